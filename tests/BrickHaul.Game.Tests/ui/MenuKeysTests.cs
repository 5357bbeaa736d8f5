using BrickHaul.Game.Cameras;
using BrickHaul.Game.Core;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

/// <summary>The keys a desktop player reaches for on the main menu and the panels, pressed through the host's input as the window fills it.</summary>
public sealed class MenuKeysTests : IDisposable
{
    public enum Panel
    {
        None,
        Settings,
        Debug,
    }

    public MenuKeysTests() => PlayerData.IsDebugEnabled = true; // the debug panel's button shows

    public void Dispose() => PlayerData.IsDebugEnabled = false;

    // Enter and Space start play from the menu as a tap above the cards does, but not through a panel; Escape
    // closes the panel that is open, and with none open does nothing (it never quits).
    [Theory]
    [InlineData(false, Panel.None, Key.Enter, true, Panel.None)]
    [InlineData(false, Panel.None, Key.Space, true, Panel.None)]
    [InlineData(false, Panel.None, Key.Escape, false, Panel.None)]
    [InlineData(false, Panel.Settings, Key.Escape, false, Panel.None)]
    [InlineData(false, Panel.Settings, Key.Enter, false, Panel.Settings)]
    [InlineData(false, Panel.Debug, Key.Escape, false, Panel.None)]
    [InlineData(false, Panel.Debug, Key.Space, false, Panel.Debug)]
    [InlineData(true, Panel.Settings, Key.Escape, true, Panel.None)]
    [InlineData(true, Panel.None, Key.Escape, true, Panel.None)]
    public void A_key_on_the_menu_or_a_panel_does_what_the_tap_or_the_close_button_does(bool playing, Panel open, Key key, bool played, Panel left)
    {
        using var run = new LevelSceneRun(level: 2);
        Scene scene = run.Engine.Scenes.ActiveScene;
        MainMenuView menu = scene.FindComponent<MainMenuView>()!;
        HudView hud = scene.FindComponent<HudView>()!;
        SettingsView settings = scene.FindComponent<SettingsView>()!;
        DebugMenu debug = scene.FindComponent<DebugMenu>()!;
        run.Host.RunSeconds(0.5f);
        if (playing)
        {
            Pointer.Click(run.Host, new Vec2(run.Engine.ScreenSize.X * 0.5f, run.Engine.ScreenSize.Y * 0.3f));
            run.Host.RunSeconds(0.3f);
            Assert.False(menu.SceneObject.ActiveSelf);
        }
        if (open == Panel.Settings) Pointer.Click(run.Engine, run.Host, hud._settingsBtn.RectTransform);
        if (open == Panel.Debug) Pointer.Click(run.Engine, run.Host, scene.FindComponent<DebugButtons>()!._group.Node.Find("Panel")!.Rect!);
        Assert.Equal(open == Panel.Settings, settings.SceneObject.ActiveSelf);
        Assert.Equal(open == Panel.Debug, debug.SceneObject.ActiveSelf);
        Vec3 parked = run.Dozer.Node.Position;

        run.Host.InputScript = (_, input) => input.SetKey(key, true);
        run.Host.RunFrame();
        run.Host.InputScript = (_, input) => input.SetKey(key, false);
        run.Host.RunFrame();
        run.Host.InputScript = null;
        run.Host.RunSeconds(0.5f);

        Assert.Equal(!played, menu.SceneObject.ActiveSelf);
        Assert.Equal(played ? CameraState._follow : CameraState._intro, scene.FindComponent<CameraController>()!._cameraState);
        Assert.Equal(left == Panel.Settings, settings.SceneObject.ActiveSelf);
        Assert.Equal(left == Panel.Debug, debug.SceneObject.ActiveSelf);
        Assert.Same(scene, run.Engine.Scenes.ActiveScene);
        // A key is no push on the stick: the dozer stands where it was.
        Assert.True((run.Dozer.Node.Position - parked).Length < 0.05f, $"the dozer moved {(run.Dozer.Node.Position - parked).Length:0.00}");
    }
}
