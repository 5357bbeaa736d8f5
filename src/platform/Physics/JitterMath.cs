using Jitter2.LinearMath;

namespace BrickHaul.Platform;

/// <summary>Conversions between the game's math types and the physics library's; both use the standard quaternion algebra.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vec3 v) => new(v.X, v.Y, v.Z);
    public static Vec3 ToVec3(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quat q) => new(q.X, q.Y, q.Z, q.W);
    public static Quat ToQuat(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix RotationMatrix(Quat q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>The angular velocity (radians per second, world space) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vec3 AngularVelocityBetween(Quat from, Quat to, float dt)
    {
        Quat delta = to * from.Inverse;
        if (delta.W < 0f) delta = new Quat(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vec3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        float s = angle / (sinHalf * dt);
        return new Vec3(delta.X * s, delta.Y * s, delta.Z * s);
    }

    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
