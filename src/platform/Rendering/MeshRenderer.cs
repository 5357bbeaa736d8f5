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
    public void GetWorldBounds(out Vec3 min, out Vec3 max)
    {
        PrimitiveMesh mesh = Mesh;
        min = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
        max = -min;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vec3(
                (k & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                (k & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                (k & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
            Vec3 w = Node.TransformPoint(corner);
            min = Vec3.Min(min, w);
            max = Vec3.Max(max, w);
        }
    }

    // Room in the registry for every renderer made, so enabling one in play (a brick leaving its pool) never grows it.
    protected override void OnCreated() => Engine.Rendering.Made(1);

    protected override void OnDestroyed() => Engine.Rendering.Made(-1);

    protected override void OnEnabled() => Engine.Rendering.Add(this);

    protected override void OnDisabled() => Engine.Rendering.Remove(this);
}
