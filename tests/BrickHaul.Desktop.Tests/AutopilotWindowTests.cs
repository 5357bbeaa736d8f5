/*
 * Runs the level scene in a real desktop window with an autopilot attached, samples the pilot's
 * task as frames start, and after the run compares the menu and the dozer's position with the
 * state before it.
 */
using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Desktop.Tests;

/// <summary>The autopilot in the window: its taps go through the window's pointer, its stick drives the dozer.</summary>
public sealed class AutopilotWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brickhaul-pilot-").FullName;

    public void Dispose()
    {
        // An IOException, such as from a file still held open, leaves the folder behind instead of
        // failing the test; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void In_the_window_it_taps_the_menu_away_and_drives_off_into_the_town()
    {
        using var engine = new Engine(new EngineOptions { DataDirectory = _dir, Seed = 3 });
        engine.Prefs.SetInt("CurrentLevel", 1);
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.Level);
        using Autopilot pilot = Autopilot.Attach(engine);
        Scene scene = engine.Scenes.ActiveScene;
        Node dozer = scene.Find("Dozer")!.Node;
        Vec3 start = dozer.Position;
        var seen = new HashSet<PilotTask>();
        // Sampled each frame because the menu task may be over by the end of the run, when looking
        // at the current task would miss it.
        engine.FrameStarting += _ => seen.Add(pilot.Task);

        var error = new StringWriter();
        int exit = DesktopHost.Run(engine, new DesktopOptions { StopWhen = () => engine.Clock.Time > 4.0, VSync = true }, error);

        Assert.True(exit == 0, $"exit {exit}: {error}");
        Assert.False(scene.FindComponent<MainMenuView>()!.SceneObject.ActiveSelf);
        Assert.Contains(PilotTask.Menu, seen);
        // Straight-line distance from the start, not path length: driving 5 out and 4 back counts
        // as 1 and fails.
        Assert.True(Vec3.Distance(dozer.Position, start) > 3f, $"the dozer moved {Vec3.Distance(dozer.Position, start):0.00}");
    }
}
