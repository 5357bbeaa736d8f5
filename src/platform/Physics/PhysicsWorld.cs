using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace BrickHaul.Platform;

/// <summary>
/// The rigid-body simulation, stepped at the fixed physics rate. Each step: nodes that game code moved
/// place their bodies, forces and drag change velocities, the simulation runs, moving bodies write their
/// poses to their nodes, the safety net catches bodies that left the town, and the trigger and collision
/// hooks run.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;
    private World? _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<IPhysicsStepListener> _listeners = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<PhysicsBody> _forced = new();

    // Each step looks only at the awake bodies and those touched since the last step (moved or pushed);
    // resting and static bodies cost nothing.
    private List<PhysicsBody> _touched = new();
    private List<PhysicsBody> _touchedNow = new();
    private readonly List<PhysicsBody> _stepping = new();
    private int _substeps = 2;
    private int _solverIterations = 6;
    private int _relaxIterations = 2;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Gravity in metres per second squared.</summary>
    public Vec3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value.ToJ();
        }
    }

    private Vec3 _gravity = new(0f, -9.81f, 0f);

    /// <summary>Sub-steps of each fixed step; more make stacks stiffer and cost more.</summary>
    public int Substeps
    {
        get => _substeps;
        set
        {
            _substeps = Math.Clamp(value, 1, 16);
            if (_world != null) _world.SubstepCount = _substeps;
        }
    }

    /// <summary>Contact solver iterations per sub-step.</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            _solverIterations = Math.Clamp(value, 1, 64);
            if (_world != null) _world.SolverIterations = (_solverIterations, _relaxIterations);
        }
    }

    /// <summary>Seconds a body must be nearly still before it falls asleep.</summary>
    public float SleepDelay { get; set; } = 0.6f;

    /// <summary>Friction of static colliders (those without a rigid body).</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>Bodies in the simulation (static, kinematic and dynamic).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Dynamic and kinematic bodies that are awake.</summary>
    public int AwakeBodyCount
    {
        get
        {
            if (_world == null) return 0;
            int n = 0;
            foreach (JRigidBody j in _world.RigidBodies.Active)
            {
                if (j.MotionType != MotionType.Static && j.Tag is PhysicsBody) n++;
            }
            return n;
        }
    }

    public long StepCount { get; private set; }

    /// <summary>Tells two colliders to pass through each other (or to collide again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!_ignored.Add(key)) return;
            a.IgnoreCount++;
            b.IgnoreCount++;
        }
        else if (_ignored.Remove(key))
        {
            a.IgnoreCount--;
            b.IgnoreCount--;
        }
    }

    public bool IsIgnoring(Collider a, Collider b) => _ignored.Contains(PairKey(a, b));

    internal void Step(float dt)
    {
        if (_world == null || _bodies.Count == 0)
        {
            DispatchTriggerExitsOnly();
            return;
        }
        StepCount++;
        GatherStepping();
        for (int i = 0; i < _stepping.Count; i++) _stepping[i].PreStep(dt);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].BeforeSimulate(dt);
        _contactQueue.Clear();
        _world.Step(dt, multiThread: false);
        _forced.Clear();
        // Bodies the step woke (something fell on them) write their poses too.
        AddAwake(_stepping);
        _stepping.Sort(ByIndex);
        for (int i = 0; i < _stepping.Count; i++)
        {
            if (_stepping[i].J != null) _stepping[i].PostStep();
        }
        KeepAboveGround();
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].AfterSimulate(dt);
        CatchStrays();
        _stepping.Clear();
        DispatchContacts();
    }

    /// <summary>The awake bodies and the touched ones, in the order they joined the world, each once.</summary>
    private void GatherStepping()
    {
        _stepping.Clear();
        (_touched, _touchedNow) = (_touchedNow, _touched);
        for (int i = 0; i < _touchedNow.Count; i++)
        {
            PhysicsBody b = _touchedNow[i];
            b.Touched = false;
            if (b.J == null || b.VisitedStep == StepCount) continue;
            b.VisitedStep = StepCount;
            _stepping.Add(b);
        }
        _touchedNow.Clear();
        AddAwake(_stepping);
        _stepping.Sort(ByIndex);
    }

    private void AddAwake(List<PhysicsBody> into)
    {
        foreach (JRigidBody j in _world!.RigidBodies.Active)
        {
            if (j.Tag is not PhysicsBody b || b.VisitedStep == StepCount) continue;
            b.VisitedStep = StepCount;
            into.Add(b);
        }
    }

    // The order bodies joined the world holds from run to run; the engine's own order of awake bodies does not.
    private static readonly Comparison<PhysicsBody> ByIndex = static (a, b) => a.Index.CompareTo(b.Index);

    internal void AddTouched(PhysicsBody body) => _touched.Add(body);

    public void Dispose()
    {
        ReportCaught();
        if (_world == null) return;
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            PhysicsBody b = _bodies[i];
            b.J = null;
            b.Node.FirstBody = null;
            for (int c = 0; c < b.Colliders.Count; c++) b.Colliders[c].Shape = null;
        }
        _bodies.Clear();
        _touched.Clear();
        _crowded.Clear();
        _spares = 0;
        _world.Dispose();
        _world = null;
    }

    internal World World => _world ??= CreateWorld();

    /// <summary>The bodies this step simulates (the awake ones and those touched), in the order they joined the world; for the step's hooks.</summary>
    internal IReadOnlyList<PhysicsBody> SteppedBodies => _stepping;

    internal void AddStepListener(IPhysicsStepListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    internal void RemoveStepListener(IPhysicsStepListener listener) => _listeners.Remove(listener);

    internal JRigidBody CreateJitterBody(PhysicsBody body)
    {
        if (body.Spare is { } spare)
        {
            body.Spare = null;
            if (spare.World == _world)
            {
                _spares--;
                JitterPools.Wake(spare.World, spare);
                return spare;
            }
        }
        JRigidBody j = World.CreateRigidBody();
        JitterPools.SizeBody(j, ContactRoom(body));
        return j;
    }

    // Bodies that may touch every other at once; their tables grow with the world's.
    private readonly List<PhysicsBody> _crowded = new();

    private int ContactRoom(PhysicsBody body)
    {
        if (body.Rigid is not { ManyContacts: true }) return JitterPools.BodyContacts;
        if (!_crowded.Contains(body)) _crowded.Add(body);
        return Math.Max(JitterPools.BodyContacts, _sizedFor);
    }

    /// <summary>Room for a body's contacts, now that it asks for room for many.</summary>
    internal void SizeContacts(PhysicsBody body)
    {
        if ((body.J ?? body.Spare) is { } j && j.World == _world) JitterPools.SizeBody(j, ContactRoom(body));
    }

    // Scratch for a body's build: its colliders' shapes and where they sit in the body.
    internal readonly List<RigidBodyShape> BuildShapes = new();
    internal readonly List<Vec3> BuildPlaces = new();
    internal readonly List<Quat> BuildTurns = new();

    // Simulated bodies made ahead and not yet joined.
    private int _spares;

    /// <summary>
    /// Makes ahead, out of play, what a rigid body needs to join the simulation later: its body, a simulated
    /// body asleep without shapes, and the shapes of the colliders on its object, so that joining in play
    /// allocates nothing. What it made ahead and never used goes when the component is destroyed.
    /// </summary>
    internal void Prepare(RigidBody rb)
    {
        PhysicsBody body = rb.Kept ??= new PhysicsBody(this, rb, rb.Node);
        if (body.Spare == null && body.J == null)
        {
            JRigidBody j = World.CreateRigidBody();
            JitterPools.SizeBody(j, ContactRoom(body));
            JitterPools.Park(World, j);
            body.Spare = j;
            _spares++;
            SizeTables();
        }
        IReadOnlyList<Component> comps = rb.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c) continue;
            c.MakeShapeAhead();
            body.Colliders.EnsureCapacity(body.Colliders.Count + 1);
        }
    }

    internal void Forget(RigidBody rb)
    {
        if (rb.ManyContacts && rb.Kept != null) _crowded.Remove(rb.Kept);
        if (rb.Kept is not { Spare: { } spare } body) return;
        body.Spare = null;
        if (spare.World != _world) return;
        _spares--;
        RemoveJitterBody(spare);
    }

    // The body count the simulation's tables have room for; they are grown ahead as bodies join (a level
    // loading), by half again, so the steps of play that follow find the room they need.
    private int _sizedFor;
    private const int TriggerOverlaps = 256;

    private void SizeTables()
    {
        // Bodies made ahead count already: the tables must hold them when they join in play.
        int count = _bodies.Count + _spares;
        if (count <= _sizedFor) return;
        _sizedFor = Math.Max(256, count + count / 2);
        JitterPools.SizeWorld(_world!, _sizedFor);
        SizeGround();
        for (int i = 0; i < _crowded.Count; i++) SizeContacts(_crowded[i]);
        _bodies.EnsureCapacity(_sizedFor);
        _stepping.EnsureCapacity(_sizedFor);
        _touched.EnsureCapacity(_sizedFor);
        _touchedNow.EnsureCapacity(_sizedFor);
        _forced.EnsureCapacity(_sizedFor);
        _strays.EnsureCapacity(_sizedFor);
        _contactQueue.EnsureCapacity(_sizedFor);
        // A trigger sweeping through rubble (the dozer's) overlaps a few dozen bodies at a time.
        int overlaps = Math.Min(_sizedFor, TriggerOverlaps);
        _triggers.EnsureCapacity(overlaps);
        _previousTriggers.EnsureCapacity(overlaps);
        _triggerKeys.EnsureCapacity(overlaps);
        _previousTriggerKeys.EnsureCapacity(overlaps);
    }

    /// <summary>Everything that falls comes to lie on the ground: its contact set has room for every body.</summary>
    private void SizeGround()
    {
        if (_ground?.GetComponent<Collider>()?.Body?.J is { } ground) JitterPools.SizeBody(ground, _sizedFor);
    }

    internal void RemoveJitterBody(JRigidBody j)
    {
        if (_world != null && j.IsValid) _world.Remove(j);
    }

    internal void Register(PhysicsBody body)
    {
        if (body.Index >= 0) return;
        body.Index = _bodies.Count;
        _bodies.Add(body);
        body.NextOnNode = body.Node.FirstBody;
        body.Node.FirstBody = body;
        SizeTables();
        if (_ground != null && body.Node == _ground.Node) SizeGround();
    }

    internal void Unregister(PhysicsBody body)
    {
        int i = body.Index;
        if (i < 0) return;
        int last = _bodies.Count - 1;
        if (i != last)
        {
            PhysicsBody moved = _bodies[last];
            _bodies[i] = moved;
            moved.Index = i;
        }
        _bodies.RemoveAt(last);
        body.Index = -1;
        if (body.Node.FirstBody == body) body.Node.FirstBody = body.NextOnNode;
        else
        {
            PhysicsBody? p = body.Node.FirstBody;
            while (p != null && p.NextOnNode != body) p = p.NextOnNode;
            if (p != null) p.NextOnNode = body.NextOnNode;
        }
        body.NextOnNode = null;
    }

    internal void AddCollider(Collider c)
    {
        if (c.Body != null) return;
        RigidBody? rb = OwnerOf(c, except: null);
        PhysicsBody body = rb?.Body ?? new PhysicsBody(this, null, c.Node);
        body.Colliders.Add(c);
        c.Body = body;
        body.Build();
    }

    internal void RemoveCollider(Collider c)
    {
        PhysicsBody? body = c.Body;
        if (body == null) return;
        body.Colliders.Remove(c);
        c.Body = null;
        c.Shape = null;
        // A body whose object is going inactive leaves with it in this same pass: it is taken out, not
        // rebuilt from the colliders left for each one that goes before it.
        if (body.Rigid is { IsActiveAndEnabled: true } rb && !rb.SceneObject.ActiveInHierarchy) body.Remove();
        else body.Build();
        if (c.IsDestroyed && c.IgnoreCount > 0) ForgetIgnored(c);
    }

    internal void ColliderDestroyed(Collider c)
    {
        if (c.IgnoreCount > 0) ForgetIgnored(c);
    }

    /// <summary>A destroyed collider's ignored pairs go with it, so a long run does not pile them up.</summary>
    private void ForgetIgnored(Collider c)
    {
        long id = c.Id;
        _ignored.RemoveWhere(key => key >> 32 == id || (key & 0xFFFFFFFFL) == id);
        c.IgnoreCount = 0;
    }

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.Body != null) return;
        // A component keeps its body for life, so coming back into the simulation makes none.
        PhysicsBody body = rb.Kept ??= new PhysicsBody(this, rb, rb.Node);
        rb.Body = body;
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            Collider c = _scratchColliders[i];
            if (!c.IsActiveAndEnabled || OwnerOf(c, except: null) != rb) continue;
            if (c.Body is { } old)
            {
                old.Colliders.Remove(c);
                c.Body = null;
                c.Shape = null;
                old.Build();
            }
            body.Colliders.Add(c);
            c.Body = body;
        }
        _scratchColliders.Clear();
        body.Build();
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        PhysicsBody? body = rb.Body;
        if (body == null) return;
        body.Remove();
        rb.Body = null;
        // The body is done with, so its own list is walked (no copy): each collider still on stays as a
        // static one or joins a body further up, and none of them comes back to this body.
        List<Collider> orphans = body.Colliders;
        for (int i = 0; i < orphans.Count; i++)
        {
            Collider c = orphans[i];
            c.Body = null;
            c.Shape = null;
        }
        for (int i = 0; i < orphans.Count; i++)
        {
            // One whose object is going inactive in the same pass is about to leave too: no still body for it.
            if (orphans[i].IsActiveAndEnabled && orphans[i].SceneObject.ActiveInHierarchy) AddCollider(orphans[i]);
        }
        orphans.Clear();
    }

    internal void Rebuild(PhysicsBody body) => body.Build();

    internal void AddForced(PhysicsBody body) => _forced.Add(body);

    // Every collider's shape is placed in its body by a wrapping shape, so one hull serves every collider
    // of the same mesh and scale, in any world; making one costs far more than colliding with it, and the
    // towns repeat a few. Kept for the process, so a hull made while a loading screen shows serves the level.
    private static readonly Dictionary<(PrimitiveMesh Mesh, Vec3 Scale), PointCloudShape> Hulls = new();

    /// <summary>The hull of a mesh at a scale, made the first time it is asked for.</summary>
    internal static PointCloudShape Hull(PrimitiveMesh mesh, Vec3 scale)
    {
        // Parallel tests run engines on several threads.
        lock (Hulls)
        {
            if (!Hulls.TryGetValue((mesh, scale), out PointCloudShape? hull))
            {
                hull = MeshCollider.MakeHull(mesh, scale);
                Hulls.Add((mesh, scale), hull);
            }
            return hull;
        }
    }

    private void OnSubStep(Jitter2.TimeStep dt)
    {
        _ = dt;
        for (int i = 0; i < _forced.Count; i++)
        {
            if (_forced[i].J is not { } j) continue;
            ref RigidBodyData data = ref j.Data;
            data.Velocity += _forced[i].SubstepVelocity.ToJ();
        }
    }

    /// <summary>The rigid body a collider moves with: the nearest enabled one on its object or an ancestor.</summary>
    private static RigidBody? OwnerOf(Collider c, RigidBody? except)
    {
        for (Node? n = c.Node; n != null; n = n.Parent)
        {
            IReadOnlyList<Component> comps = n.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb != except && rb.Body != null) return rb;
            }
        }
        return null;
    }

    private World CreateWorld()
    {
        var world = new World
        {
            SubstepCount = _substeps,
            SolverIterations = (_solverIterations, _relaxIterations),
            Gravity = _gravity.ToJ(),
            NarrowPhaseFilter = new ContactFilter(this),
            BroadPhaseFilter = new PairFilter(this),
            SolveMode = SolveMode.Deterministic,
        };
        world.PreSubStep += OnSubStep;
        return world;
    }
}

/// <summary>Runs inside every physics step, in the order the listeners were added.</summary>
internal interface IPhysicsStepListener
{
    /// <summary>After forces and drag, just before the simulation.</summary>
    void BeforeSimulate(float dt);

    /// <summary>
    /// After the simulation, once the bodies have written their poses and before the safety net and the trigger
    /// and collision hooks: the step's contacts and their impulses can be read (<see cref="PhysicsWorld.SteppedBodies"/>,
    /// <see cref="PhysicsWorld.SortedContacts"/>, <see cref="PhysicsWorld.StepImpulse"/>).
    /// </summary>
    void AfterSimulate(float dt);
}
