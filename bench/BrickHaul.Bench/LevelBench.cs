using System.Diagnostics;
using System.Runtime;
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
/// played for ten seconds of wall time (three times at least) to warm up, then again, from the same seed,
/// for the figures.
/// </summary>
public static class LevelBench
{
    private const int Seed = 11;
    private const int WarmupPlays = 3;
    private const double WarmupSeconds = 10;
    private const float FrameTime = HeadlessHost.DefaultFrameTime;

    // Goals on this machine, headless.
    private const double MinTimesRealTime = 100;
    private const double MaxMedianMs = 0.5;
    private const double MaxP99Ms = 2;
    private const double MaxBytesPerFrame = 0;
    private const double MaxHitchMs = 16;

    // Steady state starts once the level is built (its first frame) and its buildings set up (at 0.1 s), before
    // the first blow (0.9 s at level 1), and ends when the last area fills.
    private const double SettleSeconds = 0.5;

    public static int Run(string[] args)
    {
        // Levels may be named on the command line (`level 1`); by default level 1 and the largest five-colour one.
        // --quick plays level 1 alone and checks only what does not hang on the machine's speed (won, the books,
        // bytes per frame), printing the times: a shared machine cannot time reliably.
        bool quick = args.Contains("--quick");
        int[] named = args.Where(a => a != "--quick").Select(int.Parse).ToArray();
        int[] levels = named.Length > 0 ? named : quick ? [1] : [1, LargestFiveColourLevel()];
        bool ok = true;
        foreach (int level in levels)
        {
            // Warm-up: the same work, played until the runtime has compiled its hot paths for good. It recompiles
            // hot code in the background, in rounds, over the first seconds of a process: level 1 played three
            // times is over in about a second and a half, with much of its code not yet in its final form.
            long warmStart = Stopwatch.GetTimestamp();
            var warmed = new List<Work>();
            for (int i = 0; i < WarmupPlays || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < WarmupSeconds; i++) warmed.Add(Play(level, false, out _).Work);
            QuietCompiler.Wait();
            long compiledBefore = JitInfo.GetCompiledMethodCount();
            Figures f = Play(level, true, out string? problem);
            long compiled = JitInfo.GetCompiledMethodCount() - compiledBefore;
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
                $"steady state ({f.SteadyFrames} frames from {SettleSeconds:0.0} s to the last area filled): {f.SteadyBytesPerFrame:0.00} bytes per frame " +
                $"(and the autopilot's own {f.PlayerBytesPerFrame:0.00})");
            Console.WriteLine($"  {compiled} methods compiled by the runtime during the measured play (engine, content and scenes made anew)");
            // The figures stand for the warm-up's work only if the measured play did the same: a play that went
            // otherwise (an order that changed from run to run) would measure other frames.
            Work[] others = warmed.Where(w => w != f.Work).Distinct().ToArray();
            Console.WriteLine($"  the same work as its {warmed.Count - others.Length} of {warmed.Count} warm-up plays: {f.Work}");
            ok &= Goal(others.Length == 0, $"level {level}: the measured play ({f.Work}) did other work than warm-up plays ({string.Join("; ", others)})");
            Console.WriteLine($"  slowest frame after the first: {f.SlowestAfterFirstMs:0.000} ms (frame {f.SlowestAfterFirstFrame}, of the level's build, its play, and the next level's load)");
            ok &= quick || Goal(speed >= MinTimesRealTime, $"level {level}: {speed:0}x real time, the goal is at least {MinTimesRealTime:0}x");
            ok &= quick || Goal(f.MedianMs <= MaxMedianMs, $"level {level}: median frame {f.MedianMs:0.000} ms, the goal is at most {MaxMedianMs} ms");
            ok &= quick || Goal(f.P99Ms <= MaxP99Ms, $"level {level}: p99 frame {f.P99Ms:0.000} ms, the goal is at most {MaxP99Ms} ms");
            ok &= quick || Goal(f.SlowestAfterFirstMs <= MaxHitchMs, $"level {level}: slowest frame after the first {f.SlowestAfterFirstMs:0.000} ms, the goal is at most {MaxHitchMs:0} ms");
            ok &= Goal(f.SteadyBytesPerFrame <= MaxBytesPerFrame, $"level {level}: {f.SteadyBytesPerFrame:0.00} bytes per frame in steady state, the goal is {MaxBytesPerFrame}");
        }
        return ok ? 0 : 1;
    }

    private static bool Goal(bool met, string message)
    {
        if (!met) Console.WriteLine("  MISSED: " + message);
        return met;
    }

    /// <summary>What a play did: the game seconds to its win and the bricks and props it moved.</summary>
    private readonly record struct Work(double GameSeconds, int BricksStacked, int BricksDelivered, int PropsCollected)
    {
        public override string ToString() =>
            $"won in {GameSeconds:0.00} s, {BricksStacked} bricks stacked, {BricksDelivered} delivered, {PropsCollected} props";
    }

    private sealed record Figures(Work Work, int Areas, int Required, double GameSeconds, double WallSeconds, int Frames,
        double MedianMs, double P99Ms, double MaxMs, int SteadyFrames, double SteadyBytesPerFrame, double PlayerBytesPerFrame,
        double SlowestAfterFirstMs, int SlowestAfterFirstFrame);

    /// <summary>Plays one level to its win and the next level's load, timing every frame.</summary>
    private static Figures Play(int level, bool report, out string? problem)
    {
        using var game = new BenchGame(Seed, level);
        Engine engine = game.Engine;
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
        TimeSpan gcPause = GC.GetTotalPauseDuration();
        int gcs = GC.CollectionCount(0);
        long start = Stopwatch.GetTimestamp();
        while (!goal.IsDone && engine.Clock.Time < cap)
        {
            bool filling = !Filled(loader);
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
            phases.EndFrame(ms.Count == 0);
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
        gcPause = GC.GetTotalPauseDuration() - gcPause;
        gcs = GC.CollectionCount(0) - gcs;
        phases.Detach();
        if (report)
        {
            probe?.Print();
            if (steadyFrames > 0) Console.WriteLine("  " + phases.Report(steadyFrames));
            foreach (string line in phases.TimeReport()) Console.WriteLine("  " + line);
            Console.WriteLine($"  garbage collections during the play: {gcs}, paused {gcPause.TotalMilliseconds:0.0} ms");
        }
        goal.Finish();
        LevelResult? result = goal.Levels.Count > 0 ? goal.Levels[0] : null;
        problem = result is { Won: true } ? null : $"not won in {engine.Clock.Time:0} s of game time: {result}";
        // The first frame builds the level; a hitch is any frame after it.
        int slowest = 0;
        for (int i = 1; i < ms.Count; i++)
        {
            if (slowest == 0 || ms[i] > ms[slowest]) slowest = i;
        }
        double[] sorted = ms.ToArray();
        Array.Sort(sorted);
        var work = new Work(result?.GameSeconds ?? double.NaN, result?.BricksStacked ?? -1, result?.BricksDelivered ?? -1, result?.PropsCollected ?? -1);
        return new Figures(work, areas, required, result?.GameSeconds ?? engine.Clock.Time, wall, sorted.Length,
            Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted.Length == 0 ? 0 : sorted[^1],
            steadyFrames, steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames, steadyFrames == 0 ? 0 : (double)steadyPlayerBytes / steadyFrames,
            slowest == 0 ? 0 : ms[slowest], slowest + 1);
    }

    /// <summary>
    /// Where a frame's bytes and time go, phase by phase: marks registered before and after the scene's own
    /// components, and around the demolition's hooks inside the physics step, read the allocation counter and
    /// the stopwatch at the edges of each list of hooks. Time is kept for every frame, by what the frame was:
    /// play, the reward screen after the win, or a frame that built a scene.
    /// </summary>
    private sealed class PhaseMeter : IPhysicsStepListener
    {
        private static readonly string[] Names =
            ["input and UI", "physics-step hooks", "bodies before the step", "strikers' look-ahead", "simulation",
             "presses", "safety net, triggers, contacts and first frames", "frame hooks", "routines, tweens and audio",
             "after-frame hooks", "destroys, loads and saves"];
        private const int Ui = 0, StepHooks = 1, BeforeStep = 2, LookAhead = 3, Simulation = 4, Presses = 5,
            AfterStep = 6, FrameHooks = 7, Timed = 8, AfterHooks = 9, End = 10;

        private static readonly string[] Kinds = ["play", "reward screen", "scene builds"];
        private const int Play = 0, Reward = 1, Build = 2;

        private readonly Engine _engine;
        private readonly long[] _frame = new long[Names.Length];
        private readonly long[] _kept = new long[Names.Length];
        private readonly long[] _frameTicks = new long[Names.Length];
        private readonly long[,] _ticks = new long[Kinds.Length, Names.Length];
        private readonly int[] _frames = new int[Kinds.Length];
        private readonly PhaseMeter _last;
        private long _lastBytes, _lastTicks;
        private int _steps;
        private int _loads;
        private bool _won;
        private readonly OnLevelCompletedSignature _onWon;

        public PhaseMeter(Engine engine)
        {
            _engine = engine;
            _last = new PhaseMeter(this);
            _onWon = () => _won = true;
            EventManager.OnLevelCompleted += _onWon;
            // Around the demolition's own hooks inside the step: first, then the demolition's, then last.
            engine.Physics.AddStepListener(this);
            _ = engine.Demolition;
            engine.Physics.AddStepListener(_last);
            // First in every list of hooks: made before the scene and kept across its loads.
            SceneObject first = SceneObject.Create(engine, "PhasesFirst");
            first.AddComponent<Mark>(m =>
            {
                m.Step = () => Note(_steps++ == 0 ? Ui : AfterStep);
                m.Frame = () => Note(_steps > 0 ? AfterStep : Ui);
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
            _loads = engine.Scenes.LoadCount;
        }

        // The last of the two step listeners reports to the first.
        private readonly PhaseMeter? _owner;

        private PhaseMeter(PhaseMeter owner)
        {
            _owner = owner;
            _engine = owner._engine;
            _last = this;
            _onWon = owner._onWon;
        }

        void IPhysicsStepListener.BeforeSimulate(float dt)
        {
            if (_owner != null) _owner.Note(LookAhead);
            else Note(BeforeStep);
        }

        void IPhysicsStepListener.AfterSimulate(float dt)
        {
            if (_owner != null) _owner.Note(Presses);
            else Note(Simulation);
        }

        private void Start()
        {
            Array.Clear(_frame);
            Array.Clear(_frameTicks);
            _steps = 0;
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            _lastTicks = Stopwatch.GetTimestamp();
        }

        private void Note(int phase)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long ticks = Stopwatch.GetTimestamp();
            _frame[phase] += bytes - _lastBytes;
            _frameTicks[phase] += ticks - _lastTicks;
            _lastBytes = bytes;
            _lastTicks = ticks;
        }

        /// <summary>Closes a frame; <paramref name="first"/> is the frame that follows the scene's build.</summary>
        public void EndFrame(bool first)
        {
            Note(End);
            bool built = first || _engine.Scenes.LoadCount != _loads;
            _loads = _engine.Scenes.LoadCount;
            int kind = built ? Build : _won ? Reward : Play;
            _frames[kind]++;
            for (int i = 0; i < Names.Length; i++) _ticks[kind, i] += _frameTicks[i];
        }

        public void Keep()
        {
            for (int i = 0; i < _kept.Length; i++) _kept[i] += _frame[i];
        }

        public void Detach() => EventManager.OnLevelCompleted -= _onWon;

        public string Report(int frames)
        {
            var parts = new List<string>();
            for (int i = 0; i < Names.Length; i++)
            {
                if (_kept[i] > 0) parts.Add($"{Names[i]} {(double)_kept[i] / frames:0.0}");
            }
            return "bytes per frame by phase: " + (parts.Count == 0 ? "none" : string.Join(", ", parts));
        }

        /// <summary>Milliseconds of wall time by kind of frame, and by phase within each.</summary>
        public IEnumerable<string> TimeReport()
        {
            for (int k = 0; k < Kinds.Length; k++)
            {
                long total = 0;
                for (int i = 0; i < Names.Length; i++) total += _ticks[k, i];
                var parts = new List<string>();
                for (int i = 0; i < Names.Length; i++)
                {
                    double ms = Ms(_ticks[k, i]);
                    if (ms >= 0.05) parts.Add($"{Names[i]} {ms:0.0}");
                }
                yield return $"{Kinds[k]}: {_frames[k]} frames, {Ms(total):0.0} ms ({(_frames[k] == 0 ? 0 : Ms(total) * 1000 / _frames[k]):0} us a frame): " + string.Join(", ", parts);
            }
        }

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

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
        using var game = new BenchGame(Seed);
        Engine engine = game.Engine;
        var levels = engine.Content.LoadData<LevelsData>(LevelsData.AssetName).Levels;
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
}
