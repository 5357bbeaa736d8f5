using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BrickHaul.Platform;

/// <summary>
/// The convex hull of a mesh, scaled by the node: by default the mesh that a renderer on the same object
/// draws. An object without a mesh gets a box around the meshes below it (or a unit box) and says so once
/// in the log.
/// </summary>
public sealed class MeshCollider : Collider
{
    private PrimitiveShape? _mesh;
    private bool _reported;

    /// <summary>The mesh to wrap; unset means the mesh of the renderer on this object.</summary>
    public PrimitiveShape? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    /// <summary>True when no mesh was found and the collider stands in with a box of the object's bounds.</summary>
    public bool UsesBoundsBox => FindMesh() == null;

    public override float Volume
    {
        get
        {
            PrimitiveMesh? mesh = FindMesh();
            Vec3 size;
            float fill = 1f;
            if (mesh == null)
            {
                FallbackBox(out _, out size);
            }
            else
            {
                size = mesh.BoundsSize;
                fill = mesh.Shape switch
                {
                    PrimitiveShape.Cylinder => MathF.PI / 4f,
                    PrimitiveShape.Sphere => MathF.PI / 6f,
                    PrimitiveShape.Cone => MathF.PI / 12f,
                    PrimitiveShape.Wedge => 0.5f,
                    _ => 1f,
                };
            }
            Vec3 s = AbsScale(Vec3.Scale(size, Node.LossyScale));
            return s.X * s.Y * s.Z * fill;
        }
    }

    public override void GetWorldBounds(out Vec3 min, out Vec3 max)
    {
        PrimitiveMesh? mesh = FindMesh();
        if (mesh == null)
        {
            FallbackBox(out Vec3 center, out Vec3 size);
            BoxBounds(Node, center, size, out min, out max);
            return;
        }
        BoxBounds(Node, mesh.BoundsCenter, mesh.BoundsSize, out min, out max);
    }

    internal override RigidBodyShape CreateShape(Vec3 scale, out Vec3 center)
    {
        PrimitiveMesh? mesh = FindMesh();
        if (mesh == null)
        {
            FallbackBox(out Vec3 c, out Vec3 size);
            if (!_reported)
            {
                _reported = true;
                Engine.Log.Warning($"The mesh collider on '{PathOf(SceneObject)}' has no mesh to build a hull from; it uses a box of its bounds {Vec3.Scale(size, scale)} instead.");
            }
            center = Vec3.Scale(c, scale);
            return new BoxShape(BoxCollider.ShapeSize(AbsScale(Vec3.Scale(size, scale))).ToJ());
        }

        Vec3 s = AbsScale(scale);
        bool uniform = MathF.Abs(s.X - s.Y) < 1e-4f && MathF.Abs(s.X - s.Z) < 1e-4f;
        Vec3 boundsSize = AbsScale(Vec3.Scale(mesh.BoundsSize, s));
        bool flat = boundsSize.X < 1e-3f || boundsSize.Y < 1e-3f || boundsSize.Z < 1e-3f;
        if (mesh.Shape == PrimitiveShape.Box || flat)
        {
            // A box is its own hull, and the exact box is cheaper to collide; a flat mesh has no volume to wrap.
            center = Vec3.Scale(mesh.BoundsCenter, scale);
            return new BoxShape(BoxCollider.ShapeSize(boundsSize).ToJ());
        }
        if (mesh.Shape == PrimitiveShape.Sphere && uniform)
        {
            center = Vec3.Scale(mesh.BoundsCenter, scale);
            return new SphereShape(boundsSize.X * 0.5f);
        }

        center = Vec3.Zero;
        return PhysicsWorld.Hull(mesh, scale);
    }

    /// <summary>The hull of a mesh's points at a scale.</summary>
    internal static PointCloudShape MakeHull(PrimitiveMesh mesh, Vec3 scale)
    {
        var points = new JVector[mesh.HullPoints.Length];
        for (int i = 0; i < points.Length; i++) points[i] = Vec3.Scale(mesh.HullPoints[i], scale).ToJ();
        return new PointCloudShape(points);
    }

    private PrimitiveMesh? FindMesh()
    {
        if (_mesh is PrimitiveShape shape) return PrimitiveMesh.Get(shape);
        return SceneObject.GetComponent<MeshRenderer>()?.Mesh;
    }

    /// <summary>The box, in this node's local space, around the meshes drawn below it; a unit box when there are none.</summary>
    private void FallbackBox(out Vec3 center, out Vec3 size)
    {
        var renderers = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        bool any = false;
        Vec3 min = default, max = default;
        foreach (MeshRenderer r in renderers)
        {
            PrimitiveMesh m = r.Mesh;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vec3(
                    (i & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X,
                    (i & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y,
                    (i & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
                Vec3 local = Node.InverseTransformPoint(r.Node.TransformPoint(corner));
                if (!any)
                {
                    min = max = local;
                    any = true;
                }
                else
                {
                    min = Vec3.Min(min, local);
                    max = Vec3.Max(max, local);
                }
            }
        }
        if (!any)
        {
            center = Vec3.Zero;
            size = Vec3.One;
            return;
        }
        center = (min + max) * 0.5f;
        size = max - min;
    }

    internal static string PathOf(SceneObject obj)
    {
        string path = obj.Name;
        for (Node? n = obj.Node.Parent; n != null; n = n.Parent) path = n.SceneObject.Name + "/" + path;
        return path;
    }
}
