namespace BrickHaul.Platform;

/// <summary>Draws a primitive mesh at its node's pose with a material, while active in the hierarchy and enabled.</summary>
public sealed class MeshRenderer : Component
{
    private Material _material = new();
    internal int RegistryIndex = -1;

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>Each renderer starts with its own white material; assign one to share it.</summary>
    public Material Material
    {
        get => _material;
        set => _material = value ?? throw new ArgumentNullException(nameof(value), $"The mesh renderer on '{SceneObject?.Name}' needs a material.");
    }

    /// <summary>The material's main colour; setting it changes the material, and so every renderer sharing it.</summary>
    public Rgba Color
    {
        get => _material.Color;
        set => _material.Color = value;
    }

    /// <summary>Whether the material's colour is in linear light, converted for the screen when drawn (see <see cref="Material.LinearColor"/>).</summary>
    public bool LinearColor
    {
        get => _material.LinearColor;
        set => _material.LinearColor = value;
    }

    public bool CastShadows { get; set; } = true;

    public PrimitiveMesh Mesh => PrimitiveMesh.Get(Shape);

    /// <summary>The world box around the mesh: its eight local corners taken through the node's pose.</summary>
    /// <remarks>
    /// Worked out from the box's centre and half size rather than corner by corner: a node's pose is a turn,
    /// a scale along its own axes and a place, so the corners reach, along each world axis, the centre plus
    /// the half sizes (scaled) times the turned axes' reach. Searches call this for every part every frame.
    /// </remarks>
    public void GetWorldBounds(out Vec3 min, out Vec3 max)
    {
        PrimitiveMesh mesh = Mesh;
        Vec3 scale = Node.LossyScale;
        Quat turn = Node.Rotation;
        Vec3 centre = Node.TransformPoint((mesh.BoundsMin + mesh.BoundsMax) * 0.5f);
        Vec3 half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        float hx = MathF.Abs(half.X * scale.X), hy = MathF.Abs(half.Y * scale.Y), hz = MathF.Abs(half.Z * scale.Z);
        Vec3 ax = turn * Vec3.Right, ay = turn * Vec3.Up, az = turn * Vec3.Forward;
        var reach = new Vec3(
            MathF.Abs(ax.X) * hx + MathF.Abs(ay.X) * hy + MathF.Abs(az.X) * hz,
            MathF.Abs(ax.Y) * hx + MathF.Abs(ay.Y) * hy + MathF.Abs(az.Y) * hz,
            MathF.Abs(ax.Z) * hx + MathF.Abs(ay.Z) * hy + MathF.Abs(az.Z) * hz);
        min = centre - reach;
        max = centre + reach;
    }

    // Room in the registry for every renderer made, so enabling one in play (a brick leaving its pool) never grows it.
    protected override void OnCreated() => Engine.Rendering.Made(1);

    protected override void OnDestroyed() => Engine.Rendering.Made(-1);

    protected override void OnEnabled() => Engine.Rendering.Add(this);

    protected override void OnDisabled() => Engine.Rendering.Remove(this);
}
