#!/usr/bin/env dotnet
// Takes the README's screenshots of delivering bricks: the dozer on its way with the guidance arrow
// pointing at a collection area, and the building camera on that area with bricks flying in and its
// counter climbing. Each runs the real level scene in a window, played by the joystick alone: ram a
// building, sweep its loose parts up, then drive to the area of the colour the arrow names.
//
//   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" dotnet run tools/level-screenshots.cs   (from the repository root)
//   BRICKHAUL_SHOTS=DIR in the environment writes the pictures into DIR instead of docs/, to look before keeping.

#:project ../src/game/BrickHaul.Game.csproj
#:project ../src/platform.desktop/BrickHaul.Desktop.csproj
#:property PublishAot=false
#:include screenshots/ShotFolders.cs

using BrickHaul.Desktop;
using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

string docs = ShotFolders.Pictures;
string content = ShotFolders.Content;
// With --rehearse the same play runs headless and says when each moment comes, without a window.
bool rehearse = args.Contains("--rehearse");
int failed = 0;
failed += Shot(content, Path.Combine(docs, "guidance-arrow.png"), Moment.ArrowOnTheWay, rehearse);
failed += Shot(content, Path.Combine(docs, "collection-area.png"), Moment.BricksFlyingIn, rehearse);
return failed;

static int Shot(string content, string path, Moment moment, bool rehearse) => ShotFolders.WithFreshData(data =>
{
    using var engine = new Engine(new EngineOptions { Seed = 3, DataDirectory = data, ContentDirectory = content });
    engine.Prefs.SetInt("CurrentLevel", Player.Level);
    GameScenes.Register(engine);
    engine.Scenes.LoadNow(GameScenes.Level);
    Player player = SceneObject.Create(engine, "Screenshot player").AddComponent<Player>(p => p.Moment = moment);
    // Two minutes of play at most; the picture is the frame after the moment comes.
    int exit = 0;
    if (rehearse)
    {
        var host = new HeadlessHost(engine);
        for (int i = 0; i < 7200 && !player.Reached; i++) host.RunFrame();
    }
    else
    {
        exit = DesktopHost.Run(engine, new DesktopOptions { Frames = 7200, ScreenshotPath = path, StopWhen = () => player.Reached }, Console.Error);
    }
    bool ok = exit == 0 && player.Reached;
    Console.WriteLine(ok ? $"{(rehearse ? "reached the moment of" : "wrote")} {path} at {engine.Clock.Time:0.0} s" : $"failed to reach the moment for {path} ({exit})");
    return ok ? 0 : 1;
});

enum Moment
{
    ArrowOnTheWay,
    BricksFlyingIn,
}

/// <summary>Plays the level by the joystick and says when the picture's moment has come.</summary>
sealed class Player : Component
{
    // Level 1: one building of one colour, so nothing but its own bricks hides the arrow again.
    public const int Level = 1;

    public Moment Moment;

    private readonly List<BuildingBrokenPart> _parts = new();
    private Autopilot? _autopilot;
    private BuildingBrokenPart? _part;
    private Vec3 _last;
    private float _slow, _backing, _onTheWay, _unloading;
    private int _phase;
    private Vec3 _waypoint;

    public bool Reached { get; private set; }

    protected override void OnFirstFrame()
    {
        _last = Dozer.Position;
    }

    private Node Dozer => Engine.Scenes.ActiveScene.Find("Dozer")!.Node;

    private DozerBrickAnimator Stack => Engine.Scenes.ActiveScene.FindComponent<DozerBrickAnimator>()!;

    private BDozerArrow Arrow => Engine.Scenes.ActiveScene.FindComponent<BDozerArrow>()!;

