namespace BrickHaul.Platform;

/// <summary>
/// A rotation quaternion with the standard algebra. Euler angles are degrees applied about Z, then X,
/// then Y (so q = qY · qX · qZ) and read back in [0, 360).
/// </summary>
public struct Quat : IEquatable<Quat>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quat(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static readonly Quat Identity = new(0f, 0f, 0f, 1f);

    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        Vec3 n = axis.Normalized;
        float half = degrees * MathUtil.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quat(n.X * s, n.Y * s, n.Z * s, MathF.Cos(half));
    }

    public static Quat Euler(float x, float y, float z)
    {
        float hx = x * MathUtil.Deg2Rad * 0.5f, hy = y * MathUtil.Deg2Rad * 0.5f, hz = z * MathUtil.Deg2Rad * 0.5f;
        var qx = new Quat(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quat(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quat(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vec3 EulerAngles
    {
        get
        {
            Quat q = Normalized;
            float x = q.X, y = q.Y, z = q.Z, w = q.W;
            float m12 = 2f * (y * z - w * x);
            float ax, ay, az;
            if (MathF.Abs(m12) < 0.99999f)
            {
                float m02 = 2f * (x * z + w * y), m22 = 1f - 2f * (x * x + y * y);
                float m10 = 2f * (x * y + w * z), m11 = 1f - 2f * (x * x + z * z);
                ax = MathF.Asin(-m12);
                ay = MathF.Atan2(m02, m22);
                az = MathF.Atan2(m10, m11);
            }
            else
            {
                // Looking straight up or down: yaw and roll share one axis, so roll is folded into yaw.
                float m00 = 1f - 2f * (y * y + z * z), m20 = 2f * (x * z - w * y);
                ax = m12 < 0f ? MathF.PI / 2f : -MathF.PI / 2f;
                ay = MathF.Atan2(-m20, m00);
                az = 0f;
            }
            return new Vec3(
                MathUtil.Repeat360(ax * MathUtil.Rad2Deg),
                MathUtil.Repeat360(ay * MathUtil.Rad2Deg),
                MathUtil.Repeat360(az * MathUtil.Rad2Deg));
        }
    }

    /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>; right = up × forward.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f.SqrLength < 1e-12f) return Identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.SqrLength < 1e-12f)
        {
            // Forward parallel to up: any right works; pick one that keeps the result continuous.
            r = Vec3.Cross(MathF.Abs(f.X) < 0.9f ? Vec3.Right : Vec3.Forward, f);
            r = Vec3.Cross(r, f);
        }
        r = r.Normalized;
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>The rotation that maps the unit axes onto the given orthonormal columns.</summary>
    public static Quat FromBasis(Vec3 right, Vec3 up, Vec3 forward)
    {
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized;
    }

    public readonly Quat Normalized
    {
        get
        {
            float len = MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
            return len < 1e-12f ? Identity : new Quat(X / len, Y / len, Z / len, W / len);
        }
    }

    public readonly Quat Inverse => new(-X, -Y, -Z, W);

    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Degrees of the smallest rotation that takes <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * MathUtil.Rad2Deg;
    }

    /// <summary>Rotates towards <paramref name="to"/> by at most <paramref name="maxDegrees"/> along the shortest arc, never past it.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        float dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quat(-b.X, -b.Y, -b.Z, -b.W);
            dot = -dot;
        }
        if (dot > 0.9995f) return Lerp(a, b, t);
        float theta = MathF.Acos(MathF.Min(dot, 1f));
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return new Quat(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb).Normalized;
    }

    /// <summary>Normalised linear blend along the shorter path.</summary>
    public static Quat Lerp(Quat a, Quat b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Dot(a, b) < 0f) b = new Quat(-b.X, -b.Y, -b.Z, -b.W);
        return new Quat(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t).Normalized;
    }

    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v + 2w(u × v) + 2u × (u × v), with u the vector part.
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vec3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    public readonly bool Equals(Quat other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override readonly bool Equals(object? obj) => obj is Quat q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.####}, {Y:0.####}, {Z:0.####}, {W:0.####})");
}
