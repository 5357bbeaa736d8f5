using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace BrickHaul.Platform;

/// <summary>
/// One body of the simulation: a rigid body component with the colliders it carries, or a single static
/// collider. It keeps the node and the simulated body in step with each other.
/// </summary>
internal sealed class PhysicsBody
{
    // A kinematic or static body that jumps further than this in one step is placed, not swept.
    private const float TeleportDistance = 2f;
    private const float TeleportDegrees = 60f;

    private readonly PhysicsWorld _world;
    private Vec3 _savedVelocity;
    private Vec3 _savedAngularVelocity;
    private bool _movingPosition;
    private bool _movingRotation;
    private Vec3 _movePosition;
    private Quat _moveRotation;
    private bool _kinematicMoving;
    private bool _writeNode;
    private bool _writingNode;

    public PhysicsBody(PhysicsWorld world, RigidBody? rigid, Node node)
    {
        _world = world;
        Rigid = rigid;
        Node = node;
        OnBeginCollide = BeginCollide;
    }

    public RigidBody? Rigid { get; }
    public Node Node { get; }
    public readonly List<Collider> Colliders = new();
    public JRigidBody? J;
    public int Index = -1;

    /// <summary>The next body placed by the same node.</summary>
    public PhysicsBody? NextOnNode;

    /// <summary>A simulated body made ahead and asleep, used when this body first joins the simulation.</summary>
    public JRigidBody? Spare;

    /// <summary>Waiting for the next step to look at it though it may be asleep: its node moved or it was pushed.</summary>
    public bool Touched;

    /// <summary>The step that last ran this body's passes, so a body is run once a step.</summary>
    public long VisitedStep = -1;

    /// <summary>From the node's origin to the centre of mass, in the body's rotated frame (world units).</summary>
    public Vec3 ComOffset;
    public Vec3 AutoCenterOfMass;
    public Vec3 SyncPosition;
    public Quat SyncRotation;
    public float SolidVolume;
    public readonly Action<Arbiter> OnBeginCollide;

    /// <summary>The share of this step's continuous force given at each sub-step.</summary>
    public Vec3 SubstepVelocity;

    public MotionType Motion => Rigid == null ? MotionType.Static : Rigid.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    // A kinematic body is static to the simulation while nothing moves it, and kinematic only while it is
    // moved. The simulation joins the bodies touching a kinematic one into one group, which sleeps only
    // whole: a standing part would keep every piece of rubble against it awake while any of them moved.
    private bool _kinematicToSimulation;

    public bool IsDynamic => J != null && J.MotionType == MotionType.Dynamic;

    /// <summary>Resting or immovable: it cannot start an overlap by itself.</summary>
    public bool IsStill => J == null || J.MotionType == MotionType.Static || !J.IsActive;

