namespace BrickHaul.Game.Core;

/// <summary>The impact a haptic plays.</summary>
public enum HapticKind
{
    Light,
    Heavy,
}
