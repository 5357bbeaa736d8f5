/*
 * Checks in a running level that parts of the display give way to a screen laid over them and come
 * back when it goes. The reward screen is switched by hand to watch the capacity sign and the
 * stick, and the main menu is left by driving to watch the pads' counters. The stick is scripted
 * by frame number, and a few frames run after each change before the result is read.
 */
using BrickHaul.Game.Collection;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

public class HiddenUnderScreenTests
{
    [Fact]
    public void The_reward_screen_hides_the_capacity_sign_and_fades_the_stick_which_keeps_driving()
    {
        using var run = new LevelSceneRun(1);
        // A short push at the start gets play going, and the stick is then let go.
        run.Host.JoystickScript = frame => frame <= 2 ? new Vec2(0f, 1f) : Vec2.Zero;
        run.Host.RunSeconds(0.1f);

        Joystick stick = run.Engine.Scenes.ActiveScene.FindComponent<Joystick>()!;
        HiddenUnderScreen stickWatch = stick.GetComponent<HiddenUnderScreen>()!;
        // Taken from the watching component itself, so the test switches the very object it reacts
        // to.
        SceneObject screen = stickWatch._screen;
        SceneObject pill = run.Dozer.Node.Find("CapacitySign")!.Find("Pill")!.SceneObject;
        CanvasGroup stickGroup = stick.GetComponent<CanvasGroup>()!;
        Assert.False(screen.ActiveInHierarchy);
        Assert.True(pill.ActiveSelf);
        Assert.Equal(1f, stickGroup.Alpha);

        screen.SetActive(true);
        run.Host.JoystickScript = _ => new Vec2(1f, 0f);
        run.Host.RunSeconds(0.1f);
        Assert.False(pill.ActiveSelf);
        Assert.Equal(0f, stickGroup.Alpha);
        // The stick is hidden by its group's alpha while its object stays active; switching the
        // object off would stop the steering checked next.
        Assert.True(stick.IsActiveAndEnabled);
        Assert.Equal(new Vec2(1f, 0f), stick.Direction);

        screen.SetActive(false);
        run.Host.RunSeconds(0.1f);
        Assert.True(pill.ActiveSelf);
        Assert.Equal(1f, stickGroup.Alpha);
    }

    // The menu's view of the town cuts the pads' counters off at the bottom edge of the screen, under the cards.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_pads_counters_wait_under_the_main_menu_and_show_once_play_starts(int level)
    {
        using var run = new LevelSceneRun(level);
        Scene scene = run.Engine.Scenes.ActiveScene;
        MainMenuView menu = scene.FindComponent<MainMenuView>()!;
        List<CollectionArea> areas = scene.FindComponent<LevelLoader>()!._collectionAreas;
        for (int i = 0; i < 30; i++)
        {
            run.Host.RunFrame();
            Assert.True(menu.SceneObject.ActiveInHierarchy);
            // Assert.All passes on an empty list, so without this the check below could hold with
            // no areas loaded.
            Assert.NotEmpty(areas);
            Assert.All(areas, a => Assert.False(a._counterText.SceneObject.ActiveInHierarchy, $"frame {i + 1}: the {a.CollectorData.BrickType} counter shows under the menu"));
        }

        // Driving starts play: the menu goes and the counters read as before.
        run.Host.JoystickScript = frame => frame <= 32 ? new Vec2(0f, 1f) : Vec2.Zero;
        // Thirty frames have already run, so the limit of 32 leaves a push of about two frames,
        // enough to start play.
        run.Host.RunSeconds(0.2f);

        Assert.False(menu.SceneObject.ActiveInHierarchy);
        Assert.All(areas, a => Assert.True(a._counterText.SceneObject.ActiveInHierarchy));
        // The counters must come back with their text intact, at zero parts collected.
        Assert.All(areas, a => Assert.Equal($"0/{a.RequiredParts}", a._counterText.Text));
    }
}
