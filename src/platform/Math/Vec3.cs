/*
 * Supplies the 3D vector arithmetic that the rotations and collider bounds are built on. Products
 * come in three kinds: Dot gives a number, Cross a perpendicular vector, and Scale multiplies
 * component by component, as the colliders do to apply a node's scale. Comparison with == accepts
 * a tiny distance, whereas Equals and the hash are exact, so two vectors that are == can still be
 * separate dictionary keys.
 */
namespace BrickHaul.Platform;

/// <summary>A 3D vector in the game's left-handed space: +X right, +Y up, +Z forward.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float X;
    public float Y;
    public float Z;

    public Vec3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static readonly Vec3 Zero = new(0f, 0f, 0f);
    public static readonly Vec3 One = new(1f, 1f, 1f);
    public static readonly Vec3 Up = new(0f, 1f, 0f);
    public static readonly Vec3 Down = new(0f, -1f, 0f);
    public static readonly Vec3 Right = new(1f, 0f, 0f);
    public static readonly Vec3 Left = new(-1f, 0f, 0f);
    public static readonly Vec3 Forward = new(0f, 0f, 1f);
    public static readonly Vec3 Back = new(0f, 0f, -1f);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public readonly float SqrLength => X * X + Y * Y + Z * Z;

    public readonly Vec3 Normalized
    {
        get
        {
            // Too short a vector yields Zero, not a unit vector, so callers that need a direction
            // must check for it; Quat.LookRotation does so and falls back to Identity.
            float len = Length;
            return len > 1e-5f ? new Vec3(X / len, Y / len, Z / len) : Zero;
        }
    }

    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Order matters, since swapping the arguments negates the result. Up × Forward gives (1, 0,
    /// 0), which is Right, and Quat.LookRotation relies on this order to build its right axis.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// With t outside 0..1 this carries on along the line: t = 1.5 ends half the distance beyond b.
    /// </summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>
    /// Works per component, so the result may be neither input: (1, 5, 0) and (3, 2, 0) give (1, 2,
    /// 0), the low corner of the box around both.
    /// </summary>
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>Degrees between two directions.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        // One root of the product gives both lengths multiplied together. If either vector is
        // practically zero there is no angle to measure, and 0 is returned.
        float denom = MathF.Sqrt(a.SqrLength * b.SqrLength);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1 or -1, where Acos would return NaN, hence
        // the clamp. The result is unsigned, 0 to 180: Right and Up have dot 0 and give 90 in
        // either order.
        return MathF.Acos(Math.Clamp(Dot(a, b) / denom, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);

    /// <summary>Approximate equality: the squared length of the difference is below 9.9999994e-11.</summary>
    public static bool operator ==(Vec3 a, Vec3 b) => (a - b).SqrLength < MathUtil.VectorEqualitySqr;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public readonly bool Equals(Vec3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###}, {Z:0.###})");
}
