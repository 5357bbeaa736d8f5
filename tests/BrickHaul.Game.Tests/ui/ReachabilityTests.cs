using BrickHaul.Game.Boosters;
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

    // A finger put down on the stick while the menu waits and moved out drives at once, in one gesture: the
    // step that reads the push also hides the menu, and the dozer is under way before the finger lifts.
    [Theory]
    [InlineData(1)]
    [InlineData(5)] // the stick's middle shows between the booster cards
    public void A_drag_from_the_middle_of_the_stick_on_the_main_menu_drives_before_the_finger_lifts(int level)
    {
        using var run = new LevelSceneRun(level: level);
        var scene = new Scene(run);
        run.Host.RunSeconds(0.5f);
        Vec3 parked = scene.Dozer.Position;
        Vec2 centre = Pointer.Centre(run.Engine, scene.Joystick.RectTransform);
        float reach = scene.Joystick.EffectiveRange * scene.Joystick.RectTransform.Canvas!.ScaleFactor;

        run.Host.InputScript = (_, input) => input.SetPointer(centre, down: true);
        run.Host.RunFrames(2);
        Assert.True(scene.Joystick.IsDragging, "the press on the stick went elsewhere");
        Assert.True(scene.Menu.SceneObject.ActiveSelf); // still centred: nothing pushed yet

        // Out towards the top of the screen over a few frames, as a thumb moves.
        long? deflectedAt = null;
        long? hiddenAt = null;
        for (int f = 1; f <= 30; f++)
        {
            Vec2 at = centre + new Vec2(0f, -reach * MathF.Min(1f, f / 6f));
            run.Host.InputScript = (_, input) => input.SetPointer(at, down: true);
            long stepsBefore = run.Engine.Clock.PhysicsStepCount;
            run.Host.RunFrame();
            if (deflectedAt == null && scene.Joystick.Direction != Vec2.Zero) deflectedAt = stepsBefore;
            if (hiddenAt == null && !scene.Menu.SceneObject.ActiveSelf) hiddenAt = run.Engine.Clock.PhysicsStepCount;
        }

        Assert.NotNull(deflectedAt);
        Assert.NotNull(hiddenAt);
        Assert.InRange(hiddenAt!.Value - deflectedAt!.Value, 1, 2);
        Assert.Equal(CameraState._follow, scene.Director._cameraState);
        Assert.True(scene.Joystick.IsDragging);
        Assert.Equal(JoystickSource.Pointer, scene.Joystick.Source);
        Assert.True((scene.Dozer.Position - parked).Length > 0.3f, $"the dozer moved only {(scene.Dozer.Position - parked).Length:0.00} during the drag");

        run.Host.InputScript = (_, input) => input.SetPointer(centre, down: false);
        run.Host.RunFrame();
        run.Host.InputScript = null;
        Assert.False(scene.Joystick.IsDragging);
        Assert.Equal(Vec2.Zero, scene.Joystick.Direction);
    }

    public enum Spot
    {
        /// <summary>The stick's middle, pressed and let go without moving.</summary>
        StickCentre,

        /// <summary>Just left of the stick, where the cards would be on the first level.</summary>
        BesideStick,

        /// <summary>The middle of the screen, over the town.</summary>
        Town,

        /// <summary>The first booster card.</summary>
        Card,
    }

    // A tap on the stick leaves it centred, which is no drive and so does not start play; anywhere else above
    // the cards starts play as ever, and a card takes its own tap.
    [Theory]
    [InlineData(1, Spot.StickCentre, false)]
    [InlineData(5, Spot.StickCentre, false)]
    [InlineData(1, Spot.BesideStick, true)]
    [InlineData(1, Spot.Town, true)]
    [InlineData(5, Spot.Town, true)]
    [InlineData(5, Spot.Card, false)]
    public void A_tap_on_the_main_menu_starts_play_only_where_no_control_takes_it(int level, Spot spot, bool starts)
    {
        using var run = new LevelSceneRun(level: level, cash: 500);
        var scene = new Scene(run);
        run.Host.RunSeconds(0.5f);
        Vec3 parked = scene.Dozer.Position;
        BoosterMainMenuButton card = scene.Menu._buttons[0];
        int cardLevel = card._boosterData.CurrentLevel;
        RectF stick = scene.Joystick.RectTransform.GetWindowRect(run.Engine.ScreenSize.Y);
        Vec2 at = spot switch
        {
            Spot.StickCentre => stick.Center,
            Spot.BesideStick => new Vec2(stick.X - 10f, stick.Center.Y),
            Spot.Town => new Vec2(run.Engine.ScreenSize.X * 0.5f, run.Engine.ScreenSize.Y * 0.3f),
            _ => Pointer.Centre(run.Engine, card._button.RectTransform),
        };

        run.Host.InputScript = (_, input) => input.SetPointer(at, down: true);
        run.Host.RunFrame();
        Assert.Equal(spot == Spot.StickCentre, scene.Joystick.IsDragging);
        run.Host.InputScript = (_, input) => input.SetPointer(at, down: false);
        run.Host.RunFrame();
        run.Host.InputScript = null;
        run.Host.RunSeconds(0.5f);

        Assert.Equal(!starts, scene.Menu.SceneObject.ActiveSelf);
        Assert.Equal(starts ? CameraState._follow : CameraState._intro, scene.Director._cameraState);
        Assert.Equal(spot == Spot.Card ? cardLevel + 1 : cardLevel, card._boosterData.CurrentLevel);
        Assert.True((scene.Dozer.Position - parked).Length < 0.05f, $"the dozer moved {(scene.Dozer.Position - parked).Length:0.00}");
    }

    // An open panel lies over the stick too while the menu waits: a drag there closes nothing, drives nothing
    // and starts nothing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Over_the_main_menu_an_open_panel_keeps_a_drag_off_the_stick(bool debugPanel)
    {
        PlayerData.IsDebugEnabled = debugPanel;
        try
        {
            using var run = new LevelSceneRun(level: 5);
            var scene = new Scene(run);
            run.Host.RunSeconds(0.5f);
            if (debugPanel) scene.Click(scene.Find<DebugButtons>()._group.Node.Find("Panel")!.Rect!);
            else scene.Click(scene.Hud._settingsBtn.RectTransform);
            SceneObject panel = debugPanel ? scene.Find<DebugMenu>().SceneObject : scene.Settings.SceneObject;
            Assert.True(panel.ActiveSelf);
            Vec3 parked = scene.Dozer.Position;
            Vec2 centre = Pointer.Centre(run.Engine, scene.Joystick.RectTransform);

            for (int f = 0; f < 20; f++)
            {
                Vec2 at = centre + new Vec2(0f, -8f * f);
                run.Host.InputScript = (_, input) => input.SetPointer(at, down: true);
                run.Host.RunFrame();
                Assert.False(scene.Joystick.IsDragging);
                Assert.Equal(Vec2.Zero, scene.Joystick.Direction);
            }
            run.Host.InputScript = (_, input) => input.SetPointer(centre, down: false);
            run.Host.RunFrame();
            run.Host.InputScript = null;

            Assert.True(scene.Menu.SceneObject.ActiveSelf);
            Assert.Equal(CameraState._intro, scene.Director._cameraState);
            Assert.True((scene.Dozer.Position - parked).Length < 0.05f, $"the dozer moved {(scene.Dozer.Position - parked).Length:0.00}");
        }
        finally
        {
            PlayerData.IsDebugEnabled = false;
        }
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