    protected override void OnFrame()
    {
        float dt = Engine.Clock.DeltaTime;
        BDozerArrow arrow = Arrow;
        if (_phase == 0)
        {
            // Ram and sweep until the arrow names an area; for the unloading, until the dozer carries the five its area needs.
            bool loaded = Moment == Moment.ArrowOnTheWay || Stack.GetCollectedBricksCount() >= 5 || Engine.Clock.Time > 30.0;
            if (loaded && arrow.SceneObject.ActiveSelf && arrow.Target != null)
            {
                _phase = 1;
                Console.WriteLine($"  {Engine.Clock.Time:0.0} s: the arrow points at {arrow.Target.SceneObject.GetComponent<CollectionArea>()!.CollectorData.BrickType}");
                Pilot(false);
                // Come onto the plaza beside the area, so the follow camera sees the arrow turn to it along the row.
                Vec3 pad = arrow.Target.Position;
                _waypoint = new Vec3(pad.X + (pad.X > 0f ? -9f : 9f), 0f, pad.Z + 1.5f);
                return;
            }
            if (Engine.Clock.FrameCount % 15 == 0 || _part is { CollectiblePart: false }) _part = NearestLoosePart();
            Pilot(_part == null);
            if (_part != null) Engine.Input.ScriptedJoystick = Steer(_part.Node.Position, 0f, dt);
            return;
        }
        Node target = arrow.Target!;
        if (_phase == 1)
        {
            Engine.Input.ScriptedJoystick = Steer(_waypoint, 1.5f, dt);
            if (Vec3.Distance(new Vec3(Dozer.Position.X, 0f, Dozer.Position.Z), _waypoint) < 1.5f)
            {
                _phase = 2;
                Console.WriteLine($"  {Engine.Clock.Time:0.0} s: beside the area");
            }
            return;
        }
        Engine.Input.ScriptedJoystick = Steer(target.Position, 0.6f, dt);
        _onTheWay += dt;
        if (Moment == Moment.ArrowOnTheWay && _onTheWay > 0.5f && arrow.SceneObject.ActiveSelf && arrow.Arrow.LocalScale.X > 0.99f) Reached = true;

        CollectionArea area = target.SceneObject.GetComponent<CollectionArea>()!;
        bool live = Engine.Scenes.ActiveScene.FindComponent<BrickHaul.Game.Cameras.CameraController>()!._cameraState == CameraState._build;
        _unloading = live ? _unloading + dt : 0f;
        // The building camera has nearly blended in, the first bricks are counted and more are in the air.
        if (Moment == Moment.BricksFlyingIn && _unloading > 0.8f && area.CollectedParts >= 1 && area._container.ChildCount >= area.CollectedParts + 2) Reached = true;
    }

    /// <summary>The autopilot starts the level and rams buildings while no coloured part lies loose; it lets go otherwise.</summary>
    private void Pilot(bool on)
    {
        if (on && _autopilot == null) _autopilot = Autopilot.Attach(Engine);
        else if (!on && _autopilot != null)
        {
            _autopilot.Dispose();
            _autopilot = null;
        }
    }

    private BuildingBrokenPart? NearestLoosePart()
    {
        _parts.Clear();
        Engine.Scenes.ActiveScene.FindComponents(_parts);
        Vec3 at = Dozer.Position;
        return _parts.Where(p => p.CollectiblePart && p.SceneObject.ActiveInHierarchy && p.Type is not (BrickType.None or BrickType.Prop))
            .OrderBy(p => Vec3.Distance(p.Node.Position, at)).FirstOrDefault();
    }

    private Vec2 Steer(Vec3 target, float arrive, float dt)
    {
        Vec3 to = target - Dozer.Position;
        var flat = new Vec2(to.X, to.Z);
        float speed = dt > 0f ? Vec3.Distance(Dozer.Position, _last) / dt : 0f;
        _last = Dozer.Position;
        Vec2 ahead = flat.Normalized;
        if (_backing > 0f)
        {
            _backing -= dt;
            return new Vec2(-ahead.X + ahead.Y, -ahead.Y - ahead.X).Normalized;
        }
        if (flat.Length < arrive) return Vec2.Zero;
        _slow = speed < 0.5f && flat.Length > 3f ? _slow + dt : 0f;
        if (_slow > 1.2f)
        {
            _slow = 0f;
            _backing = 0.6f;
        }
        return ahead * Math.Clamp(flat.Length / 2f, 0.35f, 1f);
    }
}
