namespace BrickHaul.Platform;

/// <summary>The light and sky of a scene: one sun with soft shadows, an ambient term and a sky gradient.</summary>
public sealed class RenderEnvironment
{
    /// <summary>The direction the sunlight travels (from the sun towards the ground).</summary>
    public Vec3 SunDirection { get; set; } = new Vec3(-0.45f, -1f, 0.55f).Normalized;

    public Rgba SunColor { get; set; } = new(0.8f, 0.77f, 0.7f);

    /// <summary>Light that reaches every face, so shadowed sides stay colourful instead of black.</summary>
    public Rgba Ambient { get; set; } = new(0.47f, 0.5f, 0.6f);

    public Rgba SkyTop { get; set; } = new(0.36f, 0.64f, 0.98f);
    public Rgba SkyHorizon { get; set; } = new(0.80f, 0.92f, 1f);

    /// <summary>Distances from the camera over which faces fade into the horizon colour.</summary>
    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 180f;

    /// <summary>Shadows are cast within this distance of what the camera looks at.</summary>
    public float ShadowDistance { get; set; } = 40f;

    /// <summary>How much of the sunlight a shadow takes away (0 = none, 1 = all; ambient light stays).</summary>
    public float ShadowStrength { get; set; } = 0.8f;
}
