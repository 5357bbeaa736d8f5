using Jitter2.Collision.Shapes;

namespace BrickHaul.Platform;

/// <summary>A box in its node's local space: centre and size, scaled by the node.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _center;
    private Vec3 _size = Vec3.One;

    public Vec3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vec3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    public override float Volume
    {
        get
        {
            Vec3 s = AbsScale(Vec3.Scale(_size, Node.LossyScale));
            return s.X * s.Y * s.Z;
        }
    }

    public override void GetWorldBounds(out Vec3 min, out Vec3 max) => BoxBounds(Node, _center, _size, out min, out max);

    internal override RigidBodyShape CreateShape(Vec3 scale, out Vec3 center)
    {
        center = Vec3.Scale(_center, scale);
        return new BoxShape(ShapeSize(AbsScale(Vec3.Scale(_size, scale))).ToJ());
    }

    protected override bool Refit(RigidBodyShape kept, Vec3 scale, out Vec3 center)
    {
        center = Vec3.Scale(_center, scale);
        if (kept is not BoxShape box) return false;
        box.Size = ShapeSize(AbsScale(Vec3.Scale(_size, scale))).ToJ();
        return true;
    }

    /// <summary>Flat boxes (a plane's collider, a zero scale) get a sliver of thickness so the shape has a volume.</summary>
    internal static Vec3 ShapeSize(Vec3 s) => Vec3.Max(s, new Vec3(0.01f, 0.01f, 0.01f));
}
