using System.Diagnostics;
using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Checks;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// Whole levels of the real level scene, headless, played from the menu to the next level's load by the
/// autopilot with the brick books held: level 1, and the largest level with five colours. Each level is
/// played once to warm up and then again, from the same seed, for the figures.
/// </summary>
public static class LevelBench
{
    private const int Seed = 11;
    private const int WarmupPlays = 3;
    private const float FrameTime = HeadlessHost.DefaultFrameTime;

    // Goals on this machine, headless.
    private const double MinTimesRealTime = 100;
    private const double MaxMedianMs = 0.5;
    private const double MaxP99Ms = 2;
    private const double MaxBytesPerFrame = 0;

    // Steady state leaves out the level's build and the bricks' first use, and ends when the last area fills.
    private const double SettleSeconds = 5;

    public static int Run(string[] args)
    {
        _ = args;
        int large = LargestFiveColourLevel();
        bool ok = true;
        foreach (int level in new[] { 1, large })
        {
            // Warm-up: the same work, played until the runtime has compiled its hot paths for good.
            for (int i = 0; i < WarmupPlays; i++) Play(level, out _);
            Figures f = Play(level, out string? problem);
            if (problem != null)
            {
                Console.WriteLine($"level {level}: {problem}");
                ok = false;
                continue;
            }
            double speed = f.GameSeconds / f.WallSeconds;
            Console.WriteLine($"level {level} ({f.Areas} colours, {f.Required} bricks required): won in {f.GameSeconds:0.0} s of game time, " +
                $"{f.Frames} frames in {f.WallSeconds:0.00} s wall: {speed:0}x real time");
            Console.WriteLine($"  frame: median {f.MedianMs:0.000} ms, p99 {f.P99Ms:0.000} ms, max {f.MaxMs:0.000} ms; " +
                $"steady state ({f.SteadyFrames} frames from {SettleSeconds:0} s to the last area filled): {f.SteadyBytesPerFrame:0.00} bytes per frame " +
                $"(and the autopilot's own {f.PlayerBytesPerFrame:0.00})");
            ok &= Goal(speed >= MinTimesRealTime, $"level {level}: {speed:0}x real time, the goal is at least {MinTimesRealTime:0}x");
            ok &= Goal(f.MedianMs <= MaxMedianMs, $"level {level}: median frame {f.MedianMs:0.000} ms, the goal is at most {MaxMedianMs} ms");
            ok &= Goal(f.P99Ms <= MaxP99Ms, $"level {level}: p99 frame {f.P99Ms:0.000} ms, the goal is at most {MaxP99Ms} ms");
            ok &= Goal(f.SteadyBytesPerFrame <= MaxBytesPerFrame, $"level {level}: {f.SteadyBytesPerFrame:0.00} bytes per frame in steady state, the goal is {MaxBytesPerFrame}");
        }
        return ok ? 0 : 1;
    }

    private static bool Goal(bool met, string message)
    {
        if (!met) Console.WriteLine("  MISSED: " + message);
        return met;
    }

    private sealed record Figures(int Areas, int Required, double GameSeconds, double WallSeconds, int Frames,
        double MedianMs, double P99Ms, double MaxMs, int SteadyFrames, double SteadyBytesPerFrame, double PlayerBytesPerFrame);

