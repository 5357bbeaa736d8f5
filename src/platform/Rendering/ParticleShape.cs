namespace BrickHaul.Platform;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <c>Radius</c> around the node, within <c>ConeAngle</c> of its forward axis.</summary>
    Cone,

    /// <summary>From inside a sphere of <c>Radius</c>, in every direction.</summary>
    Sphere,
}
