/*
 * Tests that a sudden kill cannot part the saved cash from the saved booster levels. The test
 * method loads the boosters for their prices, fixes the kill delays and runs the folders in
 * parallel. Within a folder, RunFolder repeats two steps in order: RunAndKill starts the game and
 * kills it while it buys, then Check reads the preference file and compares cash with levels. The
 * file is carried from run to run, so later runs start from what the last kill left.
 */
using System.Diagnostics;
using System.Text.Json;
using BrickHaul.App;
using BrickHaul.Game.Boosters;
using BrickHaul.Platform;
using Xunit.Abstractions;

namespace BrickHaul.Game.Tests.App;

/// <summary>
/// The game, as a real process on a real data folder, buys booster levels every frame and is killed without
/// warning at random moments; whatever the moment, the saved cash must pay for exactly the saved levels.
/// </summary>
public sealed class KilledMidPurchaseTests(ITestOutputHelper output) : IDisposable
{
    private const int Folders = 5;
    private const int RunsPerFolder = 10;
    /// <summary>
    /// Check adds the price of the saved levels to the saved cash and must get back this sum, after
    /// any number of runs.
    /// </summary>
    private const int StartCash = 10_000_000;
    private static readonly string[] Boosters = { "CapacityBooster", "PowerBooster", "DebrisBooster", "CashBooster" };

    private readonly string _dir = Directory.CreateTempSubdirectory("bh-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_kill_at_any_moment_keeps_cash_and_booster_levels_to_whole_purchases()
    {
        var boosters = new Dictionary<string, BaseBooster>();
        using (var engine = new Engine())
        {
            foreach (string name in Boosters)
            {
                // The prices come from the shipped booster data, found by class name, and are
                // filed under the key that the level is saved under.
                var booster = (BaseBooster)engine.Content.LoadData(typeof(BaseBooster).Assembly.GetType($"BrickHaul.Game.Boosters.{name}")!, name);
                boosters[booster.Key] = booster;
            }
        }
        // Each folder gets its own fixed kill moments, so a failing run repeats.
        var random = new Random(16);
        // Drawn in full before the tasks start, since Random is not made for use from several
        // threads and their order would change the numbers. Each delay is 0 to 59 ms.
        int[][] delays = Enumerable.Range(0, Folders).Select(_ => Enumerable.Range(0, RunsPerFolder).Select(_ => random.Next(0, 60)).ToArray()).ToArray();

        RunResult[][] results = await Task.WhenAll(Enumerable.Range(0, Folders).Select(f => Task.Run(() => RunFolder(f, delays[f], boosters))));

        RunResult[] all = results.SelectMany(r => r).ToArray();
        int consistent = all.Count(r => r.Problem == null);
        output.WriteLine($"{consistent} consistent of {all.Length} ({all.Count(r => r.Bought)} killed with purchases saved, {all.Sum(r => r.Purchases)} purchases in all)");
        Assert.All(all, r => Assert.Null(r.Problem));
        Assert.Equal(Folders * RunsPerFolder, all.Length);
        // The kills land while purchases are being made, not all before the first or after the last.
        Assert.True(all.Count(r => r.Bought) >= all.Length / 2, $"only {all.Count(r => r.Bought)} of {all.Length} runs had bought anything when killed");
    }

    /// <summary>
    /// Problem is null when the books add up. Purchases counts the levels bought in the folder so
    /// far, and Bought says whether that count changed since the run before.
    /// </summary>
    private sealed record RunResult(string? Problem, bool Bought, int Purchases);

    private RunResult[] RunFolder(int folder, int[] delays, Dictionary<string, BaseBooster> boosters)
    {
        string data = Path.Combine(_dir, $"player-{folder}");
        Directory.CreateDirectory(data);
        // Written once for the folder and with cash only: a booster without an entry counts as
        // level 1.
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), $$"""{ "Cash": {{StartCash}} }""");
        var results = new RunResult[delays.Length];
        int purchasesBefore = 0;
        for (int run = 0; run < delays.Length; run++)
        {
            string? crashed = RunAndKill(data, delays[run]);
            // A run that failed to start or stopped by itself is reported as it is, without
            // looking at its file.
            var (problem, purchases) = crashed != null ? (crashed, 0) : Check(data, boosters);
            results[run] = new RunResult(problem == null ? null : $"folder {folder}, run {run + 1} (killed {delays[run]} ms in): {problem}", purchases != purchasesBefore, purchases);
            purchasesBefore = purchases;
        }
        return results;
    }

    /// <summary>Starts the game, waits until it is buying, lets it buy for <paramref name="delay"/> ms and kills it; a problem, or null.</summary>
    private static string? RunAndKill(string data, int delay)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "BrickHaul.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { game, "--headless", "--data-dir", data }) start.ArgumentList.Add(a);
        // This variable makes the game buy by itself; RunAndKill then waits for the drill's first
        // line.
        start.Environment[Program.PurchaseDrillVariable] = "1";
        using var process = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        // The handler runs on another thread, hence the lock. Reading errors all along also keeps
        // a full pipe from blocking the game.
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        try
        {
            Task<string?> line = process.StandardOutput.ReadLineAsync();
            // The delay counts from this line, not from the process start, so slow starts do not
            // eat it up. If the output closes first, the result is null and fails the comparison
            // as well.
            if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result != PurchaseDrill.StartLine)
            {
                lock (errors) return $"the game never started buying (said '{(line.IsCompleted ? line.Result : "nothing")}'): {errors}";
            }
            Thread.Sleep(delay);
            if (process.HasExited) lock (errors) return $"the game stopped by itself with code {process.ExitCode}: {errors}";
        }
        finally
        {
            // SIGKILL: no handler, no exit path, nothing flushed.
            if (!process.HasExited) process.Kill();
            // The file may be read, and the next run started, only once the process is really
            // gone.
            process.WaitForExit();
        }
        return null;
    }

    /// <summary>Whether the saved cash pays for exactly the saved levels; the problem (or null) and how many levels are bought.</summary>
    private static (string? Problem, int Purchases) Check(string data, Dictionary<string, BaseBooster> boosters)
    {
        string file = Path.Combine(data, PreferenceStore.FileName);
        var values = new Dictionary<string, int>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            // GetInt32 throws for text and for fractions, so a damaged value is reported as a
            // problem, as a missing or cut-off file is.
            foreach (JsonProperty p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.GetInt32();
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or FormatException)
        {
            return ($"{file} does not hold whole numbers by key: {e.Message}", 0);
        }
        // A lost cash entry reads as 10, which with no levels bought is far from the starting sum
        // and so is noticed.
        int cash = values.GetValueOrDefault("Cash", 10);
        int paid = 0, purchases = 0;
        foreach (var (key, booster) in boosters)
        {
            int level = values.GetValueOrDefault(key, 1);
            // Checked before the price is asked for, so PricePaid only sees levels that the
            // booster has.
            if (level < 1 || level > booster.TotalLevels()) return ($"{key} is {level}, outside 1 to {booster.TotalLevels()}", 0);
            paid += PurchaseDrill.PricePaid(booster, level);
            // Level 1 is owned from the start, so level 3 means two purchases.
            purchases += level - 1;
        }
        string levels = string.Join(", ", boosters.Keys.Select(k => $"{k} {values.GetValueOrDefault(k, 1)}"));
        // A level saved without its payment makes the sum too high, a payment saved without its
        // level makes it too low.
        return cash + paid == StartCash
            ? (null, purchases)
            : ($"cash {cash} with {levels}: the levels cost {paid}, so cash should be {StartCash - paid}", purchases);
    }
}
