namespace BrickHaul.Platform;

/// <summary>Where a camera stands, where it looks and how wide it sees.</summary>
public readonly record struct CameraView(Vec3 Position, Quat Rotation, float FieldOfView)
{
    /// <summary>The view <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static CameraView Lerp(CameraView a, CameraView b, float t) => new(
        Vec3.Lerp(a.Position, b.Position, t),
        Quat.Slerp(a.Rotation, b.Rotation, t),
        MathUtil.Lerp(a.FieldOfView, b.FieldOfView, t));
}
