using System.Diagnostics;
using System.Runtime;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// A full town (every building template in a grid, with props between) and the real dozer driving a
/// serpentine through it, with its collector on: buildings are planned in one colour each, so the dozer
/// stacks their bricks and sweeps in props, and the bench unloads it as an area would. One physics step
/// per frame, so a frame's time is a step's time. The whole drive is played once on a town of its own to warm
/// up, then again on a fresh town for the figures, and must go the same way both times.
/// </summary>
/// <remarks>
/// Besides the whole run it gives the bytes of the frames in which the dozer collected (a pick-up or a
/// landing) and the demolition did nothing: no object reported, no mark of a part or fragment coming due
/// (they come whole seconds after a report). The bench fails when the measured drive allocated at all, the
/// dozer collected nothing, the measured drive went otherwise than the warm-up's, or the median step took
/// more than a millisecond; with --quick (for a shared or busy machine) the time is printed and not checked.
/// </remarks>
public static class TownBench
{
    private const int WarmupSteps = 600;
    private const double MaxMedianMs = 1.0;
    private static readonly int MeasuredSteps = int.TryParse(Environment.GetEnvironmentVariable("TOWN_STEPS"), out int n) ? n : 1500;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        // Warm-up: the whole drive played once on a town of its own, then a pause until the runtime has
        // finished recompiling its hot code; the measured drive is the same work on a fresh town.
        Figures warm = Drive();
        QuietCompiler.Wait();
        Figures f = Drive();

