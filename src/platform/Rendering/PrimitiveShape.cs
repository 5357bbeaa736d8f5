namespace BrickHaul.Platform;

/// <summary>The procedural meshes a mesh renderer can draw; each is unit-sized and centred on its node.</summary>
public enum PrimitiveShape
{
    /// <summary>1 × 1 × 1.</summary>
    Box,

    /// <summary>Height 1 along Y, diameter 1.</summary>
    Cylinder,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>Height 1 along Y (base at −0.5, tip at +0.5), base diameter 1.</summary>
    Cone,

    /// <summary>A 1 × 1 × 1 ramp: full height at the back (−Z), sloping down to the front (+Z).</summary>
    Wedge,

    /// <summary>1 × 1 in XZ, facing up, one-sided.</summary>
    Plane,
}
