using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>
/// The game killed with SIGKILL on the reward screen of level 1, won by the level script, then started
/// again as a player would: what was won is paid exactly once.
/// </summary>
public sealed class KilledOnRewardScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bh-killed-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("wait")] // killed before the tap: the next start pays
    [InlineData("tap")] // killed after the tap paid: the next start pays nothing more
    public void A_game_killed_on_the_reward_screen_is_paid_once_over_two_restarts(string before)
    {
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), """{ "CurrentLevel": 1, "Cash": 10 }""");
        (int expected, int piggy) = RunAndKill(before);
        Assert.True(piggy > 0, "the delivered bricks brought no piggy cash");
        Assert.Equal(LevelOneTotal() + piggy, expected);
        Dictionary<string, int> killed = Prefs();
        Assert.Equal(2, killed["CurrentLevel"]);
        if (before == "wait")
        {
            Assert.Equal(expected, killed[PendingReward.Key]);
            Assert.Equal(10, killed["Cash"]);
        }
        else
        {
            Assert.False(killed.ContainsKey(PendingReward.Key));
            Assert.Equal(10 + expected, killed["Cash"]);
        }

        for (int start = 1; start <= 2; start++)
        {
            // Through the loading screen into the level scene, which pays what was left.
            (int exit, string err) = RunGame("--headless", "--frames", "150", "--data-dir", _dir);
            Assert.True(exit == 0, $"start {start} exited with {exit}: {err}");
            Dictionary<string, int> prefs = Prefs();
            Assert.Equal(10 + expected, prefs["Cash"]);
            Assert.False(prefs.ContainsKey(PendingReward.Key), $"start {start} left the reward pending");
            Assert.Equal(2, prefs["CurrentLevel"]);
        }
    }

    /// <summary>Level 1's reward with the cash booster's first multiplier, as the shipped content has them.</summary>
    private static int LevelOneTotal()
    {
        using var engine = new Engine();
        int reward = engine.Content.LoadData<LevelsData>(LevelsData.AssetName).Levels[0].TotalPartsToCollect;
        float multiplier = engine.Content.LoadData<CashBooster>(CashBooster.AssetName).Data[0].CashMultiplier;
        return reward + (int)MathF.Round(multiplier * reward, MidpointRounding.ToEven);
    }

    /// <summary>The total and the piggy amount the killed game showed on its reward screen.</summary>
    private (int Total, int Piggy) RunAndKill(string mode)
    {
        using Process p = Start(Path.Combine(AppContext.BaseDirectory, "BrickHaul.Game.Tests.dll"), mode, _dir);
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result is not string ready || !ready.StartsWith(KilledGame.Ready, StringComparison.Ordinal))
        {
            if (!p.HasExited) p.Kill();
            // Wait for the end, so the message carries all the game wrote on its way out.
            p.WaitForExit(10_000);
            string first = line.IsCompleted ? line.Result ?? "(its output closed)" : "(no line)";
            Assert.Fail($"the game did not reach the reward screen: {first}, exit {(p.HasExited ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "none")}\n{(p.HasExited ? err.Result : "")}");
            return default;
        }
        // Process.Kill sends SIGKILL: no handler, no flush, no exit hook runs.
        p.Kill();
        Assert.True(p.WaitForExit(10_000), "the killed game did not go away");
        Assert.Equal(137, p.ExitCode);
        string[] shown = ready[(KilledGame.Ready.Length + 1)..].Split(' ');
        return (int.Parse(shown[0], CultureInfo.InvariantCulture), int.Parse(shown[1], CultureInfo.InvariantCulture));
    }

    private static (int Exit, string Err) RunGame(params string[] args)
    {
        using Process p = Start(Path.Combine(AppContext.BaseDirectory, "BrickHaul.dll"), args);
        Task<string> err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            Assert.Fail("the game did not finish within 120 s");
        }
        return (p.ExitCode, err.Result);
    }

    private static Process Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return Process.Start(psi)!;
    }

    private Dictionary<string, int> Prefs() =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(_dir, PreferenceStore.FileName)))!;
}