        Console.WriteLine($"town: {f.Parts} building parts, {f.Props} props, {f.Bodies} bodies; {f.Loose} parts knocked loose during the run, " +
            $"the dozer drove {f.Driven:0.0} m while measured");
        Console.WriteLine($"physics step (one step per frame, game components included): median {f.Median:0.000} ms, " +
            $"p99 {f.P99:0.000} ms, max {f.Max:0.000} ms");
        Console.WriteLine(f.Stages);
        Console.WriteLine($"allocated: {f.Bytes} bytes over the {MeasuredSteps} measured steps ({(double)f.Bytes / MeasuredSteps:0.00} a step)");
        Console.WriteLine($"collecting: {f.Stacked} bricks stacked and {f.Swept} props swept in; " +
            $"{f.BytesPerCollectingFrame:0.0} bytes per frame over the {f.CollectingFrames} frames with a pick-up or landing and no demolition work");
        Console.WriteLine($"{f.Compiled} methods compiled by the runtime during the measured steps, " +
            $"after a warm-up of the same drive on a town of its own ({warm.Median:0.000} ms median there)");
        int code = 0;
        if (f.Median > MaxMedianMs && !quick)
        {
            Console.Error.WriteLine($"FAIL: the median step took {f.Median:0.000} ms, more than {MaxMedianMs:0.0} ms");
            code = 1;
        }
        if (f.Bytes > 0)
        {
            Console.Error.WriteLine($"FAIL: the measured drive allocated {f.Bytes} bytes, the goal is none");
            code = 1;
        }
        if (f.BytesPerCollectingFrame > 0)
        {
            Console.Error.WriteLine($"FAIL: the collecting frames allocated {f.BytesPerCollectingFrame:0.0} bytes each, the goal is none");
            code = 1;
        }
        if (f.CollectingFrames == 0)
        {
            Console.Error.WriteLine("FAIL: the dozer collected nothing, so the collecting figure means nothing");
            code = 1;
        }
        if (f.Loose != warm.Loose || f.Driven != warm.Driven || f.Stacked != warm.Stacked || f.Swept != warm.Swept)
        {
            Console.Error.WriteLine($"FAIL: the measured drive went otherwise than the warm-up's: {f.Loose} parts loose against {warm.Loose}, " +
                $"{f.Driven:0.000} m driven against {warm.Driven:0.000}, {f.Stacked} bricks stacked against {warm.Stacked}, {f.Swept} props swept against {warm.Swept}");
            code = 1;
        }
        return code;
    }

    private sealed record Figures(int Parts, int Props, int Bodies, int Loose, float Driven, double Median, double P99, double Max,
        string Stages, long Bytes, int Stacked, int Swept, int CollectingFrames, double BytesPerCollectingFrame, long Compiled);

    /// <summary>Builds the town and plays the whole drive, timing the steps after the first <see cref="WarmupSteps"/>.</summary>
    private static Figures Drive()
    {
        EventManager.ClearAllHandlers();
        using var engine = new Engine(new EngineOptions { Seed = 3 });
        GameComponents.Register(engine.Content);
        engine.Scenes.Register(0, "Town", e => BuildTown(e));
        engine.Scenes.LoadNow(0);
        var host = new HeadlessHost(engine, Clock.FixedStep);

        var roots = new List<DemolishableObject>();
        engine.Scenes.ActiveScene.FindComponents(roots);
        host.RunFrames(5);
        int parts = 0;
        foreach (DemolishableObject d in roots)
        {
            if (d.Kind != DemolitionKind.Building) continue;
            d.Initialise();
            parts += d.Parts.Count;
        }
        int props = roots.Count(d => d.Kind == DemolitionKind.Prop);

        SceneObject dozer = engine.Scenes.ActiveScene.Find("Dozer")!;
        CollectorDemolishedObjects collector = engine.Scenes.ActiveScene.FindComponent<CollectorDemolishedObjects>()!;
        DozerBrickAnimator stack = engine.Scenes.ActiveScene.FindComponent<DozerBrickAnimator>()!;
        var drive = new TownDrive(engine, dozer.Node, stack);
        // Room for a report of every part and prop, so the bench's own record allocates nothing in the drive.
        var reports = new List<double>(parts + props);
        engine.Demolition.Activated += _ => reports.Add(engine.Clock.Time);
        engine.Demolition.Demolished += _ => reports.Add(engine.Clock.Time);
        host.JoystickScript = _ => drive.Steer();

        for (int i = 0; i < WarmupSteps; i++)
        {
            host.RunFrame();
            drive.Unload();
        }
        var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") != null ? new AllocProbe() : null;
        var ms = new double[MeasuredSteps];
        var stages = new LibraryStages();
        long bytes = 0, collectingBytes = 0;
        float driven = 0f;
        Vec3 from = dozer.Node.Position;
        int collectingFrames = 0, stackedBefore = drive.Stacked, props0 = collector._propsCollected;
        long compiledBefore = JitInfo.GetCompiledMethodCount();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            int reportsBefore = reports.Count, inFlight = collector._bricksAnimating, onStack = stack.GetCollectedBricksCount(), swept = collector._propsCollected;
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(Clock.FixedStep);
            long t1 = Stopwatch.GetTimestamp();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - a;
            bytes += frameBytes;
            stages.Add(engine.Physics);
            ms[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            bool collected = collector._bricksAnimating != inFlight || stack.GetCollectedBricksCount() != onStack || collector._propsCollected != swept;
            if (collected && reports.Count == reportsBefore && !DemolitionDue(reports, engine.Clock.Time))
            {
                collectingFrames++;
                collectingBytes += frameBytes;
            }
            drive.Unload();
            engine.Input.ScriptedJoystick = drive.Steer();
            driven += Vec3.Distance(from, dozer.Node.Position);
            from = dozer.Node.Position;
        }
        long compiled = JitInfo.GetCompiledMethodCount() - compiledBefore;
        probe?.Print();
        probe?.Dispose();
        Array.Sort(ms);
        int loose = roots.Where(d => d.Kind == DemolitionKind.Building).Sum(d => d.Parts.Count - d.StandingPartCount);
        return new Figures(parts, props, engine.Physics.BodyCount, loose, driven, ms[MeasuredSteps / 2], ms[(int)(MeasuredSteps * 0.99)], ms[^1],
            stages.Describe(MeasuredSteps), bytes, drive.Stacked - stackedBefore, collector._propsCollected - props0,
            collectingFrames, collectingFrames == 0 ? 0 : (double)collectingBytes / collectingFrames, compiled);
    }

    /// <summary>The physics library's own timings of its stages, and what it had awake and touching, summed over steps.</summary>
    private sealed class LibraryStages
    {
        private readonly double[] _ms = new double[(int)Jitter2.World.Timings.Last];
        private long _awake, _touching;

        public void Add(PhysicsWorld physics)
        {
            Jitter2.World world = physics.World;
            ReadOnlySpan<double> last = world.DebugTimings;
            for (int i = 0; i < _ms.Length; i++) _ms[i] += last[i];
            _awake += physics.AwakeBodyCount;
            _touching += world.RawData.ActiveContacts.Length;
        }

        public string Describe(int steps)
        {
            double narrow = _ms[(int)Jitter2.World.Timings.NarrowPhase] / steps, solve = _ms[(int)Jitter2.World.Timings.Solve] / steps;
            double rest = _ms.Sum() / steps - narrow - solve;
            return $"the library's own stages (mean per step): narrow phase {narrow:0.000} ms, solver {solve:0.000} ms, the rest {rest:0.000} ms; " +
                $"{(double)_awake / steps:0.0} bodies awake and {(double)_touching / steps:0.0} pairs touching";
        }
    }

    /// <summary>
    /// Whether a mark of a reported object (2 or 3 s after its report) or of one of its fragments (1 or 2 s
    /// after) may come due in the frame ending now: whole seconds after a report, give or take a step.
    /// </summary>
    private static bool DemolitionDue(List<double> reports, double now)
    {
        for (int i = reports.Count - 1; i >= 0; i--)
        {
            double age = now - reports[i];
            if (age > 3.0 + 2 * Clock.FixedStep) break;
            double off = age - Math.Round(age);
            if (age > 0.5 && Math.Abs(off) <= 2 * Clock.FixedStep) return true;
        }
        return false;
    }

    internal static void BuildTown(Engine engine)
    {
        ContentStore content = engine.Content;
        LevelScene.ReserveTweens(engine);
        content.Instantiate("Ground");
        SceneObject town = SceneObject.Create("Town");
        string[] buildings = Enum.GetNames<Game.Levels.BuildingType>().Where(n => n.StartsWith("Building_", StringComparison.Ordinal)).ToArray();
        for (int i = 0; i < buildings.Length; i++)
        {
            int col = i % 6, row = i / 6;
            var at = new Vec3(-15f + col * 6f, 0f, 0f + row * 7.5f + 3.75f * (col % 2));
            content.Instantiate(buildings[i], at, Quat.Identity, town.Node);
        }
        for (int i = 0; i < 15; i++)
        {
            var at = new Vec3(-18f + (i % 5) * 9f, 0f, -1.5f + (i / 5) * 15f);
            content.Instantiate("Prop_" + (1 + i % 5), at, Quat.Identity, town.Node);
        }

        var playerData = content.LoadData<PlayerData>(PlayerData.AssetName);
        var power = content.LoadData<PowerBooster>("PowerBooster");
        Canvas canvas = UiKit.Canvas("Canvas", 0);
        MainMenuView menu = MenuBuilder.Build(canvas.Node, playerData, new List<BaseBooster>());
        SceneObject stick = SceneObject.Create("Joystick", canvas.Node);
        stick.AddComponent<RectTransform>();
        Joystick joystick = stick.AddComponent<Joystick>();
        SceneObject dozer = DozerBuilder.Build(engine, new Vec3(-17f, 0f, -6f), menu, joystick, power);

        // Each building in one colour, its parts named after it as the level loader names them.
        var spawner = new BrickSpawnerController { _debrisBooster = content.LoadData<DebrisBooster>(DebrisBooster.AssetName) };
        for (int i = 0; i < town.Node.ChildCount; i++)
        {
            Node building = town.Node.GetChild(i);
            if (!building.SceneObject.Name.StartsWith("Building_", StringComparison.Ordinal)) continue;
            building.SceneObject.Name += "_" + i;
            for (int c = 0; c < building.ChildCount; c++) building.GetChild(c).SceneObject.Name = building.SceneObject.Name;
            var colour = TownDrive.Colours[i % TownDrive.Colours.Length];
            spawner.SetBuildingData(building.SceneObject.Name, new List<CollectorInfo> { new() { BrickType = colour, BricksCount = building.ChildCount / 2, PartsCount = building.ChildCount } }, building.ChildCount);
        }
        spawner.Load();
        SceneObject.Create("Buildings").AddComponent<Building>(b => b._brickSpawner = spawner);

        // Enough bricks for the whole run, made on the first frame as the level's pool makes its stock.
        SceneObject free = SceneObject.Create("FreeBricks");
        free.SetActive(false);
        BrickPool pool = SceneObject.Create("BrickPool").AddComponent<BrickPool>(p =>
        {
            p._initialPoolCount = 400;
            p._brickPrefab = content.LoadTemplate("Brick");
            p._brickContainer = free.Node;
        });
        // The HUD's full message and an arrow with no areas to point at: the collector drives both.
        RectTransform fullText = UiKit.Element("FullText", canvas.Node, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400f, 100f));
        HudView hud = SceneObject.Create("Hud").AddComponent<HudView>(h =>
        {
            h.Enabled = false;
            h._fullText = fullText;
        });
        LevelLoader loader = SceneObject.Create("LevelLoader").AddComponent<LevelLoader>(l => l.Enabled = false);
        SceneObject arrowObject = SceneObject.Create("DozerArrow");
        SceneObject model = content.Instantiate("Arrow", arrowObject.Node);
        BDozerArrow arrow = arrowObject.AddComponent<BDozerArrow>(a =>
        {
            a._levelLoader = loader;
            a.Dozer = dozer.Node;
            a.Arrow = model.Node;
            a._material = new Material();
        });
        arrowObject.SetActive(false);
        DozerBuilder.AddCollector(dozer, pool, content.LoadData<CapacityBooster>(CapacityBooster.AssetName), hud, arrow);
    }
}
