using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Ui;

/// <summary>
/// The settings panel: the sound and vibration switches, and a hidden button that unlocks the debug
/// functions for the rest of the run when pressed often enough in a row. Escape closes it as Continue does.
/// </summary>
public sealed class SettingsView : Component
{
    // The fifth press in a row (the count passing 4) unlocks debug; a tester can do it, a player will not by chance.
    public const int DebugUnlockThreshold = 4;

    public Toggle _toggleSound = null!;
    public Toggle _toggleVibrations = null!;
    public int counter;

    /// <summary>Opens the panel on the stored switches; showing them runs no toggle handler.</summary>
    public void Show()
    {
        counter = 0;
        SceneObject.SetActive(true);
        _toggleSound.SetIsOnWithoutNotify(PlayerData.SoundOn);
        _toggleVibrations.SetIsOnWithoutNotify(PlayerData.VibrationOn);
    }

    /// <summary>Flips the stored switch, whatever the toggle shows.</summary>
    public void ToggleSound() => PlayerData.SoundOn = !PlayerData.SoundOn;

    public void ToggleVibration() => PlayerData.VibrationOn = !PlayerData.VibrationOn;

    public void OnPressTapToContinue() => SceneObject.SetActive(false);

    protected override void OnFrame()
    {
        if (Engine.Input.WasKeyPressed(Key.Escape)) OnPressTapToContinue();
    }

    public void OnPressEnableDebug()
    {
        counter++;
        if (counter > DebugUnlockThreshold) PlayerData.IsDebugEnabled = true;
    }
}
