using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

/// <summary>Presses in the real level scene go to the control under the pointer and nowhere else.</summary>
public class ReachabilityTests
{
    private sealed class Scene(LevelSceneRun run)
    {
        public Engine Engine => run.Engine;
        public HudView Hud => run.Engine.Scenes.ActiveScene.FindComponent<HudView>()!;
        public SettingsView Settings => Find<SettingsView>();
        public MainMenuView Menu => Find<MainMenuView>();
        public CameraController Director => Find<CameraController>();
        public Joystick Joystick => Find<Joystick>();
        public Node Dozer => run.Dozer.Node;

        public T Find<T>() where T : class => run.Engine.Scenes.ActiveScene.FindComponent<T>()!;

        public void Click(RectTransform element) => Pointer.Click(run.Engine, run.Host, element);

        /// <summary>Presses, watching the joystick on every frame of the press.</summary>
        public void ClickWatchingTheStick(RectTransform element)
        {
            Vec2 at = Pointer.Centre(run.Engine, element);
            run.Host.InputScript = (_, input) => input.SetPointer(at, down: true);
            run.Host.RunFrame();
            Assert.False(Joystick.IsDragging);
            Assert.Equal(Vec2.Zero, Joystick.Direction);
            run.Host.InputScript = (_, input) => input.SetPointer(at, down: false);
            run.Host.RunFrame();
            run.Host.InputScript = null;
        }
    }

    [Fact]
    public void The_settings_button_opens_the_panel_under_the_main_menu_without_starting_the_level()
    {
        using var run = new LevelSceneRun();
        var scene = new Scene(run);
        run.Host.RunSeconds(0.5f);
        Vec3 parked = scene.Dozer.Position;
        Assert.True(scene.Menu.SceneObject.ActiveSelf);

        scene.ClickWatchingTheStick(scene.Hud._settingsBtn.RectTransform);
        run.Host.RunSeconds(0.5f);

        Assert.True(scene.Settings.SceneObject.ActiveSelf);
        Assert.True(scene.Menu.SceneObject.ActiveSelf);
        Assert.Equal(CameraState._intro, scene.Director._cameraState);
        Assert.True((scene.Dozer.Position - parked).Length < 0.05f);

        // Continue closes the panel, and only then does a tap on the town start the level.
        scene.Click(scene.Settings.Node.Find("Card/Continue")!.Rect!);
        Assert.False(scene.Settings.SceneObject.ActiveSelf);
        Assert.True(scene.Menu.SceneObject.ActiveSelf);
        Pointer.Click(run.Host, new Vec2(run.Engine.ScreenSize.X * 0.5f, run.Engine.ScreenSize.Y * 0.3f));
        Assert.False(scene.Menu.SceneObject.ActiveSelf);
        run.Host.RunFrames(1);
        Assert.Equal(CameraState._follow, scene.Director._cameraState);
    }

    // The keys and the gamepad stand for a finger on the stick: behind the open panel they drive nothing and
    // start nothing, and once it closes they drive again.
    [Theory]
    [InlineData(false, Key.W)]
    [InlineData(true, Key.W)]
    [InlineData(true, Key.Left)]
    public void Behind_the_open_settings_panel_the_keys_leave_the_dozer_and_the_menu_alone(bool playing, Key key)
    {
        using var run = new LevelSceneRun();
        var scene = new Scene(run);
        run.Host.RunSeconds(0.3f);
        if (playing)
        {
            Pointer.Click(run.Host, new Vec2(run.Engine.ScreenSize.X * 0.5f, run.Engine.ScreenSize.Y * 0.3f));
            run.Host.RunSeconds(0.5f);
            Assert.False(scene.Menu.SceneObject.ActiveSelf);
        }
        scene.Click(scene.Hud._settingsBtn.RectTransform);
        Assert.True(scene.Settings.SceneObject.ActiveSelf);
        Vec3 parked = scene.Dozer.Position;

        run.Engine.Input.SetKey(key, true);
        run.Host.RunSeconds(0.5f);
        Assert.Equal(Vec2.Zero, scene.Joystick.Direction);
        Assert.True((scene.Dozer.Position - parked).Length < 0.05f, $"the dozer moved {(scene.Dozer.Position - parked).Length:0.00} behind the panel");
        Assert.Equal(!playing, scene.Menu.SceneObject.ActiveSelf);

        scene.Click(scene.Settings.Node.Find("Card/Continue")!.Rect!);
        run.Host.RunSeconds(0.5f);
        run.Engine.Input.SetKey(key, false);
        Assert.Equal(JoystickSource.Keys, scene.Joystick.Source);
        Assert.False(scene.Menu.SceneObject.ActiveSelf);
        Assert.True((scene.Dozer.Position - parked).Length > 0.3f, "the keys did not drive once the panel closed");
    }

