/*
 * Picks one benchmark by the first argument and hands it control. Main looks the name up in a
 * fixed table, then either prints the usage or runs the entry, whose result becomes the process's
 * exit code. One process runs at most one benchmark, so compiled code and static state never carry
 * over between them.
 */
namespace BrickHaul.Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench/BrickHaul.Bench -- NAME [args]</c>.</summary>
public static class Program
{
    /// <summary>Each benchmark takes the remaining arguments and returns the exit code (non-zero when a budget is broken).</summary>
    private static readonly Dictionary<string, (string Summary, Func<string[], int> Run)> Benchmarks = new()
    {
        ["tweens"] = ("1,000 looping tweens and 200 waiting routines: ns and bytes per frame", TweenBench.Run),
        ["town"] = ("every building in a grid, props, and the dozer driving through: ms and bytes per physics step", TownBench.Run),
        ["ui"] = ("a busy screen of ~250 UI elements with a dragged joystick: ns and bytes per frame", UiBench.Run),
        ["settled"] = ("the town settled with the dozer idle, stepped beside a bare Jitter2 world of the same bodies: us per step and the ratio (--quick for a short run)", SettledBench.Run),
        ["physics"] = ("the largest level's town in the level scene, the dozer driving through it, then at rest beside bare Jitter2: ms and bytes per physics step (--quick: times printed, not checked)", PhysicsBench.Run),
        ["level"] = ("level 1 and the largest five-colour level won by the autopilot: times real time, ms and bytes per frame (--quick: level 1, times printed, not checked)", LevelBench.Run),
        ["render"] = ("the level scene at levels 1 and 50 on autopilot, batched vs one draw per object: ms and draw calls per frame (needs a display; --quick for a short run)", RenderBench.Run),
    };

    public static int Main(string[] args)
    {
        // The length test must come first, since args[0] throws on an empty array. Names match by
        // exact case: "Town" is unknown.
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var bench))
        {
            if (args.Length > 0) Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
            Console.Error.WriteLine("Usage: BrickHaul.Bench <benchmark> [args]. Benchmarks:");
            foreach (var (name, entry) in Benchmarks) Console.Error.WriteLine($"  {name,-12} {entry.Summary}");
            // No arguments counts as asking for help, so it exits 0; an unknown name exits 2,
            // distinct from the 1 that TownBench returns for a failed check.
            return args.Length == 0 ? 0 : 2;
        }
        // The name is dropped: "town --quick" passes only "--quick", and a bare "town" passes an
        // empty array.
        return bench.Run(args[1..]);
    }
}
