/*
 * Provides value arithmetic for 2D vectors, where the operators return a new vector and leave
 * their inputs alone. The squared length skips the square root, so ClampLength and == test against
 * it. The two kinds of equality differ: == tolerates a tiny distance, while Equals and the hash go
 * by the exact components.
 */
namespace BrickHaul.Platform;

/// <summary>A 2D vector; on screen x runs right and y runs up.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float X;
    public float Y;

    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static readonly Vec2 Zero = new(0f, 0f);
    public static readonly Vec2 One = new(1f, 1f);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    public readonly float SqrLength => X * X + Y * Y;

    public readonly Vec2 Normalized
    {
        get
        {
            // A length of 1e-5 or less gives Zero instead of a unit vector, which also keeps the
            // division away from zero.
            float len = Length;
            return len > 1e-5f ? new Vec2(X / len, Y / len) : Zero;
        }
    }

    public static Vec2 LerpUnclamped(Vec2 a, Vec2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>Clamps the length to at most <paramref name="max"/>.</summary>
    public static Vec2 ClampLength(Vec2 v, float max)
    {
        // (3, 4) with max 2.5 compares 25 with 6.25 and is scaled by 2.5 / 5 to (1.5, 2). A zero
        // vector fails the test, so the root is never a zero divisor.
        float sq = v.SqrLength;
        return sq > max * max ? v * (max / MathF.Sqrt(sq)) : v;
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);

    /// <summary>Approximate equality: the squared length of the difference is below 9.9999994e-11.</summary>
    public static bool operator ==(Vec2 a, Vec2 b) => (a - b).SqrLength < MathUtil.VectorEqualitySqr;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    /// <summary>
    /// Unlike ==, this finds a NaN component equal to another NaN.
    /// </summary>
    public readonly bool Equals(Vec2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###})");
}
