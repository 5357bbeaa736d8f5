#!/usr/bin/env dotnet
// Takes the README's screenshots of the in-level interface: the HUD in play (the bar part-filled,
// the piggy amount counted up, the dozer-full message), the settings panel and the debug panel.
// Each runs the real level scene in a window for a few seconds of scripted play.
//
//   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" dotnet run tools/ui-screenshots.cs   (from the repository root)
//   BRICKHAUL_SHOTS=DIR in the environment writes the pictures into DIR instead of docs/, to look before keeping.

#:project ../src/game/BrickHaul.Game.csproj
#:project ../src/platform.desktop/BrickHaul.Desktop.csproj
#:property PublishAot=false
#:include screenshots/ShotFolders.cs

using BrickHaul.Desktop;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

string docs = ShotFolders.Pictures;
int failed = 0;
string content = ShotFolders.Content;
failed += Shot(content, Path.Combine(docs, "hud-in-play.png"), Script.HudInPlay);
failed += Shot(content, Path.Combine(docs, "settings-panel.png"), Script.Settings);
failed += Shot(content, Path.Combine(docs, "debug-panel.png"), Script.Debug);
return failed;

static int Shot(string content, string path, Action<Script> plan) => ShotFolders.WithFreshData(data =>
{
    using var engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = data, ContentDirectory = content });
    GameScenes.Register(engine);
    engine.Scenes.LoadNow(GameScenes.Level);
    SceneObject.Create(engine, "Screenshot script").AddComponent<Script>(s => plan(s));
    int exit = DesktopHost.Run(engine, new DesktopOptions { Frames = Script.Frames, ScreenshotPath = path }, Console.Error);
    Console.WriteLine(exit == 0 ? $"wrote {path}" : $"failed to write {path} ({exit})");
    return exit == 0 ? 0 : 1;
});

/// <summary>Plays the level a little, as a player would, then sets up what the picture shows.</summary>
sealed class Script : Component
{
    public const int Frames = 260;

    private readonly List<(float At, Action<Script> Step)> _steps = new();
    private int _next;

    public static void HudInPlay(Script s)
    {
        s.Drive(0.3f, 1.4f);
        s.At(1.6f, x => x.Deliver(0));
        s.At(1.75f, x => x.Deliver(1));
        s.At(2.3f, x => x.Deliver(0));
        // A dozer filled to its capacity brings the full message up, with the sign and the arrow to match.
        s.At(2.4f, x => x.FillDozer());
    }

    public static void Settings(Script s)
    {
        s.Drive(0.3f, 1.2f);
        s.At(1.6f, x => x.Deliver(0));
        s.At(2.4f, x => x.Hud._settingsView.Show());
    }

    public static void Debug(Script s)
    {
        s.Drive(0.3f, 1.2f);
        s.At(2.4f, x =>
        {
            PlayerData.IsDebugEnabled = true;
            x.Hud.ShowDebugPanel();
        });
    }

    private HudView Hud => Engine.Scenes.ActiveScene.FindComponent<HudView>()!;

    private void At(float seconds, Action<Script> step) => _steps.Add((seconds, step));

    private void Drive(float from, float to)
    {
        At(from, x => x.Engine.Input.ScriptedJoystick = new Vec2(0f, 1f));
        At(to, x => x.Engine.Input.ScriptedJoystick = null);
    }

    private void FillDozer()
    {
        float capacity = Engine.Content.LoadData<CapacityBooster>(CapacityBooster.AssetName).GetCurrentValue();
        BrickType colour = Engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!._collectionAreas[0].CollectorData.BrickType;
        Engine.Scenes.ActiveScene.FindComponent<DozerBrickAnimator>()!.AddInBricks((int)capacity, colour);
    }

    /// <summary>Throws a brick into the area as if the dozer stood on it.</summary>
    private void Deliver(int areaIndex)
    {
        LevelLoader loader = Engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!;
        CollectionArea area = loader._collectionAreas[areaIndex % loader._collectionAreas.Count];
        SceneObject brick = Engine.Content.Instantiate("Brick");
        brick.Node.Position = area.Node.Position + new Vec3(0f, 2f, -3f);
        area.AnimateBrick(brick.Node);
    }

    protected override void OnFrame()
    {
        _steps.Sort((a, b) => a.At.CompareTo(b.At));
        while (_next < _steps.Count && Engine.Clock.Seconds >= _steps[_next].At) _steps[_next++].Step(this);
    }
}
