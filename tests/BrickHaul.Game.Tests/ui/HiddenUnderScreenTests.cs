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
        run.Host.JoystickScript = frame => frame <= 2 ? new Vec2(0f, 1f) : Vec2.Zero;
        run.Host.RunSeconds(0.1f);

        Joystick stick = run.Engine.Scenes.ActiveScene.FindComponent<Joystick>()!;
        HiddenUnderScreen stickWatch = stick.GetComponent<HiddenUnderScreen>()!;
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
        Assert.True(stick.IsActiveAndEnabled);
        Assert.Equal(new Vec2(1f, 0f), stick.Direction);

        screen.SetActive(false);
        run.Host.RunSeconds(0.1f);
        Assert.True(pill.ActiveSelf);
        Assert.Equal(1f, stickGroup.Alpha);
    }
}
