namespace BrickHaul.Platform;

/// <summary>The device's haptics: a support query and two impacts.</summary>
public interface IHaptics
{
    bool IsSupported { get; }
    void LightImpact();
    void HeavyImpact();
}

/// <summary>Haptics of a device that has none.</summary>
public sealed class NullHaptics : IHaptics
{
    public bool IsSupported => false;
    public void LightImpact() { }
    public void HeavyImpact() { }
}
