/*
 * Checks when a vibration request reaches the device, by putting a recording device into the
 * engine and reading back what it was told to play. The stored vibration switch and the device's
 * support decide; the sound switch must have no influence.
 */
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Core;

public sealed class HapticsControllerTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly RecordingHaptics _haptics = new();

    /// <summary>
    /// Has to happen before a test plays anything, because the controller is static and finds its
    /// device through the engine.
    /// </summary>
    public HapticsControllerTests() => _t.Engine.Haptics = _haptics;

    public void Dispose() => _t.Dispose();

    private sealed class RecordingHaptics : IHaptics
    {
        public bool IsSupported { get; set; }
        public List<string> Played { get; } = new();
        public void LightImpact() => Played.Add("light");
        public void HeavyImpact() => Played.Add("heavy");
    }

    [Theory]
    [InlineData(1, 1, true, HapticKind.Light, "light")]
    [InlineData(1, 1, true, HapticKind.Heavy, "heavy")]
    [InlineData(1, 0, true, HapticKind.Heavy, "heavy")]
    [InlineData(0, 1, true, HapticKind.Light, "")]
    [InlineData(0, 0, true, HapticKind.Heavy, "")]
    [InlineData(2, 1, true, HapticKind.Light, "")]
    [InlineData(1, 1, false, HapticKind.Light, "")]
    [InlineData(1, 1, false, HapticKind.Heavy, "")]
    public void A_haptic_plays_only_with_the_vibration_switch_on_and_a_device_that_supports_it(
        int vibrationsOn, int soundOn, bool supported, HapticKind kind, string expected)
    {
        // Only the value 1 counts as on, so a stored 2 stays silent like 0.
        _t.Engine.Prefs.SetInt("VibrationsOn", vibrationsOn);
        _t.Engine.Prefs.SetInt("SoundOn", soundOn);
        _haptics.IsSupported = supported;

        HapticsController.PlayVibrations(kind);

        // Joining the list also catches a second impact, which would read "light,light".
        Assert.Equal(expected, string.Join(",", _haptics.Played));
    }
}
