using System.Diagnostics;
using System.Globalization;
using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>
/// The real level scene, played in two processes under the same seed and the same input: every frame of
/// the second run shows exactly what the first showed, down to the last bit of every position. Two
/// processes, because what varies between runs (the order of hashed sets) holds still within one.
/// </summary>
public sealed class RepeatableRunTests
{
    public const string Command = "repeat";

    public enum Driver
    {
        Autopilot,
        Stick,
    }

    // Long enough to knock buildings and props apart and sweep several parts into the dozer in one step.
    public static TheoryData<int, Driver, int> Runs() => new()
    {
        { 1, Driver.Autopilot, 3600 },
        { 1, Driver.Stick, 2400 },
        { 30, Driver.Autopilot, 2400 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task Two_runs_under_the_same_seed_show_the_same_frames(int level, Driver driver, int frames)
    {
        string[][] runs = await Task.WhenAll(PlayElsewhere(level, driver, frames), PlayElsewhere(level, driver, frames));
        string[] first = runs[0], second = runs[1];

        Assert.Equal(frames + 1, first.Length);
        Assert.Equal(frames + 1, second.Length);
        int parted = first.Zip(second).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(parted > frames, $"level {level}, {driver}: the runs part at frame {parted + 1} of {frames}; at the end, {first[^1]} against {second[^1]}");
        Assert.DoesNotContain("swept 0 ", first[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The child's side (the test assembly run as a program): plays the level and prints one state
    /// fingerprint per frame, then a line of what the run ended with.
    /// </summary>
    public static int Play(string[] args, TextWriter output)
    {
        int level = int.Parse(args[1], CultureInfo.InvariantCulture);
        Driver driver = Enum.Parse<Driver>(args[2]);
        int frames = int.Parse(args[3], CultureInfo.InvariantCulture);
        Autopilot? pilot = null;
        using var run = new LevelSceneRun(level, beforeLoad: e => pilot = driver == Driver.Autopilot ? Autopilot.Attach(e) : null);
        using Autopilot? flying = pilot;
        Node dozer = run.Dozer.Node;
        if (driver == Driver.Stick)
        {
            // Sweeping curves through the town, the same every run.
            run.Host.JoystickScript = f => new Vec2(MathF.Sin(f / 60f * 0.7f), MathF.Cos(f / 60f * 0.5f));
        }
        for (int f = 0; f < frames; f++)
        {
            run.Host.RunFrame();
            output.WriteLine(Hash(run.Engine.Scenes.ActiveScene).ToString("X16", CultureInfo.InvariantCulture));
        }
        Scene scene = run.Engine.Scenes.ActiveScene;
        CollectorDemolishedObjects collector = scene.FindComponent<CollectorDemolishedObjects>()!;
        DozerBrickAnimator stack = scene.FindComponent<DozerBrickAnimator>()!;
        int swept = collector._propsCollected + stack.GetCollectedBricksCount() + collector._bricksAnimating;
        output.WriteLine(FormattableString.Invariant(
            $"swept {swept} (props {collector._propsCollected}, bricks {stack.GetCollectedBricksCount()}), bodies {run.Engine.Physics.BodyCount}, dozer at {dozer.Position.X:R} {dozer.Position.Z:R}"));
        return 0;
    }

    private static async Task<string[]> PlayElsewhere(int level, Driver driver, int frames)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BrickHaul.Game.Tests.dll"));
        foreach (string a in new[] { Command, level.ToString(CultureInfo.InvariantCulture), driver.ToString(), frames.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(300));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill();
            Assert.Fail("the run did not finish within 300 s");
        }
        Assert.True(p.ExitCode == 0, $"the run ended with exit code {p.ExitCode}: {await err}");
        return (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Every object's name, place in the tree, active flag and exact world pose, folded into one number.</summary>
    private static ulong Hash(Scene scene)
    {
        ulong h = 14695981039346656037UL;
        void Add(int v) => h = (h ^ (uint)v) * 1099511628211UL;
        void Walk(Node node)
        {
            foreach (char c in node.SceneObject.Name) Add(c);
            Add(node.SceneObject.ActiveInHierarchy ? 1 : 0);
            Vec3 p = node.Position;
            Quat q = node.Rotation;
            Add(BitConverter.SingleToInt32Bits(p.X));
            Add(BitConverter.SingleToInt32Bits(p.Y));
            Add(BitConverter.SingleToInt32Bits(p.Z));
            Add(BitConverter.SingleToInt32Bits(q.X));
            Add(BitConverter.SingleToInt32Bits(q.Y));
            Add(BitConverter.SingleToInt32Bits(q.Z));
            Add(BitConverter.SingleToInt32Bits(q.W));
            Add(node.ChildCount);
            for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i));
        }
        foreach (SceneObject root in scene.Roots) Walk(root.Node);
        return h;
    }
}
