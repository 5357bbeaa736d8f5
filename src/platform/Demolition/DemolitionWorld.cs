using Jitter2.Dynamics;

namespace BrickHaul.Platform;

/// <summary>
/// The demolition package of one engine: its strikers, the pushes that add up on standing parts, and the
/// events of what it sets up, sets loose and breaks. It runs inside every physics step through the physics
/// world's step hooks: before the simulation each striker looks ahead; after it, the contacts that moving bodies
/// press on standing parts with are handed to their buildings, in a fixed order.
/// </summary>
public sealed class DemolitionWorld : IPhysicsStepListener
{
    // Below this a contact only rests on the part (a piece lying on it); it is not a push.
    private const float MinPush = 2f;

    /// <summary>The name of the storage node.</summary>
    public const string StorageName = "DemolitionStorage";

    private readonly Engine _engine;
    private readonly List<DemolitionStriker> _strikers = new();
    // A step's pushes: rubble shoved against a building by the dozer presses with a hundred contacts or more.
    private readonly List<(DemolishableObject Target, float Impulse, Vec3 Velocity)> _pushes = new(512);
    private readonly List<Arbiter> _pressContacts = new(JitterPools.BodyContacts);
    private SceneObject? _storage;

    internal DemolitionWorld(Engine engine)
    {
        _engine = engine;
        engine.Physics.AddStepListener(this);
    }

    /// <summary>
    /// A building's parts (or a prop) were set up: each may be reported from now on. Raised while the level
    /// is built, so a listener can make then what it will need for each part in play.
    /// </summary>
    public event Action<DemolishableObject>? Initialised;

    /// <summary>A part came loose: it is now a dynamic body. Raised during a physics step.</summary>
    public event Action<DemolishableObject>? Activated;

    /// <summary>A prop broke: its object is inactive and its fragments are parked under the storage node. Raised during a physics step.</summary>
    public event Action<DemolishableObject>? Demolished;

    /// <summary>
    /// The storage node, a root object of the active scene made when the first prop there breaks, or none
    /// before. Each broken prop parks its fragments under a group node of its own below it, named
    /// "&lt;prop&gt;_fragments".
    /// </summary>
    public Node? Storage => InScene(_storage)?.Node;

    // The store made ahead, while props are set up, so the first break makes no object; it is the store from
    // that break on. Room in it for the groups of every prop set up since it was made.
    private SceneObject? _madeStorage;
    private int _storageRoom;

    internal Node StorageOrNew()
    {
        if (Storage is { } node) return node;
        _storage = InScene(_madeStorage) ?? MakeStorage();
        _madeStorage = null;
        return _storage.Node;
    }

    /// <summary>Room in the store for one more prop's fragments, the store made ahead if there is none yet.</summary>
    internal void ReserveStorage()
    {
        SceneObject store = InScene(_storage) ?? (_madeStorage = InScene(_madeStorage) ?? MakeStorage());
        _storageRoom++;
        store.Node.ReserveChildren(_storageRoom - store.Node.ChildCount);
    }

    private SceneObject MakeStorage()
    {
        _storageRoom = 0;
        return SceneObject.Create(_engine, StorageName);
    }

    private SceneObject? InScene(SceneObject? obj) => obj is { IsDestroyed: false } && obj.Scene == _engine.Scenes.ActiveScene ? obj : null;

    internal void AddStriker(DemolitionStriker striker)
    {
        if (!_strikers.Contains(striker)) _strikers.Add(striker);
    }

    internal void RemoveStriker(DemolitionStriker striker) => _strikers.Remove(striker);

    /// <summary>The enabled striker nearest to <paramref name="at"/> (horizontally), or none.</summary>
    internal DemolitionStriker? NearestStriker(Vec3 at)
    {
        DemolitionStriker? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _strikers.Count; i++)
        {
            DemolitionStriker s = _strikers[i];
            Vec3 p = s.Node.Position;
            float d = (p.X - at.X) * (p.X - at.X) + (p.Z - at.Z) * (p.Z - at.Z);
            if (d < bestDistance)
            {
                best = s;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>How hard <paramref name="body"/> strikes: the power of the enabled striker on it, else 1.</summary>
    internal float StrikePowerOf(RigidBody body)
    {
        for (int i = 0; i < _strikers.Count; i++)
        {
            if (_strikers[i].Body == body) return _strikers[i].Power;
        }
        return 1f;
    }

    /// <summary>The part or prop that <paramref name="body"/> is the body of, once it has been set up; else none.</summary>
    internal static DemolishableObject? StrikeableOf(RigidBody body) =>
        body.SceneObject.GetComponent<DemolishableObject>() is { } d && d.RigidBody == body ? d : null;

    /// <summary>Loose rubble, a part set loose or a fragment: what a striker shrugs off its back.</summary>
    internal static bool IsDebris(RigidBody body) =>
        StrikeableOf(body) is { State: DemolitionState.Active } || body.SceneObject.GetComponent<Fragment>() != null;

    internal void RaiseInitialised(DemolishableObject obj) => Initialised?.Invoke(obj);

    internal void RaiseActivated(DemolishableObject obj) => Activated?.Invoke(obj);

    internal void RaiseDemolished(DemolishableObject obj) => Demolished?.Invoke(obj);

    void IPhysicsStepListener.BeforeSimulate(float dt)
    {
        for (int i = 0; i < _strikers.Count; i++) _strikers[i].LookAhead(dt);
    }

    void IPhysicsStepListener.AfterSimulate(float dt) => PressStandingParts();

    /// <summary>
    /// Moving bodies pressing on a standing part or prop (a part pushed into a wall) press it with the impulse
    /// their contacts carried this step, so a steady push adds up.
    /// </summary>
    private void PressStandingParts()
    {
        PhysicsWorld physics = _engine.Physics;
        IReadOnlyList<PhysicsBody> stepped = physics.SteppedBodies;
        for (int i = 0; i < stepped.Count; i++)
        {
            PhysicsBody b = stepped[i];
            if (b.J is not { } j || j.MotionType != MotionType.Dynamic || !j.IsActive || j.Contacts.Count == 0) continue;
            // Most rubble presses on nothing standing: only the contacts that press are put in order.
            _pressContacts.Clear();
            foreach (Arbiter arbiter in j.Contacts)
            {
                Jitter2.Dynamics.RigidBody other = arbiter.Body1 == j ? arbiter.Body2 : arbiter.Body1;
                if (other.Tag is PhysicsBody { Motion: MotionType.Kinematic } && physics.StepImpulse(arbiter) >= MinPush) _pressContacts.Add(arbiter);
            }
            if (_pressContacts.Count == 0) continue;
            // In a fixed order: the pushes add up in floats, and the one that breaks through lends its velocity.
            PhysicsWorld.SortContacts(_pressContacts);
            foreach (Arbiter arbiter in _pressContacts)
            {
                Jitter2.Dynamics.RigidBody other = arbiter.Body1 == j ? arbiter.Body2 : arbiter.Body1;
                if (other.Tag is not PhysicsBody { Rigid: { } pressed } || StrikeableOf(pressed) is not { } target) continue;
                float impulse = physics.StepImpulse(arbiter);
                _pushes.Add((target, impulse * (b.Rigid is { } pusher ? StrikePowerOf(pusher) : 1f), j.Velocity.ToVec3()));
            }
        }
        _pressContacts.Clear();
        // Strikes change bodies and their contacts, so they run after the walk.
        for (int i = 0; i < _pushes.Count; i++) _pushes[i].Target.Press(_pushes[i].Impulse, _pushes[i].Velocity);
        _pushes.Clear();
    }
}
