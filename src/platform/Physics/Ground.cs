namespace BrickHaul.Platform;

/// <summary>
/// Marks the town's ground, a static box collider on the same object. The safety net puts bodies that fell
/// off or flew away back on it, just inside its edge.
/// </summary>
public sealed class Ground : Component
{
    /// <summary>The middle of the ground's top face, in world space.</summary>
    public Vec3 TopCenter
    {
        get
        {
            Bounds(out Vec3 min, out Vec3 max);
            return new Vec3((min.X + max.X) * 0.5f, max.Y, (min.Z + max.Z) * 0.5f);
        }
    }

    /// <summary>Half the ground's extent along X, Y and Z.</summary>
    public Vec3 HalfSize
    {
        get
        {
            Bounds(out Vec3 min, out Vec3 max);
            return (max - min) * 0.5f;
        }
    }

    /// <summary>From the centre to a corner, horizontally.</summary>
    public float Radius
    {
        get
        {
            Vec3 h = HalfSize;
            return MathF.Sqrt(h.X * h.X + h.Z * h.Z);
        }
    }

    /// <summary>
    /// Creates a ground object: a static box whose top face is centred on <paramref name="topCenter"/>,
    /// <paramref name="size"/> wide along X and Z. Give it a renderer to see it.
    /// </summary>
    public static SceneObject Create(Engine engine, Vec3 topCenter, Vec2 size, float thickness = 1f, string name = "Ground")
    {
        if (!(size.X > 0f) || !(size.Y > 0f) || !(thickness > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"A ground needs a positive size and thickness, not {size.X} × {size.Y} × {thickness}.");
        }
        SceneObject obj = SceneObject.Create(engine, name);
        obj.Node.Position = topCenter - new Vec3(0f, thickness * 0.5f, 0f);
        obj.Node.LocalScale = new Vec3(size.X, thickness, size.Y);
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<Ground>();
        return obj;
    }

    protected override void OnEnabled() => Engine.Physics.Ground = this;

    protected override void OnDisabled()
    {
        if (Engine.Physics.Ground == this) Engine.Physics.Ground = null;
    }

    private void Bounds(out Vec3 min, out Vec3 max)
    {
        Collider? c = GetComponent<Collider>();
        if (c == null)
        {
            min = max = Node.Position;
            return;
        }
        c.GetWorldBounds(out min, out max);
    }
}
