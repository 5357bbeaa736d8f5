namespace BrickHaul.Platform;

/// <summary>Haptics for a desktop: an impact is felt as a short shake of the camera.</summary>
public sealed class ShakeHaptics : IHaptics
{
    // Light impacts come in quick bursts (demolished parts, landing bricks), so they stay a small twitch.
    public const float LightStrength = 0.04f;
    public const float LightDuration = 0.1f;

    // A heavy impact marks a moment (the level won) and is felt as a clear jolt.
    public const float HeavyStrength = 0.16f;
    public const float HeavyDuration = 0.35f;

    private readonly ScreenShake _shake;

    public ShakeHaptics(ScreenShake shake)
    {
        _shake = shake;
    }

    public bool IsSupported => true;

    public void LightImpact() => _shake.Add(LightStrength, LightDuration);

    public void HeavyImpact() => _shake.Add(HeavyStrength, HeavyDuration);
}
