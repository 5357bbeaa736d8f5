/*
 * Starts the game from its loading scene with stored progress and follows it through the menu tap
 * to the dozer camera, watching the analytics file on the way. Time is advanced in steps: first
 * past the loading screen, then into the intro, then past the change of camera. The log is read
 * once before the purchase and again after it, so the purchase event can be tied to the button
 * press.
 */
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

public class ProgramStartTests
{
    [Fact]
    public void From_start_a_tap_on_the_menu_hands_the_camera_to_the_dozer_and_only_the_level_start_and_a_purchase_report()
    {
        string dir = Directory.CreateTempSubdirectory("bh-start-").FullName;
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{ "CurrentLevel": 2, "Cash": 100 }""");
        EventManager.ClearAllHandlers();
        try
        {
            using var engine = new Engine(new EngineOptions { DataDirectory = dir, Seed = 5 });
            // Set before any scene loads, so the level's start is written to the file.
            engine.Analytics = new FileAnalytics(dir, engine.Log);
            GameScenes.Register(engine);
            engine.Scenes.LoadNow(GameScenes.Loading);
            var host = new HeadlessHost(engine, 1f / 60f);

            host.RunSeconds(1.1f);
            Assert.Equal(GameScenes.Level, engine.Scenes.ActiveScene.Index);
            host.RunSeconds(0.5f);
            var director = engine.Scenes.ActiveScene.FindComponent<CameraController>()!;
            Assert.Equal(CameraState._intro, director._cameraState);
            Assert.True(director._introCam.SceneObject.ActiveSelf);

            // A tap in the upper half of the window, over the town: the tap-to-start area, not a booster card.
            Vec2 tap = new(engine.ScreenSize.X * 0.5f, engine.ScreenSize.Y * 0.3f);
            // Press and release need a frame each: the pointer is down for one and up in the next,
            // which makes a tap rather than a hold.
            host.InputScript = (frame, input) => input.SetPointer(tap, down: true);
            host.RunFrames(1);
            host.InputScript = (frame, input) => input.SetPointer(tap, down: false);
            host.RunFrames(1);
            host.InputScript = null;
            host.RunSeconds(1.5f);

            Assert.Equal(CameraState._follow, director._cameraState);
            Assert.True(director._followCam.SceneObject.ActiveSelf);
            // The follow camera must be live as well as active, so the 1.5 seconds above have to
            // cover the whole handover.
            Assert.True(director._followCam.IsLive);
            Assert.False(director._introCam.SceneObject.ActiveSelf);

            string log = Path.Combine(dir, FileAnalytics.FileName);
            // A missing log becomes an empty list, so the test fails on the expected event and not
            // on a file error.
            string[] lines = File.Exists(log) ? File.ReadAllLines(log) : Array.Empty<string>();
            // The level's start is reported once, on its first frame; nothing is completed yet.
            string progression = Assert.Single(lines, l => l.Contains("progression", StringComparison.Ordinal));
            Assert.Contains("\"event\":\"progression_start\",\"id\":\"level_2\"", progression, StringComparison.Ordinal);
            // No purchase event may exist yet; without this the last check could pass on an
            // earlier line.
            Assert.DoesNotContain(lines, l => l.Contains("design", StringComparison.Ordinal));

            var button = engine.Scenes.ActiveScene.FindComponent<BoosterMainMenuButton>()!;
            // Pressed directly, without a pointer, so this part doesn't depend on the menu still
            // being on screen.
            button.OnPress();
            // Both texts must stand in the same line, so a design event for another booster
            // doesn't count.
            Assert.Contains(File.ReadAllLines(log), l => l.Contains("design", StringComparison.Ordinal) && l.Contains("Boosts:Capacity", StringComparison.Ordinal));
        }
        finally
        {
            EventManager.ClearAllHandlers();
            Directory.Delete(dir, true);
        }
    }
}
