/*
 * Checks the settings panel: its sound and vibration switches, their storage, their effect on
 * haptics, and the hidden button that unlocks debug. Tests drive a HudRig either by clicking
 * controls or by calling the panel's handlers directly, then compare the toggles with the stored
 * preferences, in memory or in the file on disk. The debug flag lives on the static PlayerData and
 * is checked never to reach that file.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

public class SettingsViewTests
{
    /// <summary>
    /// The card's title doubles as the hidden button whose presses are counted towards unlocking
    /// debug.
    /// </summary>
    private static RectTransform HiddenButton(HudRig rig) => rig.Settings.Node.Find("Card/Title")!.Rect!;

    /// <summary>
    /// The default of -1 tells a key that was never stored from a stored 0 or 1.
    /// </summary>
    private static int Stored(HudRig rig, string key) => rig.Engine.Engine.Prefs.GetInt(key, -1);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 7)] // stored values other than 1 read as off
    public void Showing_the_panel_shows_the_stored_switches_and_never_changes_them(int sound, int vibration)
    {
        using var rig = new HudRig();
        rig.Engine.Engine.Prefs.SetInt("SoundOn", sound);
        rig.Engine.Engine.Prefs.SetInt("VibrationsOn", vibration);
        // Each toggle is first set to the opposite of its stored switch, so only Show can make it
        // right, and without notifying, so that no handler flips the stored value. A stored 2
        // starts with the toggle on, and Show must turn it off.
        rig.Settings._toggleSound.SetIsOnWithoutNotify(sound != 1);
        rig.Settings._toggleVibrations.SetIsOnWithoutNotify(vibration != 1);
        rig.Engine.Frames(1);

        rig.Settings.Show();
        rig.Engine.Frames(2);
        // Showing a panel that is already open must change nothing either.
        rig.Settings.Show();

        Assert.True(rig.Settings.SceneObject.ActiveSelf);
        Assert.Equal(sound == 1, rig.Settings._toggleSound.IsOn);
        Assert.Equal(vibration == 1, rig.Settings._toggleVibrations.IsOn);
        // The raw number is compared, so a stored 2 must still be 2 and not be tidied to 0.
        Assert.Equal(sound, Stored(rig, "SoundOn"));
        Assert.Equal(vibration, Stored(rig, "VibrationsOn"));
    }

    [Fact]
    public void Tapping_a_toggle_flips_its_stored_switch_at_once_on_disk()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        rig.Settings.Show();

        rig.Click(rig.Settings._toggleSound.RectTransform);
        Assert.False(rig.Settings._toggleSound.IsOn);
        // Read straight from the file, as a new run after the process was killed would.
        Assert.Equal(0, ReadFromDisk(rig, "SoundOn"));
        // The sound tap must leave the other switch alone.
        Assert.True(PlayerData.VibrationOn);

        rig.Click(rig.Settings._toggleVibrations.RectTransform);
        Assert.Equal(0, ReadFromDisk(rig, "VibrationsOn"));
        rig.Click(rig.Settings._toggleSound.RectTransform);
        Assert.Equal(1, ReadFromDisk(rig, "SoundOn"));
        Assert.True(rig.Settings.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_toggle_handlers_invert_the_stored_switch_whatever_the_toggle_shows()
    {
        using var rig = new HudRig();
        rig.Engine.Engine.Prefs.SetInt("SoundOn", 0);
        rig.Settings._toggleSound.SetIsOnWithoutNotify(false);

        rig.Settings.ToggleSound();
        Assert.Equal(1, Stored(rig, "SoundOn"));
        // This call starts from the 1 that the first one stored and so returns it to 0; vibration
        // gets a single flip to 0, which shows that it read as on before.
        rig.Settings.ToggleSound();
        rig.Settings.ToggleVibration();
        Assert.Equal(0, Stored(rig, "SoundOn"));
        Assert.Equal(0, Stored(rig, "VibrationsOn"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_vibration_switch_alone_decides_whether_haptics_play(bool soundOn, bool vibrationOn)
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        rig.Settings.Show();
        // Both switches start on in a new rig, so one tap turns a switch off.
        if (!soundOn) rig.Click(rig.Settings._toggleSound.RectTransform);
        if (!vibrationOn) rig.Click(rig.Settings._toggleVibrations.RectTransform);
        rig.Click(rig.Settings.Node.Find("Card/Continue")!.Rect!);
        Assert.False(rig.Settings.SceneObject.ActiveSelf);
        Assert.Equal(soundOn, PlayerData.SoundOn);

        // A floater's arrival and a heavy impact from elsewhere in the game.
        EventManager.DoFireOnCollectionAreaBrickCountChanged(1, rig.CentreOfView);
        // Gives the floater time to arrive, which is when the light haptic plays and the piggy
        // amount goes up.
        rig.Seconds(1f);
        HapticsController.PlayVibrations(HapticKind.Heavy);

        // The order matters: the floater's light haptic comes before the heavy one asked for
        // directly.
        Assert.Equal(vibrationOn ? new[] { "light", "heavy" } : [], rig.Haptics.Played);
        // The amount rises in all four cases, proving that the floater arrived, so an empty
        // haptics list is down to the switch.
        Assert.Equal(1, rig.Hud.PiggyAmount);
    }

    [Fact]
    public void The_fifth_press_in_a_row_unlocks_debug_and_reopening_the_panel_starts_the_count_again()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        rig.Settings.Show();
        for (int i = 0; i < 4; i++) rig.Click(HiddenButton(rig));
        Assert.Equal(4, rig.Settings.counter);
        Assert.False(PlayerData.IsDebugEnabled);

        rig.Settings.OnPressTapToContinue();
        rig.Settings.Show();
        Assert.Equal(0, rig.Settings.counter);
        // These make eight presses in all but only four since reopening, so debug must still be
        // locked.
        for (int i = 0; i < 4; i++) rig.Click(HiddenButton(rig));
        Assert.False(PlayerData.IsDebugEnabled);
        Assert.True(PlayerData.SoundOn && PlayerData.VibrationOn); // the presses touch no switch

        rig.Click(HiddenButton(rig));
        Assert.True(PlayerData.IsDebugEnabled);
        Assert.True(rig.Settings.SceneObject.ActiveSelf); // the hidden button does not close the panel
    }

    [Fact]
    public void Debug_stays_unlocked_through_more_presses_reopening_and_a_reload_and_is_never_stored()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        rig.Settings.Show();
        for (int i = 0; i < 12; i++)
        {
            rig.Settings.OnPressEnableDebug();
            // i counts the presses before this one. The fifth press, i = 4, is the first to
            // unlock, and the fourth, i = 3, is not.
            Assert.Equal(i >= SettingsView.DebugUnlockThreshold, PlayerData.IsDebugEnabled);
        }

        rig.Settings.OnPressTapToContinue();
        rig.Settings.Show();
        rig.Settings.OnPressEnableDebug();
        // An empty scene is enough here, since the point is only that the flag outlives a scene
        // change.
        rig.Engine.Engine.Scenes.Register(1, "Again", static _ => { });
        rig.Engine.Engine.Scenes.LoadNow(1);
        rig.Engine.Frames(2);

        Assert.True(PlayerData.IsDebugEnabled);
        string prefs = File.ReadAllText(Path.Combine(rig.Dir, PreferenceStore.FileName));
        // Leaving out the first letter matches both "Debug" and "debug" in a key name.
        Assert.DoesNotContain("ebug", prefs);
    }

    [Fact]
    public void The_debug_shortcuts_on_the_hud_appear_once_debug_is_unlocked()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        SceneObject shortcuts = rig.Canvas.Node.Find("Debug/Buttons")!.SceneObject;
        Assert.False(shortcuts.ActiveSelf);

        PlayerData.IsDebugEnabled = true;
        // The shortcuts follow the flag when a frame runs, not at the moment it is set.
        rig.Engine.Frames(1);
        Assert.True(shortcuts.ActiveSelf);

        rig.Click(shortcuts.Node.Find("Panel")!.Rect!);
        Assert.True(rig.Debug.SceneObject.ActiveSelf);
    }

    private static int ReadFromDisk(HudRig rig, string key)
    {
        // GetProperty throws when the key is missing, so a switch that never reached the file
        // fails the test instead of reading as a default.
        using var store = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(rig.Dir, PreferenceStore.FileName)));
        return store.RootElement.GetProperty(key).GetInt32();
    }
}
