namespace BrickHaul.Platform;

/// <summary>How a mesh is coloured. Renderers may share one; <see cref="Copy"/> gives a renderer its own.</summary>
public sealed class Material
{
    private Rgba _color = Rgba.White;
    private bool _linearColor;
    private Rgba _displayColor = Rgba.White;

    public Material()
    {
    }

    public Material(Rgba color)
    {
        Color = color;
    }

    public string Name { get; set; } = "Material";

    /// <summary>The main colour, as a display colour or in linear light by <see cref="LinearColor"/>.</summary>
    public Rgba Color
    {
        get => _color;
        set
        {
            _color = value;
            _displayColor = _linearColor ? LinearLight.ToDisplay(value) : value;
        }
    }

    /// <summary>
    /// Whether <see cref="Color"/> is in linear light (as the game's brick colours are) rather than a colour
    /// picked as it shows on screen; a linear colour is converted to display values when drawn.
    /// </summary>
    public bool LinearColor
    {
        get => _linearColor;
        set
        {
            _linearColor = value;
            Color = _color;
        }
    }

    /// <summary>The colour as it is put on screen before lighting; draws of the same mesh and material kind are batched.</summary>
    public Rgba DisplayColor => _displayColor;

    /// <summary>A new material with the same settings; changing its colour leaves this one alone.</summary>
    public Material Copy() => new() { Name = Name, LinearColor = _linearColor, Color = _color };

    public override string ToString() => _linearColor ? $"{Name} {Color} (linear)" : $"{Name} {Color}";
}

/// <summary>
/// The one place that turns linear-light colours into display colours. Everything the renderer and the UI
/// painter put on screen is a display colour; a colour marked linear passes through here first.
/// </summary>
public static class LinearLight
{
    /// <summary>One channel from linear light to its display value (the standard transfer curve of ordinary monitors).</summary>
    public static float ToDisplay(float linear)
    {
        if (linear <= 0f) return 0f;
        if (linear >= 1f) return 1f;
        return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
    }

    /// <summary>One channel from a display value back to linear light.</summary>
    public static float FromDisplay(float display)
    {
        if (display <= 0f) return 0f;
        if (display >= 1f) return 1f;
        return display <= 0.04045f ? display / 12.92f : MathF.Pow((display + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>A linear colour as it is shown; alpha is coverage, not light, and stays as it is.</summary>
    public static Rgba ToDisplay(Rgba c) => new(ToDisplay(c.R), ToDisplay(c.G), ToDisplay(c.B), c.A);

    public static Rgba FromDisplay(Rgba c) => new(FromDisplay(c.R), FromDisplay(c.G), FromDisplay(c.B), c.A);
}
