namespace BrickHaul.Platform;

/// <summary>
/// A 2D affine map from an element's own units to window pixels with y up: the pivot's place and the
/// element's x axis (M00, M10) and y axis (M01, M11).
/// </summary>
internal struct Affine2
{
    public float Ox, Oy;
    public float M00, M01, M10, M11;

    public static readonly Affine2 Identity = new() { M00 = 1f, M11 = 1f };

    public static Affine2 Uniform(Vec2 origin, float scale) => new() { Ox = origin.X, Oy = origin.Y, M00 = scale, M11 = scale };

    public readonly float ScaleX => MathF.Sqrt(M00 * M00 + M10 * M10);
    public readonly float ScaleY => MathF.Sqrt(M01 * M01 + M11 * M11);

    /// <summary>Whether the axes are still the window's (no rotation, no mirroring).</summary>
    public readonly bool IsAxisAligned => MathF.Abs(M01) < 1e-6f && MathF.Abs(M10) < 1e-6f && M00 > 0f && M11 > 0f;

    /// <summary>The angle of the x axis in degrees, counter-clockwise with y up.</summary>
    public readonly float AngleDegrees => MathF.Atan2(M10, M00) * MathUtil.Rad2Deg;

    public readonly Vec2 Apply(float x, float y) => new(Ox + M00 * x + M01 * y, Oy + M10 * x + M11 * y);

    /// <summary>The map of a child at a local position with a local rotation and scale.</summary>
    public readonly Affine2 Child(Vec3 position, Quat rotation, float sx, float sy)
    {
        float rxX = 1f, rxY = 0f, ryX = 0f, ryY = 1f;
        if (rotation.X != 0f || rotation.Y != 0f || rotation.Z != 0f)
        {
            Vec3 rx = rotation * Vec3.Right;
            Vec3 ry = rotation * Vec3.Up;
            rxX = rx.X;
            rxY = rx.Y;
            ryX = ry.X;
            ryY = ry.Y;
        }
        return new Affine2
        {
            Ox = Ox + M00 * position.X + M01 * position.Y,
            Oy = Oy + M10 * position.X + M11 * position.Y,
            M00 = (M00 * rxX + M01 * rxY) * sx,
            M10 = (M10 * rxX + M11 * rxY) * sx,
            M01 = (M00 * ryX + M01 * ryY) * sy,
            M11 = (M10 * ryX + M11 * ryY) * sy,
        };
    }

    /// <summary>The same map scaled about its own origin.</summary>
    public readonly Affine2 Scaled(float s) => s == 1f ? this : new Affine2
    {
        Ox = Ox, Oy = Oy, M00 = M00 * s, M01 = M01 * s, M10 = M10 * s, M11 = M11 * s,
    };

    /// <summary>A point in window pixels with y up back in the element's own units; false when the map has collapsed.</summary>
    public readonly bool Inverse(Vec2 world, out Vec2 local)
    {
        float dx = world.X - Ox;
        float dy = world.Y - Oy;
        float det = M00 * M11 - M01 * M10;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = Vec2.Zero;
            return false;
        }
        local = new Vec2((M11 * dx - M01 * dy) / det, (M00 * dy - M10 * dx) / det);
        return true;
    }

    /// <summary>The window-pixel bounds (origin top left, y down) of a local rectangle.</summary>
    public readonly RectF Bounds(RectF r, float windowHeight)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vec2 p = Apply((i & 1) == 0 ? r.X : r.XMax, (i & 2) == 0 ? r.Y : r.YMax);
            float y = windowHeight - p.Y;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }
}
