/*
 * Turns a local centre and radius into a Jitter sphere, a volume and world bounds, all sized
 * through WorldRadius so they agree on scale; setters report edits through ShapeChanged.
 */
using Jitter2.Collision.Shapes;

namespace BrickHaul.Platform;

/// <summary>A sphere in its node's local space; the node's largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vec3 _center;
    private float _radius = 0.5f;

    public Vec3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public override float Volume
    {
        get
        {
            float r = WorldRadius(Node.LossyScale);
            return 4f / 3f * MathF.PI * r * r * r;
        }
    }

    public override void GetWorldBounds(out Vec3 min, out Vec3 max)
    {
        Vec3 c = Node.TransformPoint(_center);
        float r = WorldRadius(Node.LossyScale);
        min = c - new Vec3(r, r, r);
        max = c + new Vec3(r, r, r);
    }

    internal override RigidBodyShape CreateShape(Vec3 scale, out Vec3 center)
    {
        // Scaled per axis but not rotated or moved, so the centre stays along the node's own axes.
        center = Vec3.Scale(_center, scale);
        // The floor keeps a zero radius or scale from producing a degenerate shape.
        return new SphereShape(MathF.Max(0.005f, WorldRadius(scale)));
    }

    private float WorldRadius(Vec3 scale)
    {
        Vec3 s = AbsScale(scale);
        // A radius of 0.5 under scale (1, 2, 3) gives 1.5; a negative radius counts as positive.
        return MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}