    [Fact]
    public void While_driving_on_the_keys_a_tap_on_the_panel_reaches_only_the_control_under_it()
    {
        using var run = new LevelSceneRun();
        var scene = new Scene(run);
        run.Host.RunSeconds(0.3f);
        run.Engine.Input.SetKey(Key.W, true);
        run.Host.RunSeconds(0.5f);
        Assert.False(scene.Menu.SceneObject.ActiveSelf); // driving started the level
        Assert.Equal(JoystickSource.Keys, scene.Joystick.Source);

        scene.Click(scene.Hud._settingsBtn.RectTransform);
        Assert.True(scene.Settings.SceneObject.ActiveSelf);

        scene.Click(scene.Settings._toggleVibrations.RectTransform);
        Assert.False(PlayerData.VibrationOn);
        Assert.True(PlayerData.SoundOn);
        Assert.True(scene.Settings.SceneObject.ActiveSelf);
        Assert.False(scene.Joystick.IsDragging);

        // The card itself is no control: a press on its empty middle does nothing at all.
        RectTransform card = scene.Settings.Node.Find("Card")!.Rect!;
        Vec2 blank = Pointer.Centre(run.Engine, card) + new Vec2(0f, card.GetWindowRect(run.Engine.ScreenSize.Y).Height * 0.08f);
        Assert.Null(run.Engine.Ui.ControlAt(blank));
        Pointer.Click(run.Host, blank);
        Assert.True(scene.Settings.SceneObject.ActiveSelf);
        Assert.False(PlayerData.VibrationOn);

        // Over the joystick, beside the card, the backdrop closes the panel; the joystick beneath never hears it.
        Vec2 beside = Pointer.Centre(run.Engine, scene.Joystick.RectTransform);
        Assert.Same(scene.Settings.Node.Find("Backdrop")!.SceneObject.GetComponent<Button>(), run.Engine.Ui.ControlAt(beside));
        Pointer.Click(run.Host, beside);
        Assert.False(scene.Settings.SceneObject.ActiveSelf);
        Assert.False(scene.Joystick.IsDragging);
        Assert.Equal(JoystickSource.Keys, scene.Joystick.Source);
        run.Engine.Input.SetKey(Key.W, false);
    }

    [Fact]
    public void The_hud_shows_the_stored_level_and_cash_and_lets_taps_through_to_the_menu()
    {
        using var run = new LevelSceneRun(level: 3, cash: 420);
        var scene = new Scene(run);
        run.Host.RunFrames(2);

        Assert.Equal("Level 3", scene.Hud._levelText.Text);
        Assert.Equal("420", scene.Hud._cashText.Text);
        Assert.Equal("0", scene.Hud._piggyText.Text);
        // A tap on the level pill, over the menu, is the menu's tap to start.
        RectTransform levelPill = scene.Hud._levelText.Node.Parent!.Rect!;
        Assert.Same(scene.Menu._tapToStartButton, run.Engine.Ui.ControlAt(Pointer.Centre(run.Engine, levelPill)));
    }
}
