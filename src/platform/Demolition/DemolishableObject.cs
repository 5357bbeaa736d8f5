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
/// striker's power, at least <see cref="StrikeThreshold"/>); the strike also carries to touching parts along
/// the storey and below, weakened by <see cref="StrikeSpread"/> at each step, so a harder hit breaks more.
/// Parts the standing ones no longer hold up come loose too and tip away from the dozer, so the building
/// collapses; loose parts left standing are tipped over after a moment. Each part that comes
/// loose is reported by <see cref="DemolitionEvents.Activated"/>. A prop struck that hard breaks into fragments
/// parked under the storage node and is reported by <see cref="DemolitionEvents.Demolished"/>.
/// </summary>
public sealed partial class DemolishableObject : Component, IStrikeable
{
    /// <summary>About a 500 kg dozer at 3 m/s: a slow touch breaks nothing, driving in at speed does.</summary>
    public const float DefaultStrikeThreshold = 1500f;

    private readonly List<DemolishableObject> _parts = new();
    private readonly List<DemolishableObject> _loosened = new();
    private readonly List<Collider> _scratch = new();
    private int[][] _neighbours = [];
    private Bearing[][] _bearings = [];
    private int[][] _hangsOn = [];
    private Vec3[] _min = [];
    private Vec3[] _max = [];
    private float[] _volume = [];
    private bool[] _grounded = [];
    private bool[] _reached = [];
    private int[] _queue = [];

    // Loose parts that may still stand where they stood, checked until they have moved or been nudged enough.
    private int[] _settling = [];
    private int _settlingCount;
    private Vec3[] _loosePosition = [];
    private Quat[] _looseRotation = [];
    private double[] _looseTime = [];
    private int[] _nudges = [];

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

    /// <summary>The share of a strike's impulse that carries on to each touching part beside or below.</summary>
    public float StrikeSpread { get; set; } = 0.35f;

    /// <summary>
    /// A steady push breaks a part (or a prop) once the contact impulses pressing on the building add up to
    /// this many times <see cref="StrikeThreshold"/>, each step's push fading by 15% a step after. A dozer
    /// pressing on a wall at full force gets through in about a sixth of a second.
    /// </summary>
    public float PushFactor { get; set; } = 2f;

    /// <summary>Kilograms per cubic metre of a loose part; its mass is this times its volume, clamped.</summary>
    public float PartDensity { get; set; } = 60f;

    public float MinPartMass { get; set; } = 20f;
    public float MaxPartMass { get; set; } = 150f;

    /// <summary>How close two parts' bounds must come to count as touching (and so as holding each other up).</summary>
    public float SupportTolerance { get; set; } = 0.05f;

    /// <summary>Linear and angular drag (more on the ground), friction and the spin, speed and rise limits of a loose part.</summary>
    public float DebrisDrag { get; set; } = 0.2f;
    public float DebrisContactDrag { get; set; } = 2f;
    public float DebrisAngularDrag { get; set; } = 0.3f;
    public float DebrisFriction { get; set; } = 0.3f;
    public float DebrisMaxSpin { get; set; } = 10f;
    public float DebrisMaxSpeed { get; set; } = 12f;
    public float DebrisMaxRiseSpeed { get; set; } = 3.5f;

    /// <summary>Seconds a loose part may stand unmoved before it is tipped over, and how fast it is tipped (radians per second).</summary>
    public float CrumbleDelay { get; set; } = 0.5f;
    public float CrumbleSpin { get; set; } = 1.5f;

    /// <summary>Radians per second a falling block starts to tip over at, away from the dozer.</summary>
    public float ToppleRate { get; set; } = 0.35f;

    /// <summary>Metres per second of sideways push and radians per second of spin a part gets when it loses its support.</summary>
    public float SupportLossNudge { get; set; } = 1f;
    public float SupportLossSpin { get; set; } = 1.5f;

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
        CheckSupport(doTopple: false);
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

