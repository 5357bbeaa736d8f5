using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Places the camera high in front of the rows, as close as it can while the whole gallery stays in view.</summary>
public sealed class GalleryFraming : Component
{
    public Camera? Camera;

    /// <summary>The box the view must hold: every plot, and the tops of the tallest models.</summary>
    public Vec3 Min, Max;

    protected override void OnFrame()
    {
        if (Camera != null) Frame(Camera, Min, Max);
    }

    public static void Frame(Camera camera, Vec3 min, Vec3 max)
    {
        Vec3 centre = (min + max) * 0.5f;
        Quat rotation = Quat.Euler(GalleryScene.Pitch, 0f, 0f);
        camera.Node.Rotation = rotation;
        // Step back until the box is inside the view, sliding the view up or down each time so the gallery
        // sits in its middle.
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        for (float distance = 20f; distance < 600f; distance += 1f)
        {
            camera.Node.Position = centre - rotation * Vec3.Forward * distance;
            for (int pass = 0; pass < 3; pass++)
            {
                Extent(camera, min, max, out float lowY, out float highY, out _);
                camera.Node.Position += rotation * Vec3.Up * ((lowY + highY - 1f) * tan * distance);
            }
            Extent(camera, min, max, out float low, out float high, out bool inside);
            if (inside && low > 0.02f && high < 0.98f) break;
        }
    }

    private static void Extent(Camera camera, Vec3 min, Vec3 max, out float lowY, out float highY, out bool inside)
    {
        lowY = float.MaxValue;
        highY = float.MinValue;
        inside = true;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vec3 v = camera.WorldToViewport(corner);
            if (v.Z <= 0f || v.X < 0.02f || v.X > 0.98f) inside = false;
            lowY = MathF.Min(lowY, v.Y);
            highY = MathF.Max(highY, v.Y);
        }
    }
}
