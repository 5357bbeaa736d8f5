namespace BrickHaul.Platform;

/// <summary>What a demolishable object is.</summary>
public enum DemolitionKind
{
    /// <summary>A root whose direct children become parts that come loose one by one.</summary>
    Building,

    /// <summary>A prop that breaks into fragments when struck hard; it needs no initialise call.</summary>
    Prop,

    /// <summary>One part of a building, made by the building's <see cref="DemolishableObject.Initialise"/>.</summary>
    Part,
}

public enum DemolitionState
{
    /// <summary>Not initialised yet: its colliders are plain static ones.</summary>
    Waiting,

    /// <summary>Standing still; a hard enough strike, or losing its support, sets it loose.</summary>
    Inactive,

    /// <summary>Loose: a dynamic body.</summary>
    Active,

    /// <summary>A prop that broke into fragments.</summary>
    Demolished,
}

/// <summary>
/// A demolishable rigid object. On a building's root, <see cref="Initialise"/> turns every direct child into
/// a part that stands still until a moving body strikes it hard enough (mass × approach speed × the
/// striker's power, at least <see cref="StrikeThreshold"/>); the strike also carries to touching parts,
/// weakened by <see cref="StrikeSpread"/> at each step, so a harder hit breaks more. Parts left without a
/// chain of standing parts down to the ground come loose too, so the building collapses. Each part that comes
/// loose is reported by <see cref="DemolitionEvents.Activated"/>. A prop struck that hard breaks into fragments
/// parked under the storage node and is reported by <see cref="DemolitionEvents.Demolished"/>.
/// </summary>
public sealed partial class DemolishableObject : Component, IStrikeable
{
    /// <summary>About a 500 kg dozer at 3 m/s: a slow touch breaks nothing, driving in at speed does.</summary>
    public const float DefaultStrikeThreshold = 1500f;

    private readonly List<DemolishableObject> _parts = new();
    private readonly List<DemolishableObject> _loosened = new();
    private int[][] _neighbours = [];
    private bool[] _grounded = [];
    private bool[] _reached = [];
    private int[] _queue = [];
    private float[] _carried = [];
    private const float PressureFade = 0.85f;

    private int _index = -1;
    private float _pressure;
    private long _pressedAt;
    private float _hardestPush;
    private DemolishableObject? _hardestPressed;
    private int _standing;
    private bool _raising;

    public DemolitionKind Kind { get; set; } = DemolitionKind.Building;

    /// <summary>The impulse (N·s: kg × m/s) a strike needs to set a part loose or break a prop.</summary>
    public float StrikeThreshold { get; set; } = DefaultStrikeThreshold;

    /// <summary>The share of a strike's impulse that carries on to each touching part.</summary>
    public float StrikeSpread { get; set; } = 0.55f;

    /// <summary>
    /// A steady push breaks a part (or a prop) once the contact impulses pressing on the building add up to
    /// this many times <see cref="StrikeThreshold"/>, each step's push fading by 15% a step after. A dozer
    /// pressing on a wall at full force gets through in about a sixth of a second.
    /// </summary>
    public float PushFactor { get; set; } = 2f;

    /// <summary>Kilograms per cubic metre of a loose part; its mass is this times its volume, clamped.</summary>
    public float PartDensity { get; set; } = 60f;

    public float MinPartMass { get; set; } = 8f;
    public float MaxPartMass { get; set; } = 150f;

    /// <summary>How close two parts' bounds must come to count as touching (and so as holding each other up).</summary>
    public float SupportTolerance { get; set; } = 0.05f;

    /// <summary>How much of the striker's velocity a part struck directly takes with it.</summary>
    public float Kick { get; set; } = 0.35f;

    public DemolitionState State { get; private set; }

    /// <summary>The building a part belongs to; a building or prop is its own root.</summary>
    public DemolishableObject? Root { get; private set; }

    /// <summary>The parts of a building, in child order.</summary>
    public IReadOnlyList<DemolishableObject> Parts => _parts;

    /// <summary>Parts of a building still standing.</summary>
    public int StandingPartCount => _standing;

    public RigidBody? RigidBody { get; private set; }

    /// <summary>Sets the building's parts up (or a prop, which also does this by itself on its first frame). A second call does nothing.</summary>
    public void Initialise()
    {
        if (State != DemolitionState.Waiting || Kind == DemolitionKind.Part) return;
        if (Kind == DemolitionKind.Prop)
        {
            InitialiseProp();
            return;
        }

        State = DemolitionState.Inactive;
        Root = this;
        int n = Node.ChildCount;
        for (int i = 0; i < n; i++)
        {
            SceneObject child = Node.GetChild(i).SceneObject;
            if (child.GetComponentInChildren<Collider>(includeInactive: true) == null) child.AddComponent<MeshCollider>();
            RigidBody rb = child.GetComponent<RigidBody>() ?? child.AddComponent<RigidBody>(r => r.IsKinematic = true);
            rb.IsKinematic = true;
            DemolishableObject part = child.GetComponent<DemolishableObject>() ?? child.AddComponent<DemolishableObject>(d => d.Kind = DemolitionKind.Part);
            part.Kind = DemolitionKind.Part;
            part.State = DemolitionState.Inactive;
            part.Root = this;
            part._index = i;
            part.RigidBody = rb;
            rb.Strikeable = part;
            _parts.Add(part);
        }
        _standing = n;
        BuildSupport();
    }

