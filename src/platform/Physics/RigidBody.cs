using Jitter2.Dynamics;

namespace BrickHaul.Platform;

/// <summary>Axes a rigid body may not move along or turn about, in world space.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Which friction two touching bodies slide with.</summary>
public enum FrictionCombine
{
    /// <summary>The grippier of the two.</summary>
    Maximum,

    /// <summary>The slipperier of the two; it wins over the other side's rule.</summary>
    Minimum,
}

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the next step: acceleration = force ÷ mass.</summary>
    Force,

    /// <summary>A continuous acceleration over the next step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant push: velocity change = impulse ÷ mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object a simulated body together with the colliders on it and below it (down to the next
/// rigid body). Dynamic bodies write their pose to the node after every step; kinematic ones follow
/// their node and push dynamic bodies out of the way. Drag slows the body as v ← v / (1 + drag · dt)
/// each step. A body without an enabled collider is out of the simulation, so its node can be moved freely.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidBodyConstraints _constraints;
    private Vec3? _centerOfMass;
    private float _friction = 0.6f;
    private float _bounciness;
    private float _maxAngularVelocity = float.PositiveInfinity;
    private float _contactDrag;
    private float _maxSpeed = float.PositiveInfinity;
    private float _maxRiseSpeed = float.PositiveInfinity;
    private Vec3 _velocity;
    private Vec3 _angularVelocity;

    internal PhysicsBody? Body;

    /// <summary>The body this component joins the simulation with, each time it does: made once.</summary>
    internal PhysicsBody? Kept;

    // Changes asked for during a step's hooks, applied when the simulation runs.
    internal Vec3 PendingVelocity;
    internal Vec3 PendingContinuous;
    internal Vec3 PendingAngularVelocity;
    internal bool HasPending;
    internal bool HasMovePosition;
    internal bool HasMoveRotation;
    internal Vec3 MovePositionTarget;
    internal Quat MoveRotationTarget;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"The mass of '{SceneObject?.Name}' must be a positive number, not {value}.");
            _mass = value;
            Body?.ApplyMass();
        }
    }

    /// <summary>Linear drag: the body's velocity is divided by 1 + drag · dt every step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag: the angular velocity is divided by 1 + drag · dt every step.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    /// <summary>A kinematic body is moved by its node or by the move operations, never by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Body?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body?.J is { } j) j.AffectedByGravity = value;
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Body?.ApplyConstraints();
        }
    }

    /// <summary>Where the body balances, in the node's local space. Unset, it is the centre of the solid colliders.</summary>
    public Vec3 CenterOfMass
    {
        get => _centerOfMass ?? Body?.AutoCenterOfMass ?? Vec3.Zero;
        set
        {
            _centerOfMass = value;
            if (Body != null) Engine.Physics.Rebuild(Body);
        }
    }

    internal Vec3? CenterOfMassOverride => _centerOfMass;

    /// <summary>Sliding resistance, about 0 (ice) to 1 (rubber).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Clamp(value, 0f, 10f);
            if (Body?.J is { } j) j.Friction = _friction;
        }
    }

    /// <summary>
    /// The body may touch a great many others at once, as the dozer does pushing into a pile: it has room for a
    /// contact with every body in the simulation, as the ground has, so no pile grows its tables in play.
    /// </summary>
    public bool ManyContacts
    {
        get => _manyContacts;
        set
        {
            _manyContacts = value;
            if (value && Kept != null) Engine.Physics.SizeContacts(Kept);
        }
    }

    private bool _manyContacts;

    /// <summary>How this body's friction meets another's; a slippery body (the dozer) asks for the minimum.</summary>
    public FrictionCombine FrictionCombine { get; set; }

    /// <summary>0 for no bounce, 1 for a full bounce.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (Body?.J is { } j) j.Restitution = _bounciness;
        }
    }

    /// <summary>
    /// Extra drag on the horizontal velocity and on the spin about the vertical while the body touches
    /// something static (the ground): rubble stops on the ground instead of skating, yet falls, tips over and
    /// slides down a pile freely.
    /// </summary>
    public float ContactDrag
    {
        get => _contactDrag;
        set => _contactDrag = MathF.Max(0f, value);
    }

    /// <summary>Radians per second the body may spin at most; faster spins are cut back after each step.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>Metres per second the body may move at most; faster is cut back after each step.</summary>
    public float MaxSpeed
    {
        get => _maxSpeed;
        set => _maxSpeed = MathF.Max(0f, value);
    }

    /// <summary>Metres per second the body may rise at most: pushed over, never thrown up.</summary>
    public float MaxRiseSpeed
    {
        get => _maxRiseSpeed;
        set => _maxRiseSpeed = MathF.Max(0f, value);
    }

    internal bool HasLimits => _maxSpeed < float.PositiveInfinity || _maxAngularVelocity < float.PositiveInfinity || _maxRiseSpeed < float.PositiveInfinity;

    /// <summary>True while the body takes part in the simulation (it has an enabled collider).</summary>
    public bool IsInSimulation => Body?.J != null;

    /// <summary>Metres per second; zero while the body sleeps.</summary>
    public Vec3 Velocity
    {
        get => Body?.J is { } j ? (IsSleeping ? Vec3.Zero : j.Velocity.ToVec3()) : _velocity;
        set
        {
            _velocity = value;
            if (value.SqrLength > 0f) Body?.SetKinematicMoving(true);
            if (Body?.J is { } j && j.MotionType != MotionType.Static) j.Velocity = value.ToJ();
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vec3 AngularVelocity
    {
        get => Body?.J is { } j ? (IsSleeping ? Vec3.Zero : j.AngularVelocity.ToVec3()) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (value.SqrLength > 0f) Body?.SetKinematicMoving(true);
            if (Body?.J is { } j && j.MotionType != MotionType.Static) j.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The node's world position (the body writes it after every step).</summary>
    public Vec3 Position => Node.Position;

    public Quat Rotation => Node.Rotation;

    /// <summary>The world point the body balances on.</summary>
    public Vec3 WorldCenterOfMass => Body?.J is { } j ? j.Position.ToVec3() : Node.TransformPoint(CenterOfMass);

    /// <summary>A sleeping body has come to rest and costs nothing until something touches or wakes it.</summary>
    public bool IsSleeping => Body?.J is { } j && (j.MotionType == MotionType.Static || !j.IsActive);

    public void WakeUp()
    {
        if (Body?.J is { } j && j.MotionType != MotionType.Static) j.SetActivationState(true);
    }

    /// <summary>Adds a force or a push, applied when the simulation next runs; a continuous force lasts that one step.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force)) throw new ArgumentException($"The force on '{SceneObject.Name}' must be finite, not {force}.", nameof(force));
        float dt = Clock.FixedStep;
        switch (mode)
        {
            // Continuous forces act through the step's sub-steps, so contacts feel them as pushes.
            case ForceMode.Force: PendingContinuous += force * (dt / _mass); break;
            case ForceMode.Acceleration: PendingContinuous += force * dt; break;
            case ForceMode.Impulse: PendingVelocity += force / _mass; break;
            default: PendingVelocity += force; break;
        }
        HasPending = true;
        Body?.Touch();
    }

    /// <summary>Moves the body to a world position over the next step, pushing what is in the way.</summary>
    public void MovePosition(Vec3 position)
    {
        MovePositionTarget = position;
        HasMovePosition = true;
        Body?.Touch();
    }

    /// <summary>Turns the body to a world rotation over the next step, smoothly, pushing what is in the way.</summary>
    public void MoveRotation(Quat rotation)
    {
        MoveRotationTarget = rotation.Normalized;
        HasMoveRotation = true;
        Body?.Touch();
    }

    protected override void OnEnabled() => Engine.Physics.AddRigidBody(this);

    protected override void OnDisabled() => Engine.Physics.RemoveRigidBody(this);

    protected override void OnDestroyed() => Engine.Physics.Forget(this);

    internal void ClearPending()
    {
        PendingVelocity = Vec3.Zero;
        PendingContinuous = Vec3.Zero;
        PendingAngularVelocity = Vec3.Zero;
        HasPending = false;
        HasMovePosition = false;
        HasMoveRotation = false;
    }

    /// <summary>Keeps the velocity across a stretch outside the simulation.</summary>
    internal void StoreVelocity(Vec3 linear, Vec3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal Vec3 StoredVelocity => _velocity;
    internal Vec3 StoredAngularVelocity => _angularVelocity;
}
