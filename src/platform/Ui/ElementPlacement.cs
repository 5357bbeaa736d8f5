namespace BrickHaul.Platform;

/// <summary>
/// Where an element is drawn, read-only for painters: its pivot in window pixels (y up from the bottom edge),
/// or in canvas units about the node of a scene canvas, and the scale and turn of its axes.
/// </summary>
public readonly struct ElementPlacement
{
    private readonly Affine2 _map;

    internal ElementPlacement(in Affine2 map) => _map = map;

    public Vec2 Origin => new(_map.Ox, _map.Oy);

    /// <summary>Pixels per unit of the element's own x axis.</summary>
    public float ScaleX => _map.ScaleX;

    /// <summary>Pixels per unit of the element's own y axis.</summary>
    public float ScaleY => _map.ScaleY;

    /// <summary>Whether the axes are still the window's (no rotation, no mirroring).</summary>
    public bool IsAxisAligned => _map.IsAxisAligned;

    /// <summary>The angle of the element's x axis in degrees, counter-clockwise with y up.</summary>
    public float AngleDegrees => _map.AngleDegrees;
}
