using System.Diagnostics;
using System.Runtime;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// The physics layer's view of a real level: the game's own level scene at the level with the most building
/// parts and props, its town built from the content by the level loader, with the real dozer and its
/// collector. The dozer drives the town bench's serpentine through the whole town, timed by the physics
/// world's step alone inside each frame (its trigger and contact hooks with it), not the rest of the frame
/// (menu, HUD, cameras, tweens); one step a frame. Then the stick is let go, and once the town has settled its
/// step is timed beside a bare Jitter2 world of the same bodies, as the settled bench does. The whole play is
/// run twice on engines of its own to warm up, then again for the figures, and must go the same way.
/// </summary>
/// <remarks>
/// Fails when a step of the drive or of the rest allocates, when a body is still awake at rest, when the
/// measured play went otherwise than a warm-up play, or, in a full run, when the drive's median step took more
/// than a millisecond or the settled step more than 1.5 times the bare one; with --quick (for a shared or busy
/// machine) the times are printed and not checked.
/// </remarks>
public static class PhysicsBench
{
    private const int Seed = 3;
    private const double MaxDriveMedianMs = 1.0;
    private const int WarmupPlays = 2;

    // The level builds on its first frame and sets its buildings up 0.1 s later.
    private const int LoadSteps = 10;
    private const int DriveSteps = 2000;

    // The stick let go, 30 s for the rubble and the dozer to come to rest, as the settled bench leaves its town;
    // then the settled step beside the bare library's, 100 steps of each in turns a round.
    private const int SettleSteps = 1500;
    private const int RestRounds = 10;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int level = LargestLevel();
        // Warm-up: the whole play on an engine of its own, each time followed by a pause until the runtime has
        // finished recompiling its hot code; the measured play is the same work from the start. After one play
        // the runtime still compiled about a thousand methods during the measured steps, after two a few hundred.
        var warmed = new List<Figures>();
        for (int i = 0; i < WarmupPlays; i++)
        {
            warmed.Add(Play(level));
            QuietCompiler.Wait();
        }
        Figures f = Play(level);

        Console.WriteLine($"physics: level {level}, the level scene's town: {f.Parts} building parts, {f.Props} props, {f.Bodies} bodies");
        Console.WriteLine($"drive ({DriveSteps} steps): {f.Drive}; {f.Work.Loose} parts knocked loose, {f.Work.Driven:0.0} m driven, " +
            $"{f.Work.Stacked} bricks stacked, {f.Work.Swept} props swept in");
        Console.WriteLine($"at rest ({SettleSteps} steps after the stick was let go), the physics step: {f.Rest}; " +
            $"{f.Work.AwakeAtRest} bodies awake, {f.Rest.BareAwake} in the bare world of {f.Rest.BareBodies} bodies");
        Console.WriteLine($"{f.Compiled} methods compiled by the runtime from the start of the measured drive to the end of the rest, after the same play " +
            $"on {WarmupPlays} engines of their own to warm up (median drive step there {string.Join(" and ", warmed.Select(w => w.Drive.Median.ToString("0.000")))} ms)");