    /// <summary>
    /// A loose part still standing just as it stood a moment after it came loose (a wall the blow missed
    /// standing on, a roof on loose walls) is tipped over outwards, so whatever is loose visibly comes down
    /// and no building keeps standing once all its parts are loose.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (_settlingCount == 0) return;
        double now = Engine.Clock.Time;
        Vec3 centre = Node.Position;
        for (int k = _settlingCount - 1; k >= 0; k--)
        {
            int i = _settling[k];
            if (now - _looseTime[i] < CrumbleDelay) continue;
            DemolishableObject part = _parts[i];
            // Unmoved, or moved but still standing on end like a wall: either will fall with a push.
            bool unmoved = Vec3.Distance(part.Node.Position, _loosePosition[i]) <= 0.15f;
            bool upright = Vec3.Dot(part.Node.Up, _looseRotation[i] * Vec3.Up) >= UprightCos;
            bool done = part.RigidBody is not { IsDestroyed: false, IsKinematic: false } || !part.SceneObject.ActiveInHierarchy
                || !upright || (!unmoved && !IsSlender(i)) || _nudges[i] >= MaxNudges;
            if (!done)
            {
                Vec3 at = (_min[i] + _max[i]) * 0.5f;
                var outward = new Vec3(at.X - centre.X, 0f, at.Z - centre.Z);
                if (outward.SqrLength < 0.04f)
                {
                    RandomSource random = Engine.Random;
                    outward = new Vec3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f));
                }
                outward = outward.SqrLength > 1e-6f ? outward.Normalized : Vec3.Right;
                RigidBody body = part.RigidBody!;
                body.Velocity += outward * 0.6f;
                body.AngularVelocity += Vec3.Cross(Vec3.Up, outward) * CrumbleSpin;
                body.WakeUp();
                _nudges[i]++;
                _looseTime[i] = now;
                continue;
            }
            _settling[k] = _settling[--_settlingCount];
        }
    }

    private const int MaxNudges = 3;
    private static readonly float UprightCos = MathF.Cos(20f * MathF.PI / 180f);

    /// <summary>Taller than twice its thinner side, as a wall or a post: it cannot stay on end once loose.</summary>
    private bool IsSlender(int i)
    {
        Vec3 size = _max[i] - _min[i];
        return size.Y > 2f * MathF.Min(size.X, size.Z);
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
            // A blow carries along a storey and down, not up: what stood on the struck parts falls when it loses its support.
            float middle = (_min[i].Y + _max[i].Y) * 0.5f;
            foreach (int j in _neighbours[i])
            {
                if (_reached[j] || _parts[j].State != DemolitionState.Inactive || _min[j].Y >= middle) continue;
                _reached[j] = true;
                _carried[j] = next;
                _queue[tail++] = j;
            }
        }
        CheckSupport(doTopple: true);
        RaiseLoosened();
    }

    /// <summary>
    /// Parts the standing ones no longer hold up come loose. A part stands when it is on the ground, when the
    /// standing parts it rests on hold it under its middle, or when it hangs on the side of a standing part at
    /// least as big (a window in its wall); held parts hold others in turn.
    /// </summary>
    private void CheckSupport(bool doTopple)
    {
        int n = _parts.Count;
        Array.Clear(_reached);
        for (int i = 0; i < n; i++) _reached[i] = _grounded[i] && _parts[i].State == DemolitionState.Inactive;
        bool grew = true;
        while (grew)
        {
            grew = false;
            for (int i = 0; i < n; i++)
            {
                if (_reached[i] || _parts[i].State != DemolitionState.Inactive || !IsHeld(i)) continue;
                _reached[i] = true;
                grew = true;
            }
        }

        // What falls tips over away from the dozer, turning about the foot of the falling block as one piece,
        // so a tower topples and breaks up instead of settling back onto its rubble or onto the dozer.
        float foot = float.MaxValue;
        Vec3 middle = Vec3.Zero;
        int falling = 0;
        for (int i = 0; i < n; i++)
        {
            if (_reached[i] || _parts[i].State != DemolitionState.Inactive) continue;
            foot = MathF.Min(foot, _min[i].Y);
            middle += (_min[i] + _max[i]) * 0.5f;
            falling++;
        }
        if (falling == 0) return;
        middle /= falling;
        Vec3 away = Vec3.Zero;
        if (doTopple && DemolitionStriker.Nearest(Engine, middle) is { } striker)
        {
            away = new Vec3(middle.X - striker.Node.Position.X, 0f, middle.Z - striker.Node.Position.Z);
            away = away.SqrLength > 1e-4f ? away.Normalized : Vec3.Zero;
        }
        for (int i = 0; i < n; i++)
        {
            if (_reached[i] || _parts[i].State != DemolitionState.Inactive) continue;
            float height = (_min[i].Y + _max[i].Y) * 0.5f - foot;
            Loosen(i, Vec3.Zero, 0f);
            if (_parts[i].RigidBody is not { IsDestroyed: false } rb || away == Vec3.Zero) continue;
            rb.Velocity += away * (ToppleRate * height);
            rb.AngularVelocity += Vec3.Cross(Vec3.Up, away) * ToppleRate;
        }
    }

    private bool IsHeld(int i)
    {
        foreach (int j in _hangsOn[i])
        {
            if (_reached[j]) return true;
        }

        // The parts it rests on must reach round its middle, or it tips off them.
        bool any = false;
        float x0 = 0f, x1 = 0f, z0 = 0f, z1 = 0f;
        foreach (Bearing b in _bearings[i])
        {
            if (!_reached[b.Part]) continue;
            if (!any)
            {
                (x0, x1, z0, z1) = (b.MinX, b.MaxX, b.MinZ, b.MaxZ);
                any = true;
                continue;
            }
            x0 = MathF.Min(x0, b.MinX);
            x1 = MathF.Max(x1, b.MaxX);
            z0 = MathF.Min(z0, b.MinZ);
            z1 = MathF.Max(z1, b.MaxZ);
        }
        if (!any) return false;
        float cx = (_min[i].X + _max[i].X) * 0.5f, cz = (_min[i].Z + _max[i].Z) * 0.5f;
        const float slack = 0.1f;
        return cx >= x0 - slack && cx <= x1 + slack && cz >= z0 - slack && cz <= z1 + slack;
    }

    /// <summary>Where a part rests on another: the other part and the footprint they share.</summary>
    private readonly struct Bearing(int part, float minX, float maxX, float minZ, float maxZ)
    {
        public readonly int Part = part;
        public readonly float MinX = minX, MaxX = maxX, MinZ = minZ, MaxZ = maxZ;
    }

    private void Loosen(int index, Vec3 strikerVelocity, float strength)
    {
        DemolishableObject part = _parts[index];
        if (part.State != DemolitionState.Inactive) return;
        part.State = DemolitionState.Active;
        _standing--;
        _loosened.Add(part);
        _loosePosition[index] = part.Node.Position;
        _looseRotation[index] = part.Node.Rotation;
        _looseTime[index] = Engine.Clock.Time;
        _settling[_settlingCount++] = index;
        if (part.RigidBody is not { IsDestroyed: false } rb) return;

        rb.Mass = Math.Clamp(_volume[index] * PartDensity, MinPartMass, MaxPartMass);
        SettleAsDebris(rb);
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
            // Left without support: a nudge and a tumble, so a stack of loose parts crumbles instead of standing on.
            var nudge = new Vec3(random.Range(-1f, 1f), -0.5f, random.Range(-1f, 1f));
            rb.Velocity = nudge * SupportLossNudge;
            rb.AngularVelocity = spin * SupportLossSpin;
        }
        rb.WakeUp();
    }

    /// <summary>
    /// A touch of drag, more on the ground, and a surface that slides off other rubble while the ground's grip
    /// holds it: a piece tumbles and stops instead of skating across the town, piles slump instead of standing,
    /// and one caught between the dozer and the ground cannot spin up, shoot off or fly up.
    /// </summary>
    private void SettleAsDebris(RigidBody rb)
    {
        rb.IsDebris = true;
        rb.Drag = MathF.Max(rb.Drag, DebrisDrag);
        rb.ContactDrag = MathF.Max(rb.ContactDrag, DebrisContactDrag);
        rb.AngularDrag = MathF.Max(rb.AngularDrag, DebrisAngularDrag);
        rb.Friction = MathF.Max(rb.Friction, DebrisFriction);
        rb.MaxAngularVelocity = MathF.Min(rb.MaxAngularVelocity, DebrisMaxSpin);
        rb.MaxSpeed = MathF.Min(rb.MaxSpeed, DebrisMaxSpeed);
        rb.MaxRiseSpeed = MathF.Min(rb.MaxRiseSpeed, DebrisMaxRiseSpeed);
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

    /// <summary>Which parts touch which, rest on which and hang on which, and which stand on the ground, from the parts' bounds now.</summary>
    private void BuildSupport()
    {
        int n = _parts.Count;
        _min = new Vec3[n];
        _max = new Vec3[n];
        _volume = new float[n];
        Vec3[] min = _min, max = _max;
        var colliders = _scratch;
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
                _volume[i] += c.Volume;
                any = true;
            }
            if (!any) min[i] = max[i] = _parts[i].Node.Position;
            lowest = MathF.Min(lowest, min[i].Y);
        }
        colliders.Clear();

        float tol = SupportTolerance;
        var lists = new List<int>[n];
        var bearings = new List<Bearing>[n];
        var hangs = new List<int>[n];
        for (int i = 0; i < n; i++)
        {
            lists[i] = new List<int>();
            bearings[i] = new List<Bearing>();
            hangs[i] = new List<int>();
        }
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
                if (RestsOn(i, j)) bearings[i].Add(Shared(i, j));
                else if (RestsOn(j, i)) bearings[j].Add(Shared(j, i));
                else
                {
                    if (_volume[j] >= _volume[i]) hangs[i].Add(j);
                    if (_volume[i] >= _volume[j]) hangs[j].Add(i);
                }
            }
        }
        _neighbours = new int[n][];
        _bearings = new Bearing[n][];
        _hangsOn = new int[n][];
        for (int i = 0; i < n; i++)
        {
            _neighbours[i] = lists[i].ToArray();
            _bearings[i] = bearings[i].ToArray();
            _hangsOn[i] = hangs[i].ToArray();
        }
        _grounded = new bool[n];
        for (int i = 0; i < n; i++) _grounded[i] = min[i].Y <= lowest + tol;
        _reached = new bool[n];
        _queue = new int[n];
        _carried = new float[n];
        _settling = new int[n];
        _loosePosition = new Vec3[n];
        _looseRotation = new Quat[n];
        _looseTime = new double[n];
        _nudges = new int[n];
    }

    /// <summary>Part <paramref name="i"/> sits on part <paramref name="j"/>: its bottom at the other's top, over a shared footprint.</summary>
    private bool RestsOn(int i, int j)
    {
        const float overlap = 0.01f;
        float tol = SupportTolerance;
        float height = _max[i].Y - _min[i].Y;
        if (_max[j].Y < _min[i].Y - tol || _max[j].Y > _min[i].Y + MathF.Max(tol, height * 0.25f)) return false;
        if (_min[j].Y >= _min[i].Y) return false;
        return MathF.Min(_max[i].X, _max[j].X) - MathF.Max(_min[i].X, _min[j].X) > overlap
            && MathF.Min(_max[i].Z, _max[j].Z) - MathF.Max(_min[i].Z, _min[j].Z) > overlap;
    }

    private Bearing Shared(int i, int j) => new(j,
        MathF.Max(_min[i].X, _min[j].X), MathF.Min(_max[i].X, _max[j].X),
        MathF.Max(_min[i].Z, _min[j].Z), MathF.Min(_max[i].Z, _max[j].Z));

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
