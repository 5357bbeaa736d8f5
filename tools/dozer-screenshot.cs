#!/usr/bin/env dotnet
// Takes the README's screenshots of the dozer carrying bricks: the real level scene in a window, the dozer
// driven into the nearest building and then after the nearest part it can sweep up, until its back holds
// a stack of the building's bricks under the capacity sign; and, with a few bricks on its back, the dozer
// ramming the next building as it comes apart.
//
//   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" dotnet run tools/dozer-screenshot.cs [dozer-bricks|demolition]   (from the repository root)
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

int failed = 0;
// Level 1 for the stack in one colour; level 7 for a tall tower to ram, its front to the camera.
if (args.Length == 0 || args.Contains("dozer-bricks")) failed += Shot("dozer-bricks", level: 1, ram: false);
if (args.Length == 0 || args.Contains("demolition")) failed += Shot("demolition", level: 7, ram: true);
return failed;

static int Shot(string name, int level, bool ram)
{
    string path = Path.Combine(ShotFolders.Pictures, name + ".png");
    return ShotFolders.WithFreshData(data =>
    {
        using var engine = new Engine(new EngineOptions { Seed = 7, DataDirectory = data, ContentDirectory = ShotFolders.Content });
        engine.Prefs.SetInt("CurrentLevel", level);
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.Level);
        Sweep sweep = SceneObject.Create(engine, "Screenshot script").AddComponent<Sweep>(s => s.RamNext = ram);
        var options = new DesktopOptions { Frames = Sweep.Frames, ScreenshotPath = path, StopWhen = () => sweep.StopAt is double t && engine.Clock.Time >= t };
        int exit = DesktopHost.Run(engine, options, Console.Error);
        bool ok = exit == 0 && (!ram || sweep.StopAt != null);
        Console.WriteLine(ok ? $"wrote {path}: {sweep.Stacked} bricks on the dozer" : $"failed to write {path} ({exit})");
        return ok ? 0 : 1;
    });
}

/// <summary>Drives as a player after bricks would: into a building, then after its loose parts; stops short of full.</summary>
sealed class Sweep : Component
{
    public const int Frames = 1800;

    // Stop once this many bricks ride on the dozer, so the sign reads a count and not a full dozer.
    private const int Enough = 8;

    // Before the second ram: enough to show on the back, short of calling the arrow up.
    private const int EnoughToRam = 2;

    // After the first part of the rammed building falls, while its parts are in the air.
    private const double AfterStrike = 0.9;

    /// <summary>With a few bricks on, drive into the next building and stop as it comes apart.</summary>
    public bool RamNext;

    public double? StopAt { get; private set; }

    private DemolishableObject? _next;
    private int _standing;
    private Vec3? _approach;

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
        if (RamNext && (_next != null || Stacked >= EnoughToRam))
        {
            Ram();
            return;
        }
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

    /// <summary>Drives at the nearest building still whole, and sets the picture's time once it starts to fall.</summary>
    private void Ram()
    {
        if (_next == null)
        {
            var roots = new List<DemolishableObject>();
            Engine.Scenes.ActiveScene.FindComponents(roots);
            _next = roots.Where(d => d.Kind == DemolitionKind.Building && d.StandingPartCount > 0 && d.StandingPartCount == d.Parts.Count)
                .OrderBy(d => Vec3.Distance(d.Node.Position, Dozer.Position)).First();
            _standing = _next.StandingPartCount;
            // Come at its front, the side the camera looks at, so the wall that breaks is in view rather than faded.
            (Vec3 min, _) = GalleryScene.RenderedBounds(_next.Node);
            _approach = new Vec3(_next.Node.Position.X, 0f, min.Z - 4f);
            Console.WriteLine($"  {Engine.Clock.Time:0.0} s: {Stacked} bricks on, ramming {_next.SceneObject.Name} ({_standing} parts standing)");
        }
        if (StopAt == null && _next.StandingPartCount < _standing)
        {
            StopAt = Engine.Clock.Time + AfterStrike;
            Console.WriteLine($"  {Engine.Clock.Time:0.0} s: it comes apart");
        }
        Vec3 at = new(Dozer.Position.X, 0f, Dozer.Position.Z);
        if (_approach is Vec3 front && Vec3.Distance(at, front) < 1.2f) _approach = null;
        Vec3 to = (_approach ?? _next.Node.Position) - Dozer.Position;
        Engine.Input.ScriptedJoystick = new Vec2(to.X, to.Z).Normalized;
    }
}
