namespace BrickHaul.Platform;

/// <summary>Shapes the painter draws itself, so the game needs no artwork for its common icons.</summary>
public enum UiIcon
{
    None,
    Circle,
    Arrow,
    Coin,
    Brick,
    Star,
    Check,
    Cross,
    Gear,
}

/// <summary>
/// A filled rectangle with rounded corners, a tint and an alpha; or a sprite (a PNG under content/) or a
/// built-in icon drawn in its rectangle. It takes pointer presses by default, so panels stop presses from
/// reaching what lies beneath them.
/// </summary>
public sealed class Image : Graphic
{
    public Image()
    {
        RaycastTarget = true;
    }

    /// <summary>The radius of the corners in canvas units; half the shorter side makes a pill or a circle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>A PNG path relative to the content folder, such as "sprites/piggy.png"; drawn tinted by the colour.</summary>
    public string? Sprite { get; set; }

    /// <summary>A built-in icon drawn when no sprite is set; its palette is multiplied by the colour.</summary>
    public UiIcon Icon { get; set; }

    /// <summary>Sprites and icons keep their proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>A border drawn inside the edge, in canvas units; 0 draws none.</summary>
    public float BorderWidth { get; set; }

    public Rgba BorderColor { get; set; } = Rgba.White;

    /// <summary>A hard drop shadow behind the shape, such as the darker lip under a button; clear draws none.</summary>
    public Rgba ShadowColor { get; set; } = Rgba.Clear;

    /// <summary>The shadow's offset in canvas units (y up, so a negative y puts it below).</summary>
    public Vec2 ShadowOffset { get; set; } = new(0f, -12f);
}