        int code = 0;
        if (f.Drive.Median > MaxDriveMedianMs && !quick)
        {
            Console.Error.WriteLine($"FAIL: the drive's median step took {f.Drive.Median:0.000} ms, more than {MaxDriveMedianMs:0.0} ms");
            code = 1;
        }
        if (f.Rest.Ratio > SettledBench.MaxRatio && !quick)
        {
            Console.Error.WriteLine(FormattableString.Invariant($"FAIL: the settled step costs {f.Rest.Ratio:0.00}x the bare library's, more than {SettledBench.MaxRatio:0.0}x"));
            code = 1;
        }
        if (f.Drive.Bytes != 0 || f.Rest.Bytes != 0)
        {
            Console.Error.WriteLine($"FAIL: the physics step allocated {f.Drive.Bytes} bytes in the drive and {f.Rest.Bytes} at rest, the goal is none");
            code = 1;
        }
        if (f.Work.AwakeAtRest != 0)
        {
            Console.Error.WriteLine($"FAIL: {f.Work.AwakeAtRest} bodies are still awake with the stick let go for {SettleSteps * Clock.FixedStep:0} s");
            code = 1;
        }
        if (f.Work.Loose == 0)
        {
            Console.Error.WriteLine("FAIL: the dozer knocked nothing loose, so the drive measured no demolition");
            code = 1;
        }
        foreach (Figures warm in warmed.Where(w => w.Work != f.Work))
        {
            Console.Error.WriteLine($"FAIL: the measured play went otherwise than a warm-up play: {f.Work} against {warm.Work}");
            code = 1;
        }
        return code;
    }

    /// <summary>What a play did, which the measured play must repeat.</summary>
    private readonly record struct Work(int Loose, float Driven, int Stacked, int Swept, int AwakeAtRest)
    {
        public override string ToString() =>
            $"{Loose} parts loose, {Driven:0.000} m driven, {Stacked} bricks stacked, {Swept} props swept, {AwakeAtRest} awake at rest";
    }

    private sealed record Figures(int Parts, int Props, int Bodies, Work Work, Steps Drive, SettledBench.Beside Rest, long Compiled);

    private readonly record struct Steps(double Median, double P99, double Max, long Bytes, int Count, double Awake, double FrameMedian)
    {
        public override string ToString() =>
            $"physics step median {Median:0.000} ms, p99 {P99:0.000} ms, max {Max:0.000} ms, {Bytes} bytes allocated, " +
            $"{Awake:0.0} bodies awake (whole frame median {FrameMedian:0.000} ms)";
    }

    /// <summary>Loads the level, drives the town, lets it rest, and times the physics steps of both.</summary>
    private static Figures Play(int level)
    {
        using var game = new BenchGame(Seed, level);
        Engine engine = game.Engine;
        var timer = new StepTimer(engine, DriveSteps);
        engine.Scenes.LoadNow(GameScenes.Level);
        var host = new HeadlessHost(engine, Clock.FixedStep);
        host.RunFrames(LoadSteps);

        Scene scene = engine.Scenes.ActiveScene;
        LevelLoader loader = scene.FindComponent<LevelLoader>()!;
        if (loader.Level != level) throw new InvalidOperationException($"The level scene loaded level {loader.Level}, not {level}.");
        var roots = new List<DemolishableObject>();
        scene.FindComponents(roots);
        List<DemolishableObject> buildings = roots.Where(d => d.Kind == DemolitionKind.Building).ToList();
        int parts = buildings.Sum(d => d.Parts.Count);
        int props = roots.Count(d => d.Kind == DemolitionKind.Prop);
        Node dozer = scene.Find("Dozer")!.Node;
        CollectorDemolishedObjects collector = scene.FindComponent<CollectorDemolishedObjects>()!;
        var drive = new TownDrive(engine, dozer, scene.FindComponent<DozerBrickAnimator>()!);
        // Its hook runs from the next frame's step on.
        timer.Arm();
        host.RunFrame();

        host.JoystickScript = _ => drive.Steer();
        float driven = 0f;
        Vec3 from = dozer.Position;
        long compiledBefore = JitInfo.GetCompiledMethodCount();
        timer.Begin();
        for (int i = 0; i < DriveSteps; i++)
        {
            timer.RunFrame(host);
            drive.Unload();
            driven += Vec3.Distance(from, dozer.Position);
            from = dozer.Position;
        }
        Steps driveSteps = timer.End(DriveSteps);
        int loose = buildings.Sum(d => d.Parts.Count - d.StandingPartCount);

        host.JoystickScript = _ => null;
        host.RunFrames(SettleSteps);
        SettledBench.Beside rest = SettledBench.StepBeside(engine, RestRounds);
        long compiled = JitInfo.GetCompiledMethodCount() - compiledBefore;

        var work = new Work(loose, driven, drive.Stacked, collector._propsCollected, rest.Awake);
        return new Figures(parts, props, engine.Physics.BodyCount, work, driveSteps, rest, compiled);
    }

    /// <summary>
    /// Times the physics world's step inside the frame: from the last of the components' step hooks to the
    /// first of the frame hooks, with the bytes allocated between, and counts the bodies awake after it.
    /// </summary>
    private sealed class StepTimer
    {
        private readonly Engine _engine;
        private readonly double[] _ms, _frameMs;
        private long _t0, _b0, _bytes, _awake;
        private long _openedAt = -1;
        private int _count, _frames;
        private bool _recording;

        public StepTimer(Engine engine, int capacity)
        {
            _engine = engine;
            _ms = new double[capacity];
            _frameMs = new double[capacity];
            // Made before the scene and kept across its loads: the first of the frame hooks.
            SceneObject end = SceneObject.Create(engine, "StepTimerEnd");
            end.AddComponent<EndMark>(m => m.Timer = this);
            engine.Scenes.KeepAcrossLoads(end);
        }

        /// <summary>Made once the level is built, so its hook comes after every step hook of the level.</summary>
        public void Arm() => SceneObject.Create(_engine, "StepTimerStart").AddComponent<StartMark>(m => m.Timer = this);

        public void Begin()
        {
            _count = 0;
            _frames = 0;
            _bytes = 0;
            _awake = 0;
            _recording = true;
        }

        public Steps End(int steps)
        {
            _recording = false;
            if (_count != steps) throw new InvalidOperationException($"Timed {_count} physics steps in {steps} frames, not one a frame.");
            Array.Sort(_ms, 0, _count);
            Array.Sort(_frameMs, 0, _frames);
            return new Steps(_ms[_count / 2], _ms[(int)(_count * 0.99)], _ms[_count - 1], _bytes, _count, (double)_awake / _count, _frameMs[_frames / 2]);
        }

        /// <summary>Runs a frame and, while recording, times the whole of it too.</summary>
        public void RunFrame(HeadlessHost host)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            if (_recording && _frames < _frameMs.Length) _frameMs[_frames++] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }

        private void Open()
        {
            _openedAt = _engine.Physics.StepCount;
            _b0 = GC.GetAllocatedBytesForCurrentThread();
            _t0 = Stopwatch.GetTimestamp();
        }

        private void Close()
        {
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            // One step a frame: the step opened is the one that ran.
            bool stepped = _openedAt >= 0 && _engine.Physics.StepCount == _openedAt + 1;
            _openedAt = -1;
            if (!_recording || !stepped || _count == _ms.Length) return;
            _ms[_count++] = (t1 - _t0) * 1000.0 / Stopwatch.Frequency;
            _bytes += b1 - _b0;
            _awake += _engine.Physics.AwakeBodyCount;
        }

        private sealed class StartMark : Component
        {
            public StepTimer Timer = null!;

            protected override void OnPhysicsStep() => Timer.Open();
        }

        private sealed class EndMark : Component
        {
            public StepTimer Timer = null!;

            protected override void OnFrame() => Timer.Close();
        }
    }

    /// <summary>
    /// The level with the most building parts and props (bodies for the physics), asking the most bricks among
    /// those: each level's arrangement, taken in turn from its pool as the level loader takes it, counted
    /// from the templates.
    /// </summary>
    private static int LargestLevel()
    {
        EventManager.ClearAllHandlers();
        using var engine = new Engine(new EngineOptions { Seed = Seed });
        ContentStore content = engine.Content;
        var levels = content.LoadData<LevelsData>(LevelsData.AssetName);
        int best = 0, mostBodies = -1, mostBricks = -1;
        for (int n = 1; n <= levels.Levels.Count; n++)
        {
            LevelData data = levels.Levels[n - 1];
            if (data.PoolId < 1 || data.PoolId > BuildingPoolData.PoolCount) continue;
            var pool = content.LoadData<BuildingPoolData>(BuildingPoolData.AssetName(data.PoolId));
            if (pool.BuildingPools.Count == 0) continue;
            BuildingPools arrangement = pool.BuildingPools[levels.ArrangementTurn(n) % pool.BuildingPools.Count];
            int bodies = arrangement.Props.Count + arrangement.Buildings.Sum(b => content.LoadTemplate(b.BuildingType.ToString()).Root.Children.Count);
            int bricks = data.PartsCounts.Sum();
            if (bodies < mostBodies || bodies == mostBodies && bricks <= mostBricks) continue;
            (best, mostBodies, mostBricks) = (n, bodies, bricks);
        }
        if (best == 0) throw new InvalidOperationException("The content has no level with buildings.");
        return best;
    }
}
