using BrickHaul.Platform;

namespace BrickHaul.Game.Core;

/// <summary>The one gate every haptic of the game passes: the vibration switch, then the device's support.</summary>
public static class HapticsController
{
    public static void PlayVibrations(HapticKind kind)
    {
        if (!PlayerData.VibrationOn) return;
        IHaptics haptics = Engine.Current.Haptics;
        if (!haptics.IsSupported) return;
        if (kind == HapticKind.Heavy) haptics.HeavyImpact();
        else haptics.LightImpact();
    }
}
