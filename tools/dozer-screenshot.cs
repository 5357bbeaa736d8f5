#!/usr/bin/env dotnet
// Takes the README's screenshot of the dozer carrying bricks: the real level scene in a window, the dozer
// driven into the nearest building and then after the nearest part it can sweep up, until its back holds
// a stack of the building's bricks under the capacity sign.
//
//   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" dotnet run tools/dozer-screenshot.cs   (from the repository root)
//   BRICKHAUL_SHOTS=DIR in the environment writes the pictures into DIR instead of docs/, to look before keeping.

#:project ../src/game/BrickHaul.Game.csproj
#:project ../src/platform.desktop/BrickHaul.Desktop.csproj
#:property PublishAot=false
#:include screenshots/ShotFolders.cs

using BrickHaul.Desktop;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

string path = Path.Combine(ShotFolders.Pictures, "dozer-bricks.png");
return ShotFolders.WithFreshData(data =>
{
    using var engine = new Engine(new EngineOptions { Seed = 7, DataDirectory = data, ContentDirectory = ShotFolders.Content });
    GameScenes.Register(engine);
    engine.Scenes.LoadNow(GameScenes.Level);
    Sweep sweep = SceneObject.Create(engine, "Screenshot script").AddComponent<Sweep>();
    int exit = DesktopHost.Run(engine, new DesktopOptions { Frames = Sweep.Frames, ScreenshotPath = path }, Console.Error);
    Console.WriteLine(exit == 0 ? $"wrote {path}: {sweep.Stacked} bricks on the dozer" : $"failed to write {path} ({exit})");
    return exit;
});

/// <summary>Drives as a player after bricks would: into a building, then after its loose parts; stops short of full.</summary>
sealed class Sweep : Component
{
    public const int Frames = 1800;

    // Stop once this many bricks ride on the dozer, so the sign reads a count and not a full dozer.
    private const int Enough = 8;

    private readonly List<BuildingBrokenPart> _marks = new();
    private DemolishableObject? _target;
    private Vec3 _aim;

    public int Stacked => Stack?.GetCollectedBricksCount() ?? 0;

    private DozerBrickAnimator? Stack => Engine.Scenes.ActiveScene.FindComponent<DozerBrickAnimator>();

    private Node Dozer => Engine.Scenes.ActiveScene.Find("Dozer")!.Node;

    protected override void OnFrame()
    {
        double t = Engine.Clock.Time;
        if (t < 0.5) return;
        if (_target == null)
        {
            var roots = new List<DemolishableObject>();
            Engine.Scenes.ActiveScene.FindComponents(roots);
            _target = roots.Where(d => d.Kind == DemolitionKind.Building && d.Parts.Count > 0)
                .OrderBy(d => Vec3.Distance(d.Node.Position, Dozer.Position)).First();
            _aim = _target.Node.Position;
        }
        float capacity = Engine.Content.LoadData<CapacityBooster>(CapacityBooster.AssetName).GetCurrentValue();
        if (Stacked >= Enough)
        {
            Engine.Input.ScriptedJoystick = Vec2.Zero;
            return;
        }
        if (t > 8.5 && Engine.Clock.FrameCount % 10 == 0)
        {
            _marks.Clear();
            Engine.Scenes.ActiveScene.FindComponents(_marks);
            BuildingBrokenPart? next = _marks
                .Where(m => m.CollectiblePart && m.Type != BrickType.Prop && m.Type != BrickType.None && m.SceneObject.ActiveInHierarchy && Stacked < capacity)
                .OrderBy(m => Vec3.Distance(m.Node.Position, Dozer.Position))
                .FirstOrDefault();
            _aim = next?.Node.Position ?? _target.Node.Position;
        }
        Vec3 to = _aim - Dozer.Position;
        Engine.Input.ScriptedJoystick = new Vec2(to.X, to.Z).Normalized;
    }
}
