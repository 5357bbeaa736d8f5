using System.Diagnostics;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Bench;

/// <summary>
/// A full town (every building template in a grid, with props between) and the real dozer driving a
/// serpentine through it. One physics step per frame, so a frame's time is a step's time.
/// </summary>
public static class TownBench
{
    private const int WarmupSteps = 600;
    private static readonly int MeasuredSteps = int.TryParse(Environment.GetEnvironmentVariable("TOWN_STEPS"), out int n) ? n : 1500;

    public static int Run(string[] args)
    {
        _ = args;
        EventManager.ClearAllHandlers();
        using var engine = new Engine(new EngineOptions { Seed = 3 });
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
        var route = new List<Vec3>();
        for (int row = 0; row < 6; row++)
        {
            float z = -4f + row * 7.5f;
            route.Add(new Vec3(row % 2 == 0 ? -17f : 17f, 0f, z));
            route.Add(new Vec3(row % 2 == 0 ? 17f : -17f, 0f, z));
        }
        int next = 0;
        host.JoystickScript = _ =>
        {
            Vec3 to = route[next] - dozer.Node.Position;
            to.Y = 0f;
            if (to.Length < 2.5f) next = (next + 1) % route.Count;
            return new Vec2(to.X, to.Z).Normalized;
        };

        host.RunFrames(WarmupSteps);
        var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") != null ? new AllocProbe() : null;
        var ms = new double[MeasuredSteps];
        long bytes = 0;
        for (int i = 0; i < MeasuredSteps; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(Clock.FixedStep);
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a;
            ms[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            Vec3 to = route[next] - dozer.Node.Position;
            to.Y = 0f;
            if (to.Length < 2.5f) next = (next + 1) % route.Count;
            engine.Input.ScriptedJoystick = new Vec2(to.X, to.Z).Normalized;
        }
        probe?.Print();
        Array.Sort(ms);
        int loose = roots.Where(d => d.Kind == DemolitionKind.Building).Sum(d => d.Parts.Count - d.StandingPartCount);
        Console.WriteLine($"town: {parts} building parts, {props} props, {engine.Physics.BodyCount} bodies; {loose} parts knocked loose during the run");
        Console.WriteLine($"physics step (one step per frame, game components included): median {ms[MeasuredSteps / 2]:0.000} ms, " +
            $"p99 {ms[(int)(MeasuredSteps * 0.99)]:0.000} ms, max {ms[^1]:0.000} ms");
        Console.WriteLine($"allocated: {(double)bytes / MeasuredSteps:0.0} bytes per step over {MeasuredSteps} steps");
        return 0;
    }

    private static void BuildTown(Engine engine)
    {
        ContentStore content = engine.Content;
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
        DozerBuilder.Build(engine, new Vec3(-17f, 0f, -6f), menu, joystick, power);
    }
}
