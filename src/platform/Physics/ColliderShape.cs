using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BrickHaul.Platform;

/// <summary>A collider's shape placed in its body's frame; it knows its collider so contacts can find it.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, in translation, in rotation)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }

    /// <summary>Fixed when built; a change of the collider's flag rebuilds the shape.</summary>
    public bool IsTrigger { get; }
}
