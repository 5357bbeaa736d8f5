/*
 * Carries a rectangle by value between layout, hit-testing and painting; far edges and centre are
 * computed from corner and size on each read.
 */
namespace BrickHaul.Platform;

/// <summary>An axis-aligned rectangle: the corner with the smallest coordinates, then width and height.</summary>
public readonly struct RectF : IEquatable<RectF>
{
    public readonly float X;
    public readonly float Y;
    public readonly float Width;
    public readonly float Height;

    /// <summary>
    /// Sizes are kept as given: x 10 with width -20 puts XMax at -10, left of X.
    /// </summary>
    public RectF(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Exact, without tolerance; float.Equals also lets NaN match NaN, which == on the fields would
    /// not.
    /// </summary>
    public bool Equals(RectF other) => X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);
    public override bool Equals(object? obj) => obj is RectF r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(RectF a, RectF b) => a.Equals(b);
    public static bool operator !=(RectF a, RectF b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})");
}
