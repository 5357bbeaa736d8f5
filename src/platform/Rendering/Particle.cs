namespace BrickHaul.Platform;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public Quat Rotation;
    public Vec3 SpinAxis;
    public float SpinSpeed;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Rgba StartColor;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? MathUtil.Clamp01(Age / Lifetime) : 1f;
}