    public Collider? FindCollider(ulong shapeId)
    {
        for (int i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].Shape is { } s && s.ShapeId == shapeId) return Colliders[i];
        }
        return null;
    }

    /// <summary>Game code moved the node: a resting body must follow it at the next step.</summary>
    public void NodeMoved()
    {
        if (!_writingNode) Touch();
    }

    /// <summary>Has the next step look at this body even if it is asleep.</summary>
    public void Touch()
    {
        if (Touched || J == null) return;
        Touched = true;
        _world.AddTouched(this);
    }

    /// <summary>Builds the simulated body afresh from the colliders, at the node's current pose.</summary>
    public void Build()
    {
        Vec3 velocity = Vec3.Zero, angular = Vec3.Zero;
        bool keep = J != null && J.MotionType != MotionType.Static && J.IsActive;
        if (keep)
        {
            velocity = J!.Velocity.ToVec3();
            angular = J.AngularVelocity.ToVec3();
        }
        else if (Rigid != null)
        {
            velocity = Rigid.StoredVelocity;
            angular = Rigid.StoredAngularVelocity;
        }
        Remove();
        if (Colliders.Count == 0) return;
        if (Rigid != null && !Rigid.IsActiveAndEnabled) return;

        JRigidBody j = _world.CreateJitterBody(this);
        J = j;
        j.Tag = this;
        j.BeginCollide += OnBeginCollide;

        Quat rot = Node.Rotation;
        Vec3 pos = Node.Position;
        Quat inv = rot.Inverse;

        int n = Colliders.Count;
        List<RigidBodyShape> shapes = _world.BuildShapes;
        List<Vec3> places = _world.BuildPlaces;
        List<Quat> turns = _world.BuildTurns;
        shapes.Clear();
        places.Clear();
        turns.Clear();
        Vec3 weighted = Vec3.Zero;
        float solid = 0f;
        for (int i = 0; i < n; i++)
        {
            Collider c = Colliders[i];
            RigidBodyShape shape = c.ShapeFor(Collider.AbsScale(c.Node.LossyScale), out Vec3 center);
            Quat turn = c.Node == Node ? Quat.Identity : (inv * c.Node.Rotation).Normalized;
            Vec3 place = (c.Node == Node ? Vec3.Zero : inv * (c.Node.Position - pos)) + turn * center;
            shapes.Add(shape);
            places.Add(place);
            turns.Add(turn);
            if (c.IsTrigger) continue;
            shape.CalculateMassInertia(out _, out JVector com, out float mass);
            weighted += (place + turn * com.ToVec3()) * mass;
            solid += mass;
        }
        SolidVolume = solid;

        Vec3 scale = Node.LossyScale;
        AutoCenterOfMass = Vec3.Zero;
        ComOffset = Vec3.Zero;
        if (Rigid != null)
        {
            Vec3 auto = solid > 1e-9f ? weighted / solid : Vec3.Zero;
            AutoCenterOfMass = Divide(auto, scale);
            ComOffset = Rigid.CenterOfMassOverride is Vec3 local ? Vec3.Scale(local, scale) : auto;
        }

        // Posed before its shapes join: each shape then enters the broad phase once, where it stands, instead
        // of at the origin and again for each of the two moves.
        j.Position = (pos + rot * ComOffset).ToJ();
        j.Orientation = rot.ToJ();
        for (int i = 0; i < n; i++)
        {
            ColliderShape shape = Colliders[i].Place(shapes[i], (places[i] - ComOffset).ToJ(), JitterMath.RotationMatrix(turns[i]));
            Colliders[i].Shape = shape;
            j.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }

        j.Damping = (0f, 0f);
        j.Friction = Rigid?.Friction ?? _world.StaticFriction;
        j.Restitution = Rigid?.Bounciness ?? 0f;
        SyncPosition = Node.Position;
        SyncRotation = Node.Rotation;
        _world.Register(this);
        ApplyMotionType();
        // Its first step places it and takes whatever was asked of it while it was out of the simulation.
        Touch();
        if (velocity.SqrLength > 0f || angular.SqrLength > 0f) SetKinematicMoving(true);
        if (J != null && J.MotionType != MotionType.Static)
        {
            if (velocity.SqrLength > 0f) J.Velocity = velocity.ToJ();
            if (angular.SqrLength > 0f) J.AngularVelocity = angular.ToJ();
        }
    }

    /// <summary>Takes the body out of the simulation, waking what rested on it.</summary>
    public void Remove()
    {
        if (J == null) return;
        JRigidBody j = J;
        var connections = j.Connections;
        for (int i = 0; i < connections.Count; i++)
        {
            if (connections[i].MotionType != MotionType.Static) connections[i].SetActivationState(true);
        }
        j.BeginCollide -= OnBeginCollide;
        _world.Unregister(this);
        _world.RemoveJitterBody(j);
        J = null;
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].Shape = null;
        _movingPosition = _movingRotation = _kinematicMoving = _kinematicToSimulation = _writeNode = false;
        Rigid?.StoreVelocity(Vec3.Zero, Vec3.Zero);
    }

    public void ApplyMotionType()
    {
        if (J == null) return;
        MotionType motion = Motion;
        if (motion != MotionType.Kinematic) _kinematicToSimulation = false;
        MotionType simulated = motion == MotionType.Kinematic && !_kinematicToSimulation ? MotionType.Static : motion;
        if (J.MotionType != simulated) J.MotionType = simulated;
        if (motion == MotionType.Static || Rigid == null) return;
        ApplyMass();
        J.AffectedByGravity = Rigid.UseGravity;
        ApplyConstraints();
        // A body carrying a trigger may sleep too: a pair whose sides both rest goes on being reported.
        J.DeactivationTime = TimeSpan.FromSeconds(_world.SleepDelay);
        if (motion == MotionType.Dynamic) WakeWithNeighbours();
    }

    public void ApplyMass()
    {
        if (J == null || Rigid == null) return;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        for (int i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].IsTrigger || Colliders[i].Shape is not { } shape) continue;
            shape.CalculateMassInertia(out JSymmetricMatrix part, out _, out float mass);
            inertia += part;
            total += mass;
        }
        float m = Rigid.Mass;
        if (total < 1e-9f) inertia = JSymmetricMatrix.Identity * (m / 6f);
        else inertia *= m / total;
        J.SetMassInertia(in inertia, m, false);
    }

    public void ApplyConstraints()
    {
        if (J == null || Rigid == null) return;
        RigidBodyConstraints c = Rigid.Constraints;
        MotionAxes axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (J.AllowedMotion != axes) J.AllowedMotion = axes;
    }

    /// <summary>Wakes this body and every body touching it, so nothing is left hanging in the air.</summary>
    public void WakeWithNeighbours()
    {
        if (J == null) return;
        if (J.MotionType != MotionType.Static) J.SetActivationState(true);
        var connections = J.Connections;
        for (int i = 0; i < connections.Count; i++)
        {
            if (connections[i].MotionType != MotionType.Static) connections[i].SetActivationState(true);
        }
    }

    /// <summary>Before the simulation: the node's moves, forces, drag and the move operations.</summary>
    public void PreStep(float dt)
    {
        JRigidBody j = J!;
        Vec3 nodePos = Node.Position;
        Quat nodeRot = Node.Rotation;
        bool nodeMoved = !Same(nodePos, SyncPosition) || !Same(nodeRot, SyncRotation);
        MotionType motion = j.MotionType;
        if (motion == MotionType.Static && Rigid is { IsKinematic: true } moved && (nodeMoved || moved.HasMovePosition || moved.HasMoveRotation))
        {
            SetKinematicMoving(true);
            motion = MotionType.Kinematic;
        }

        if (motion == MotionType.Static)
        {
            if (nodeMoved) Teleport(j, nodePos, nodeRot);
            // Nothing pushes a kinematic body, held still or not.
            Rigid?.ClearPending();
            return;
        }

        RigidBody rb = Rigid!;
        if (motion == MotionType.Kinematic)
        {
            Vec3 targetPos = rb.HasMovePosition ? rb.MovePositionTarget : nodePos;
            Quat targetRot = rb.HasMoveRotation ? rb.MoveRotationTarget : nodeRot;
            _writeNode = rb.HasMovePosition || rb.HasMoveRotation;
            rb.ClearPending();
            if (!nodeMoved && !_writeNode)
            {
                // Moved no more: static to the simulation again.
                if (j.Velocity.LengthSquared() == 0f && j.AngularVelocity.LengthSquared() == 0f) SetKinematicMoving(false);
                return;
            }
            Vec3 from = j.Position.ToVec3() - j.Orientation.ToQuat() * ComOffset;
            Quat fromRot = j.Orientation.ToQuat();
            if ((targetPos - from).SqrLength > TeleportDistance * TeleportDistance || Quat.Angle(fromRot, targetRot) > TeleportDegrees)
            {
                Teleport(j, targetPos, targetRot);
                if (_writeNode) WriteNode(targetPos, targetRot);
                _writeNode = false;
                return;
            }
            _movePosition = targetPos;
            _moveRotation = targetRot;
            _kinematicMoving = true;
            Vec3 com = targetPos + targetRot * ComOffset;
            j.Velocity = ((com - j.Position.ToVec3()) / dt).ToJ();
            j.AngularVelocity = JitterMath.AngularVelocityBetween(fromRot, targetRot, dt).ToJ();
            return;
        }

        // Dynamic: a node moved by game code places the body there, keeping its velocity.
        if (nodeMoved) Teleport(j, nodePos, nodeRot);
        if (!j.IsActive && !rb.HasPending && !rb.HasMovePosition && !rb.HasMoveRotation) return;

        Vec3 v = j.Velocity.ToVec3() + rb.PendingVelocity;
        Vec3 w = j.AngularVelocity.ToVec3() + rb.PendingAngularVelocity;
        v /= 1f + rb.Drag * dt;
        w /= 1f + rb.AngularDrag * dt;
        if (rb.ContactDrag > 0f && TouchesStatic(j))
        {
            // Only skating and spinning flat on the ground are held back; falling, tipping over and sliding
            // down a pile stay free.
            float k = 1f / (1f + rb.ContactDrag * dt);
            v = new Vec3(v.X * k, v.Y, v.Z * k);
            w = new Vec3(w.X, w.Y * k, w.Z);
        }
        if (rb.HasMoveRotation)
        {
            _movingRotation = true;
            _moveRotation = rb.MoveRotationTarget;
            _savedAngularVelocity = w;
            w = JitterMath.AngularVelocityBetween(j.Orientation.ToQuat(), _moveRotation, dt);
        }
        if (rb.HasMovePosition)
        {
            _movingPosition = true;
            _movePosition = rb.MovePositionTarget;
            _savedVelocity = v;
            Quat r = rb.HasMoveRotation ? _moveRotation : j.Orientation.ToQuat();
            v = (_movePosition + r * ComOffset - j.Position.ToVec3()) / dt;
        }
        bool pushed = rb.HasPending || rb.HasMovePosition || rb.HasMoveRotation;
        if (rb.PendingContinuous.SqrLength > 0f)
        {
            Vec3 dv = rb.PendingContinuous;
            Vec3 none = Vec3.Zero;
            Freeze(rb.Constraints, ref dv, ref none);
            SubstepVelocity = dv / _world.Substeps;
            _world.AddForced(this);
        }
        rb.ClearPending();
        if (pushed || !j.IsActive)
        {
            // The setters wake the body and clear frozen components.
            j.Velocity = v.ToJ();
            j.AngularVelocity = w.ToJ();
            return;
        }
        // Drag alone must not keep a resting body awake, so it writes the state directly.
        Freeze(rb.Constraints, ref v, ref w);
        ref RigidBodyData data = ref j.Data;
        data.Velocity = v.ToJ();
        data.AngularVelocity = w.ToJ();
    }

    /// <summary>A kinematic body about to be moved (or done moving) becomes kinematic (or static) to the simulation.</summary>
    public void SetKinematicMoving(bool moving)
    {
        if (J == null || Rigid is not { IsKinematic: true }) return;
        _kinematicToSimulation = moving;
        MotionType simulated = moving ? MotionType.Kinematic : MotionType.Static;
        if (J.MotionType != simulated) J.MotionType = simulated;
    }

    /// <summary>Cuts back what the step left too fast, so the next step starts within the limits.</summary>
    private static void ApplyLimits(JRigidBody j, RigidBody rb)
    {
        ref RigidBodyData data = ref j.Data;
        JVector v = data.Velocity, w = data.AngularVelocity;
        if (v.Y > rb.MaxRiseSpeed) v.Y = rb.MaxRiseSpeed;
        float sq = v.LengthSquared();
        if (sq > rb.MaxSpeed * rb.MaxSpeed) v *= rb.MaxSpeed / MathF.Sqrt(sq);
        sq = w.LengthSquared();
        if (sq > rb.MaxAngularVelocity * rb.MaxAngularVelocity) w *= rb.MaxAngularVelocity / MathF.Sqrt(sq);
        data.Velocity = v;
        data.AngularVelocity = w;
    }

    private static void Freeze(RigidBodyConstraints c, ref Vec3 v, ref Vec3 w)
    {
        if (c == RigidBodyConstraints.None) return;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
    }

    /// <summary>After the simulation: finish the moves and write a moving body's pose to its node.</summary>
    public void PostStep()
    {
        JRigidBody j = J!;
        MotionType motion = j.MotionType;
        if (motion == MotionType.Static) return;

        if (motion == MotionType.Kinematic)
        {
            if (!_kinematicMoving) return;
            _kinematicMoving = false;
            ref RigidBodyData data = ref j.Data;
            data.Position = (_movePosition + _moveRotation * ComOffset).ToJ();
            data.Orientation = _moveRotation.ToJ();
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            if (_writeNode) WriteNode(_movePosition, _moveRotation);
            else
            {
                SyncPosition = Node.Position;
                SyncRotation = Node.Rotation;
            }
            _writeNode = false;
            return;
        }

        bool moved = _movingPosition || _movingRotation;
        if (moved)
        {
            // A move ends where it was sent and the body keeps its own velocity. A turn against a wall or
            // anything that can move is left as the contacts made it, so it never swings into the wall or flings
            // what it sweeps; in the clear (on the ground alone) it ends exactly on the target.
            ref RigidBodyData data = ref j.Data;
            if (_movingRotation)
            {
                if (!TouchesObstacle(j)) data.Orientation = _moveRotation.ToJ();
                j.AngularVelocity = _savedAngularVelocity.ToJ();
            }
            if (_movingPosition)
            {
                data.Position = (_movePosition + j.Orientation.ToQuat() * ComOffset).ToJ();
                j.Velocity = _savedVelocity.ToJ();
            }
            _movingPosition = _movingRotation = false;
        }
        if (!j.IsActive && !moved) return;
        if (Rigid is { HasLimits: true } limited) ApplyLimits(j, limited);
        Quat rot = j.Orientation.ToQuat();
        WriteNode(j.Position.ToVec3() - rot * ComOffset, rot);
    }

    /// <summary>How far the body reaches along <paramref name="direction"/> (world, unit): the largest projection of its solid colliders.</summary>
    public float Reach(in JVector direction)
    {
        JRigidBody j = J!;
        JQuaternion turn = j.Orientation;
        JVector local = JVector.ConjugatedTransform(direction, turn);
        float reach = float.MinValue;
        for (int i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].Shape is not { IsTrigger: false } shape) continue;
            shape.SupportMap(local, out JVector point);
            float d = JVector.Dot(JVector.Transform(point, turn) + j.Position, direction);
            if (d > reach) reach = d;
        }
        return reach;
    }

    /// <summary>The height of the body's lowest point (solid colliders only).</summary>
    public float Lowest() => -Reach(new JVector(0f, -1f, 0f));

    /// <summary>Raises the body by <paramref name="dy"/> and stops it sinking further.</summary>
    public void Lift(float dy)
    {
        JRigidBody j = J!;
        ref RigidBodyData data = ref j.Data;
        data.Position = new JVector(data.Position.X, data.Position.Y + dy, data.Position.Z);
        if (data.Velocity.Y < 0f) data.Velocity = new JVector(data.Velocity.X, 0f, data.Velocity.Z);
        Quat rot = j.Orientation.ToQuat();
        WriteNode(j.Position.ToVec3() - rot * ComOffset, rot);
    }

    private static bool TouchesStatic(JRigidBody j)
    {
        foreach (Arbiter arbiter in j.Contacts)
        {
            JRigidBody other = arbiter.Body1 == j ? arbiter.Body2 : arbiter.Body1;
            if (IsFixed(other)) return true;
        }
        return false;
    }

    /// <summary>Touches something that can move, or a static side (a wall, not the ground under it).</summary>
    private static bool TouchesObstacle(JRigidBody j)
    {
        foreach (Arbiter arbiter in j.Contacts)
        {
            JRigidBody other = arbiter.Body1 == j ? arbiter.Body2 : arbiter.Body1;
            if (!IsFixed(other)) return true;
            ref ContactData data = ref arbiter.Handle.Data;
            if ((data.UsageMask & ContactData.MaskContact0) != 0 && MathF.Abs(data.Contact0.Normal.Y) < 0.7f) return true;
        }
        return false;
    }

    /// <summary>A static collider, not a kinematic body held still (the simulation sees both as static).</summary>
    private static bool IsFixed(JRigidBody j) => j.Tag is PhysicsBody { Rigid: null } || (j.MotionType == MotionType.Static && j.Tag is not PhysicsBody);

    /// <summary>Places the body at a node pose at once (no sweep).</summary>
    public void Teleport(JRigidBody j, Vec3 nodePos, Quat nodeRot)
    {
        j.Position = (nodePos + nodeRot * ComOffset).ToJ();
        j.Orientation = nodeRot.ToJ();
        SyncPosition = Node.Position;
        SyncRotation = Node.Rotation;
    }

    private void WriteNode(Vec3 pos, Quat rot)
    {
        // The body moves its own node: that is no news to it.
        _writingNode = true;
        Node.Position = pos;
        Node.Rotation = rot;
        _writingNode = false;
        SyncPosition = Node.Position;
        SyncRotation = Node.Rotation;
    }

    private void BeginCollide(Arbiter arbiter)
    {
        // A slippery body slides over what it touches, whatever the other side's grip.
        if (Rigid is { FrictionCombine: FrictionCombine.Minimum } rb)
        {
            JRigidBody other = arbiter.Body1 == J ? arbiter.Body2 : arbiter.Body1;
            arbiter.Handle.Data.Friction = MathF.Min(rb.Friction, other.Friction);
        }

        // Both bodies hear of a new pair; the first one reports it.
        if (arbiter.Body1 != J) return;
        _world.QueueContact(arbiter);
    }

    private static bool Same(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    private static bool Same(Quat a, Quat b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static Vec3 Divide(Vec3 v, Vec3 s) => new(
        s.X != 0f ? v.X / s.X : 0f,
        s.Y != 0f ? v.Y / s.Y : 0f,
        s.Z != 0f ? v.Z / s.Z : 0f);
}
