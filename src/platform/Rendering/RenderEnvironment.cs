namespace BrickHaul.Platform;

/// <summary>The light and sky of a scene: one sun with soft shadows, an ambient term and a sky gradient.</summary>
public sealed class RenderEnvironment
{
    /// <summary>The direction the sunlight travels (from the sun towards the ground).</summary>
    public Vec3 SunDirection { get; set; } = new Vec3(-0.45f, -1f, 0.55f).Normalized;

    public Rgba SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Light that reaches every face, so shadowed sides stay colourful instead of black.</summary>
    public Rgba Ambient { get; set; } = new(0.52f, 0.56f, 0.66f);

    public Rgba SkyTop { get; set; } = new(0.36f, 0.64f, 0.98f);
    public Rgba SkyHorizon { get; set; } = new(0.80f, 0.92f, 1f);

    /// <summary>Shadows are cast within this distance of what the camera looks at.</summary>
    public float ShadowDistance { get; set; } = 40f;

    /// <summary>How dark a fully shadowed face gets (0 = no shadow, 1 = ambient only).</summary>
    public float ShadowStrength { get; set; } = 0.75f;
}
