using BrickHaul.Platform;

namespace BrickHaul.Game.Core;

/// <summary>
/// The colour of each brick colour, in linear light: a material or image showing one says so with
/// LinearColor, and the renderer converts it for the screen.
/// </summary>
public static class GameConstants
{
    public static readonly Rgba Blue = new(0.08235294f, 0.2509804f, 0.6431373f, 1f);
    public static readonly Rgba Pink = new(0.52156866f, 0.105882354f, 0.16470589f, 1f);
    public static readonly Rgba Green = new(0f, 0.22745098f, 0.15686275f, 1f);
    public static readonly Rgba Yellow = new(0.48235294f, 0.3137255f, 0.11372549f, 1f);

    /// <summary>A dark red despite its name: the colour of Red bricks.</summary>
    public static readonly Rgba White = new(0.38039216f, 0.050980393f, 0.050980393f, 1f);

    public static Rgba GetBrickColor(BrickType type) => type switch
    {
        BrickType.Pink => Pink,
        BrickType.Green => Green,
        BrickType.Yellow => Yellow,
        BrickType.Red => White,
        _ => Blue,
    };
}