    /// <summary>Sets this part loose (or, on a building, the part at <paramref name="index"/>), as a strike would.</summary>
    public void Activate(int index = -1)
    {
        if (Kind == DemolitionKind.Part)
        {
            Root?.Activate(_index);
            return;
        }
        if (Kind == DemolitionKind.Prop)
        {
            Demolish();
            return;
        }
        if (State != DemolitionState.Inactive || (uint)index >= (uint)_parts.Count) return;
        Loosen(index, Vec3.Zero, 0f);
        CheckSupport();
        RaiseLoosened();
    }

    /// <summary>A body struck this object (called by the physics step).</summary>
    void IStrikeable.Strike(float impulse, Vec3 strikerVelocity) => Strike(impulse, strikerVelocity);

    /// <summary>A body pressed on this object during a step (called by the physics step).</summary>
    void IStrikeable.Press(float impulse, Vec3 pusherVelocity)
    {
        if (State != DemolitionState.Inactive || Root is not { } root) return;
        root.AddPressure(this, impulse, pusherVelocity);
    }

    /// <summary>
    /// Pushes on any of the object's parts add up, the older ones fading: a dozer pressing on steadily breaks
    /// through after a moment, starting with the part it presses hardest.
    /// </summary>
    private void AddPressure(DemolishableObject part, float impulse, Vec3 pusherVelocity)
    {
        long now = Engine.Physics.StepCount;
        if (now != _pressedAt)
        {
            _pressure *= MathF.Pow(PressureFade, now - _pressedAt);
            _pressedAt = now;
            _hardestPush = 0f;
        }
        _pressure += impulse;
        if (impulse > _hardestPush)
        {
            _hardestPush = impulse;
            _hardestPressed = part;
        }
        if (_pressure < StrikeThreshold * PushFactor || _hardestPressed is not { } target) return;
        _pressure = 0f;
        target.Strike(StrikeThreshold, pusherVelocity);
    }

    internal void Strike(float impulse, Vec3 strikerVelocity)
    {
        if (State != DemolitionState.Inactive || Root is not { } root || impulse < root.StrikeThreshold) return;
        if (Kind == DemolitionKind.Part) root.StrikePart(_index, impulse, strikerVelocity);
        else if (Kind == DemolitionKind.Prop) Demolish(strikerVelocity);
    }

    protected override void OnFirstFrame()
    {
        if (Kind == DemolitionKind.Prop) Initialise();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Any moving body can strike; the striker's look-ahead usually got there first.
        if (State != DemolitionState.Inactive || Kind == DemolitionKind.Building) return;
        if (collision.RigidBody is not { IsKinematic: false } other) return;
        Strike(collision.RelativeVelocity.Length * other.Mass * other.StrikePower, other.Velocity);
    }

    private void StrikePart(int index, float impulse, Vec3 strikerVelocity)
    {
        float threshold = StrikeThreshold;
        if (State != DemolitionState.Inactive || impulse < threshold || _parts[index].State != DemolitionState.Inactive) return;

        // The strike spreads over touching standing parts, weakening at each step, until it is too weak.
        int head = 0, tail = 0;
        Array.Clear(_reached);
        _queue[tail++] = index;
        _carried[index] = impulse;
        _reached[index] = true;
        while (head < tail)
        {
            int i = _queue[head++];
            float carried = _carried[i];
            Loosen(i, strikerVelocity, MathF.Min(carried / threshold, 3f));
            float next = carried * StrikeSpread;
            if (next < threshold) continue;
            foreach (int j in _neighbours[i])
            {
                if (_reached[j] || _parts[j].State != DemolitionState.Inactive) continue;
                _reached[j] = true;
                _carried[j] = next;
                _queue[tail++] = j;
            }
        }
        CheckSupport();
        RaiseLoosened();
    }

    /// <summary>Parts no chain of standing parts holds up from the ground come loose.</summary>
    private void CheckSupport()
    {
        int head = 0, tail = 0;
        Array.Clear(_reached);
        for (int i = 0; i < _parts.Count; i++)
        {
            if (_grounded[i] && _parts[i].State == DemolitionState.Inactive)
            {
                _reached[i] = true;
                _queue[tail++] = i;
            }
        }
        while (head < tail)
        {
            int i = _queue[head++];
            foreach (int j in _neighbours[i])
            {
                if (_reached[j] || _parts[j].State != DemolitionState.Inactive) continue;
                _reached[j] = true;
                _queue[tail++] = j;
            }
        }
        for (int i = 0; i < _parts.Count; i++)
        {
            if (!_reached[i] && _parts[i].State == DemolitionState.Inactive) Loosen(i, Vec3.Zero, 0f);
        }
    }

