namespace BrickHaul.Platform;

/// <summary>How a mesh is coloured. Renderers may share one; <see cref="Copy"/> gives a renderer its own.</summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Rgba color)
    {
        Color = color;
    }

    public string Name { get; set; } = "Material";

    /// <summary>The main colour; draws of the same mesh and colour are batched together.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>A new material with the same settings; changing its colour leaves this one alone.</summary>
    public Material Copy() => new(Color) { Name = Name };

    public override string ToString() => $"{Name} {Color}";
}