    /// <summary>Plays one level to its win and the next level's load, timing every frame.</summary>
    private static Figures Play(int level, out string? problem)
    {
        string dir = Directory.CreateTempSubdirectory("bh-bench-").FullName;
        try
        {
            EventManager.ClearAllHandlers();
            PlayerData.IsDebugEnabled = false;
            using var engine = new Engine(new EngineOptions { DataDirectory = dir, Seed = Seed });
            engine.Prefs.SetInt("CurrentLevel", level);
            GameScenes.Register(engine);
            BrickLedger.Attach(engine);
            // The player's own allocations (the autopilot's and its goal's) are taken apart from the game's.
            long playerBytes = 0, playerStart = 0;
            engine.FrameStarting += _ => playerStart = GC.GetAllocatedBytesForCurrentThread();
            using LevelGoal goal = LevelGoal.Attach(engine);
            using Autopilot pilot = Autopilot.Attach(engine);
            engine.FrameStarting += _ => playerBytes = GC.GetAllocatedBytesForCurrentThread() - playerStart;
            var phases = new PhaseMeter(engine);
            var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") != null ? new AllocProbe() : null;
            engine.Scenes.LoadNow(GameScenes.Level);
            LevelLoader loader = engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!;

            var ms = new List<double>(200_000);
            long steadyBytes = 0, steadyPlayerBytes = 0;
            int steadyFrames = 0;
            int areas = 0, required = 0;
            double cap = LevelGoal.DefaultBudgetSeconds + 10;
            long start = Stopwatch.GetTimestamp();
            while (!goal.IsDone && engine.Clock.Time < cap)
            {
                bool filling = !Filled(loader);
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                engine.RunFrame(FrameTime);
                long t1 = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
                phases.EndFrame();
                ms.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                if (areas == 0 && !loader.IsDestroyed)
                {
                    areas = loader._collectionAreas.Count;
                    foreach (var area in loader._collectionAreas) required += area.RequiredParts;
                }
                if (filling && !loader.IsDestroyed && !Filled(loader) && engine.Clock.Time >= SettleSeconds)
                {
                    phases.Keep();
                    steadyBytes += bytes - playerBytes;
                    steadyPlayerBytes += playerBytes;
                    steadyFrames++;
                }
            }
            double wall = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
            probe?.Print();
            if (steadyFrames > 0) Console.WriteLine("  " + phases.Report(steadyFrames));
            goal.Finish();
            LevelResult? result = goal.Levels.Count > 0 ? goal.Levels[0] : null;
            problem = result is { Won: true } ? null : $"not won in {engine.Clock.Time:0} s of game time: {result}";
            double[] sorted = ms.ToArray();
            Array.Sort(sorted);
            return new Figures(areas, required, result?.GameSeconds ?? engine.Clock.Time, wall, sorted.Length,
                Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted.Length == 0 ? 0 : sorted[^1],
                steadyFrames, steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames, steadyFrames == 0 ? 0 : (double)steadyPlayerBytes / steadyFrames);
        }
        finally
        {
            EventManager.ClearAllHandlers();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Where a frame's bytes go, phase by phase: marks registered before and after the scene's own components
    /// read the allocation counter at the edges of each list of hooks.
    /// </summary>
    private sealed class PhaseMeter
    {
        private static readonly string[] Names =
            ["input and UI", "physics-step hooks", "simulation, contacts, triggers and first frames", "frame hooks", "routines, tweens and audio", "after-frame hooks", "destroys, loads and saves"];
        private const int Ui = 0, StepHooks = 1, Simulation = 2, FrameHooks = 3, Timed = 4, AfterHooks = 5, End = 6;

        private readonly long[] _frame = new long[Names.Length];
        private readonly long[] _kept = new long[Names.Length];
        private long _last;
        private int _steps;

        public PhaseMeter(Engine engine)
        {
            // First in every list of hooks: made before the scene and kept across its loads.
            SceneObject first = SceneObject.Create(engine, "PhasesFirst");
            first.AddComponent<Mark>(m =>
            {
                m.Step = () => Note(_steps++ == 0 ? Ui : Simulation);
                m.Frame = () => Note(_steps > 0 ? Simulation : Ui);
                m.After = () => Note(Timed);
            });
            engine.Scenes.KeepAcrossLoads(first);
            engine.FrameStarting += _ => Start();
            // Last in every list: made after each scene is built.
            engine.Scenes.Loaded += _ => SceneObject.Create(engine, "PhasesLast").AddComponent<Mark>(m =>
            {
                m.Step = () => Note(StepHooks);
                m.Frame = () => Note(FrameHooks);
                m.After = () => Note(AfterHooks);
            });
        }

        private void Start()
        {
            Array.Clear(_frame);
            _steps = 0;
            _last = GC.GetAllocatedBytesForCurrentThread();
        }

        private void Note(int phase)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            _frame[phase] += now - _last;
            _last = now;
        }

        public void EndFrame() => Note(End);

        public void Keep()
        {
            for (int i = 0; i < _kept.Length; i++) _kept[i] += _frame[i];
        }

        public string Report(int frames)
        {
            var parts = new List<string>();
            for (int i = 0; i < Names.Length; i++)
            {
                if (_kept[i] > 0) parts.Add($"{Names[i]} {(double)_kept[i] / frames:0.0}");
            }
            return "bytes per frame by phase: " + (parts.Count == 0 ? "none" : string.Join(", ", parts));
        }

        private sealed class Mark : Component
        {
            public Action Step = null!, Frame = null!, After = null!;

            protected override void OnPhysicsStep() => Step();
            protected override void OnFrame() => Frame();
            protected override void OnAfterFrame() => After();
        }
    }

    private static bool Filled(LevelLoader loader)
    {
        if (loader.IsDestroyed || loader._collectionAreas.Count == 0) return false;
        foreach (var area in loader._collectionAreas)
        {
            if (area.CollectedParts < area.RequiredParts) return false;
        }
        return true;
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];

    /// <summary>The five-colour level that asks for the most bricks, found by building each candidate as the game would.</summary>
    private static int LargestFiveColourLevel()
    {
        string dir = Directory.CreateTempSubdirectory("bh-bench-").FullName;
        try
        {
            EventManager.ClearAllHandlers();
            using var engine = new Engine(new EngineOptions { DataDirectory = dir, Seed = Seed });
            var levels = engine.Content.LoadData<LevelsData>(LevelsData.AssetName).Levels;
            GameScenes.Register(engine);
            int best = 0, most = -1;
            for (int n = 1; n <= levels.Count; n++)
            {
                if (levels[n - 1].PartsCounts.Count < 5) continue;
                engine.Content.LoadData<PlayerData>(PlayerData.AssetName).CurrentLevel = n;
                engine.Scenes.LoadNow(GameScenes.Level);
                engine.RunFrame(FrameTime);
                LevelLoader loader = engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!;
                int required = loader._collectionAreas.Sum(a => a.RequiredParts);
                if (loader._collectionAreas.Count == 5 && required > most)
                {
                    best = n;
                    most = required;
                }
            }
            if (best == 0) throw new InvalidOperationException("The content has no level with five colours.");
            return best;
        }
        finally
        {
            EventManager.ClearAllHandlers();
            Directory.Delete(dir, true);
        }
    }
}