    private void Loosen(int index, Vec3 strikerVelocity, float strength)
    {
        DemolishableObject part = _parts[index];
        if (part.State != DemolitionState.Inactive) return;
        part.State = DemolitionState.Active;
        _standing--;
        _loosened.Add(part);
        if (part.RigidBody is not { IsDestroyed: false } rb) return;

        float volume = 0f;
        var colliders = new List<Collider>();
        part.SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (Collider c in colliders)
        {
            if (!c.IsTrigger) volume += c.Volume;
        }
        rb.Mass = Math.Clamp(volume * PartDensity, MinPartMass, MaxPartMass);
        // A touch of drag and a grippy surface: pieces tumble and stop instead of skating across the town.
        rb.Drag = MathF.Max(rb.Drag, 0.2f);
        rb.AngularDrag = MathF.Max(rb.AngularDrag, 0.3f);
        rb.Friction = MathF.Max(rb.Friction, 0.7f);
        rb.IsKinematic = false;

        // A little of the striker's speed and a tumble, so pieces scatter instead of sliding off as a block.
        RandomSource random = Engine.Random;
        Vec3 spin = new(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
        if (strength > 0f)
        {
            Vec3 lift = new(random.Range(-0.5f, 0.5f), random.Range(0.5f, 1.5f), random.Range(-0.5f, 0.5f));
            rb.Velocity = strikerVelocity * (Kick * MathF.Min(strength, 1.5f)) + lift * MathF.Min(strength, 2f);
            rb.AngularVelocity = spin * (1.5f * MathF.Min(strength, 2f));
        }
        else
        {
            rb.AngularVelocity = spin * 0.4f;
        }
        rb.WakeUp();
    }

    private void RaiseLoosened()
    {
        // Handlers may strike again; parts they loosen join the list and are raised in this same loop.
        if (_raising) return;
        _raising = true;
        try
        {
            for (int i = 0; i < _loosened.Count; i++) DemolitionEvents.RaiseActivated(_loosened[i]);
        }
        finally
        {
            _loosened.Clear();
            _raising = false;
        }
    }

    /// <summary>Which parts touch which, and which stand on the ground, from the parts' bounds now.</summary>
    private void BuildSupport()
    {
        int n = _parts.Count;
        var min = new Vec3[n];
        var max = new Vec3[n];
        var colliders = new List<Collider>();
        float lowest = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            colliders.Clear();
            _parts[i].SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
            bool any = false;
            foreach (Collider c in colliders)
            {
                if (c.IsTrigger) continue;
                c.GetWorldBounds(out Vec3 a, out Vec3 b);
                min[i] = any ? Vec3.Min(min[i], a) : a;
                max[i] = any ? Vec3.Max(max[i], b) : b;
                any = true;
            }
            if (!any) min[i] = max[i] = _parts[i].Node.Position;
            lowest = MathF.Min(lowest, min[i].Y);
        }

        float tol = SupportTolerance;
        var lists = new List<int>[n];
        for (int i = 0; i < n; i++) lists[i] = new List<int>();
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                if (min[i].X - tol > max[j].X || min[j].X - tol > max[i].X) continue;
                if (min[i].Y - tol > max[j].Y || min[j].Y - tol > max[i].Y) continue;
                if (min[i].Z - tol > max[j].Z || min[j].Z - tol > max[i].Z) continue;
                lists[i].Add(j);
                lists[j].Add(i);
                IgnoreIfInterpenetrating(i, j, min, max);
            }
        }
        _neighbours = new int[n][];
        for (int i = 0; i < n; i++) _neighbours[i] = lists[i].ToArray();
        _grounded = new bool[n];
        for (int i = 0; i < n; i++) _grounded[i] = min[i].Y <= lowest + tol;
        _reached = new bool[n];
        _queue = new int[n];
        _carried = new float[n];
    }

    /// <summary>
    /// Parts modelled overlapping would shove each other apart the moment they come loose; they are told
    /// to pass through each other instead.
    /// </summary>
    private void IgnoreIfInterpenetrating(int i, int j, Vec3[] min, Vec3[] max)
    {
        const float depth = 0.02f;
        float ox = MathF.Min(max[i].X, max[j].X) - MathF.Max(min[i].X, min[j].X);
        float oy = MathF.Min(max[i].Y, max[j].Y) - MathF.Max(min[i].Y, min[j].Y);
        float oz = MathF.Min(max[i].Z, max[j].Z) - MathF.Max(min[i].Z, min[j].Z);
        if (ox < depth || oy < depth || oz < depth) return;
        var a = new List<Collider>();
        var b = new List<Collider>();
        _parts[i].SceneObject.GetComponentsInChildren(a, includeInactive: true);
        _parts[j].SceneObject.GetComponentsInChildren(b, includeInactive: true);
        foreach (Collider ca in a)
        {
            foreach (Collider cb in b) Engine.Physics.IgnoreCollision(ca, cb);
        }
    }
}
