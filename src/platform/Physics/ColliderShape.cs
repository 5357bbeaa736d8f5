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

    /// <summary>Fixed while in a body; a change of the collider's flag rebuilds the shape.</summary>
    public bool IsTrigger { get; private set; }

    /// <summary>Placed anew for the collider's next time in a body, numbered as a new shape would be.</summary>
    public void Replace(JVector translation, JMatrix rotation)
    {
        IsTrigger = Collider.IsTrigger;
        Translation = translation;
        Transformation = rotation;
        JitterPools.Renumber(this);
    }
}
