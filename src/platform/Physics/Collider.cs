using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BrickHaul.Platform;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest rigid body on its object or an ancestor;
/// without one it is static and follows its node when the node moves. A disabled collider, or one whose
/// object is inactive, is out of the simulation.
/// </summary>
/// <remarks>The shape is built from the node's pose and scale when the collider joins its body; a child node
/// that later moves relative to its body keeps its old place in the body until the collider is re-enabled.</remarks>
public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsBody? Body;
    internal ColliderShape? Shape;

    // The shape of its last time in a body (or made ahead), placed anew when it joins one again.
    private ColliderShape? _kept;

    /// <summary>Pairs this collider is told to ignore; a count so the common case needs no lookup.</summary>
    internal int IgnoreCount;

    /// <summary>A trigger reports overlaps instead of pushing bodies apart.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Whether it touches bodies that do not move of themselves: static ones and kinematic ones (parts still
    /// standing in a building). Off, it meets only dynamic bodies, as a cab meets falling rubble but slides
    /// under a floor that still stands.
    /// </summary>
    public bool TouchesStill { get; set; } = true;

    /// <summary>The rigid body this collider moves with, or none for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Body?.Rigid;

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsInSimulation => Shape != null;

    /// <summary>The world-space box around the collider's shape at its node's current pose.</summary>
    public abstract void GetWorldBounds(out Vec3 min, out Vec3 max);

    /// <summary>The volume of the shape in world units, for masses by density.</summary>
    public abstract float Volume { get; }

    /// <summary>
    /// Builds the shape in the collider's node frame, scaled by <paramref name="scale"/> (absolute values),
    /// and tells where its centre lies in that frame.
    /// </summary>
    internal abstract RigidBodyShape CreateShape(Vec3 scale, out Vec3 center);

    /// <summary>The shape for joining a body: the kept one when it fits (or can be made to), else a new one.</summary>
    internal RigidBodyShape ShapeFor(Vec3 scale, out Vec3 center) =>
        _kept is { RigidBody: null } kept && Refit(kept.OriginalShape, scale, out center) ? kept.OriginalShape : CreateShape(scale, out center);

    /// <summary>Makes a kept shape this collider's at <paramref name="scale"/>, if it can.</summary>
    protected virtual bool Refit(RigidBodyShape kept, Vec3 scale, out Vec3 center)
    {
        center = default;
        return false;
    }

    /// <summary>The shape placed in its body's frame: the kept one, placed anew, when it wraps <paramref name="shape"/>.</summary>
    internal ColliderShape Place(RigidBodyShape shape, JVector translation, JMatrix rotation)
    {
        if (_kept is { RigidBody: null } kept && kept.OriginalShape == shape)
        {
            kept.Replace(translation, rotation);
            return kept;
        }
        return _kept = new ColliderShape(this, shape, translation, rotation);
    }

    /// <summary>Makes the shape ahead, at the node's scale now, so that joining a body in play makes none.</summary>
    internal void MakeShapeAhead()
    {
        if (_kept != null) return;
        _kept = new ColliderShape(this, CreateShape(AbsScale(Node.LossyScale), out _), JVector.Zero, JMatrix.Identity);
    }

    protected override void OnEnabled() => Engine.Physics.AddCollider(this);

    protected override void OnDisabled() => Engine.Physics.RemoveCollider(this);

    protected override void OnDestroyed() => Engine.Physics.ColliderDestroyed(this);

    /// <summary>Rebuilds the body after a change of geometry, so the simulation sees it at the next step.</summary>
    protected void ShapeChanged()
    {
        if (Body != null && !IsDestroyed) Engine.Physics.Rebuild(Body);
    }

    internal static Vec3 AbsScale(Vec3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));

    /// <summary>The world box around a local box (centre, size) on a node.</summary>
    internal static void BoxBounds(Node node, Vec3 center, Vec3 size, out Vec3 min, out Vec3 max)
    {
        Vec3 scale = node.LossyScale;
        Vec3 c = node.TransformPoint(center);
        Vec3 half = Vec3.Scale(AbsScale(Vec3.Scale(size, scale)), new Vec3(0.5f, 0.5f, 0.5f));
        Quat r = node.Rotation;
        Vec3 ax = r * new Vec3(half.X, 0f, 0f), ay = r * new Vec3(0f, half.Y, 0f), az = r * new Vec3(0f, 0f, half.Z);
        var ext = new Vec3(
            MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X),
            MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y),
            MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
        min = c - ext;
        max = c + ext;
    }
}

/// <summary>
/// What a collision-enter hook is told about the other side. The engine reuses one instance for every
/// call, so read it during the hook and keep only the values.
/// </summary>
public sealed class Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other side's rigid body, or none when it is static.</summary>
    public RigidBody? RigidBody { get; internal set; }

    /// <summary>The other side's velocity relative to this side's at the moment they started touching.</summary>
    public Vec3 RelativeVelocity { get; internal set; }
}
