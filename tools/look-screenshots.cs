#!/usr/bin/env dotnet
// Takes the README's screenshots of the menu and of play as a player sees them: the main menu at levels 1
// and 5, the dozer behind a tall building (faded so the dozer shows), an area filling with confetti, and the
// reward screen after a level played to the end. Each runs the real level scene in a window for a few
// seconds of scripted play; the reward screen's level is played by the autopilot.
//
//   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" dotnet run tools/look-screenshots.cs [NAME...]   (from the repository root)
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
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

string docs = ShotFolders.Pictures;
string content = ShotFolders.Content;
var shots = new (string Name, int Level, int Frames, Action<Script> Plan)[]
{
    ("main-menu-level-1", 1, 150, _ => { }),
    ("main-menu-level-5", 5, 150, _ => { }),
    ("behind-building", 3, 300, Script.BehindTallBuilding),
    ("area-confetti", 7, 2000, Script.AreaFilling),
    ("level-complete", 2, 20000, Script.RewardAfterPlay),
};
int failed = 0;
foreach (var (name, level, frames, plan) in shots)
{
    if (args.Length > 0 && !args.Contains(name)) continue;
    failed += Shot(content, Path.Combine(docs, name + ".png"), level, frames, plan);
}
return failed;

static int Shot(string content, string path, int level, int frames, Action<Script> plan) => ShotFolders.WithFreshData(data =>
{
    using var engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = data, ContentDirectory = content });
    engine.Prefs.SetInt("CurrentLevel", level);
    engine.Prefs.SetInt("Cash", level == 1 ? 10 : 70);
    GameScenes.Register(engine);
    engine.Scenes.LoadNow(GameScenes.Level);
    Script script = SceneObject.Create(engine, "Screenshot script").AddComponent<Script>(s => plan(s));
    // Game time follows the clock on the wall, so a moment is caught by the game's time, not by a frame count.
    var options = new DesktopOptions { Frames = frames, ScreenshotPath = path, StopWhen = () => script.StopAt is double t && engine.Clock.Time >= t };
    int exit = DesktopHost.Run(engine, options, Console.Error);
    if (exit == 0 && script.Awaited && script.StopAt == null) Console.WriteLine($"the moment for {path} never came; the picture shows the last frame");
    else Console.WriteLine(exit == 0 ? $"wrote {path}" : $"failed to write {path} ({exit})");
    return exit == 0 && !(script.Awaited && script.StopAt == null) ? 0 : 1;
});

/// <summary>Plays the level a little, as a player would, then sets up what the picture shows.</summary>
sealed class Script : Component
{
    private readonly List<(float At, Action<Script> Step)> _steps = new();
    private int _next;
    private bool _watchArea;
    private Autopilot? _autopilot;
    private LevelCompleteView? _reward;
    private float _armedFor;

    /// <summary>The game time at which the picture is taken, once known.</summary>
    public double? StopAt { get; private set; }

    /// <summary>The picture waits for a moment of play rather than a fixed time.</summary>
    public bool Awaited => _watchArea || _reward != null;

    /// <summary>The dozer parked behind the level's tallest building, driving along it.</summary>
    public static void BehindTallBuilding(Script s)
    {
        s.At(0.3f, x => x.Engine.Input.ScriptedJoystick = new Vec2(0f, 1f));
        s.At(0.4f, x =>
        {
            var roots = new List<DemolishableObject>();
            x.Engine.Scenes.ActiveScene.FindComponents(roots);
            DemolishableObject tower = roots.Where(d => d.Kind == DemolitionKind.Building)
                .OrderByDescending(d => GalleryScene.RenderedBounds(d.Node).Max.Y).First();
            (Vec3 min, Vec3 max) = GalleryScene.RenderedBounds(tower.Node);
            Node dozer = x.Engine.Scenes.ActiveScene.Find("Dozer")!.Node;
            dozer.Position = new Vec3(min.X - 1f, 0f, max.Z + 1.4f);
            dozer.Rotation = Quat.Euler(0f, 0f, 0f);
            x.Engine.Input.ScriptedJoystick = Vec2.Zero;
        });
        s.At(3.2f, x => x.Engine.Input.ScriptedJoystick = new Vec2(1f, 0f));
        s.At(3.8f, x => x.Engine.Input.ScriptedJoystick = Vec2.Zero);
    }

    /// <summary>The dozer standing in the first area as its last bricks land and its confetti bursts.</summary>
    public static void AreaFilling(Script s)
    {
        s.At(0.3f, x => x.Engine.Input.ScriptedJoystick = new Vec2(0f, -1f));
        s.At(0.35f, x =>
        {
            x.Engine.Input.ScriptedJoystick = Vec2.Zero;
            Node dozer = x.Engine.Scenes.ActiveScene.Find("Dozer")!.Node;
            dozer.Position = x.Area.Node.Position + new Vec3(0f, 0f, 1.6f);
            dozer.Rotation = Quat.Euler(0f, 270f, 0f);
        });
        for (int i = 0; i < 6; i++) s.At(1.2f + i * 0.07f, x => x.Deliver());
        s._watchArea = true;
    }

    /// <summary>The level played to its end by the autopilot, then the reward screen once all its rows have counted up.</summary>
    public static void RewardAfterPlay(Script s)
    {
        s.At(0.2f, x =>
        {
            x._autopilot = Autopilot.Attach(x.Engine);
            x._reward = x.Engine.Scenes.ActiveScene.FindComponent<LevelCompleteView>();
        });
    }

    private CollectionArea Area => Engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!._collectionAreas[0];

    private void At(float seconds, Action<Script> step) => _steps.Add((seconds, step));

    /// <summary>Throws a brick of the area's colour into it as if the dozer stood on it.</summary>
    private void Deliver()
    {
        CollectionArea area = Area;
        if (area.Node.Find("Grid")!.ChildCount >= area.RequiredParts) return;
        SceneObject brick = Engine.Content.Instantiate("Brick");
        brick.GetComponent<BrickObject>()!.Setup(GameConstants.GetBrickColor(area.CollectorData.BrickType));
        brick.Node.Position = area.Node.Position + new Vec3(0f, 2f, 2f);
        area.AnimateBrick(brick.Node);
    }

    protected override void OnFrame()
    {
        // A moment after the area fills, with its confetti high in the air.
        if (_watchArea && StopAt == null && Area.CollectedParts >= Area.RequiredParts) StopAt = Engine.Clock.Time + 0.4;
        // Hands off once the level is won, so nothing taps the reward screen away.
        if (_reward != null && _reward.SceneObject.ActiveSelf)
        {
            _autopilot?.Dispose();
            _autopilot = null;
            _armedFor = _reward.IsArmed ? _armedFor + Engine.Clock.DeltaTime : 0f;
            // The total has counted up and the caption has popped in, with the paper still raining.
            if (StopAt == null && _armedFor > 0.45f) StopAt = Engine.Clock.Time;
        }
        _steps.Sort((a, b) => a.At.CompareTo(b.At));
        while (_next < _steps.Count && Engine.Clock.Seconds >= _steps[_next].At) _steps[_next++].Step(this);
    }
}
