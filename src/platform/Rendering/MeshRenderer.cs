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

    protected override void OnEnabled() => Engine.Rendering.Add(this);

    protected override void OnDisabled() => Engine.Rendering.Remove(this);
}
