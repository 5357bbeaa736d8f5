namespace BrickHaul.Platform;

/// <summary>
/// A demolishable rigid object. On a building's root, <see cref="Initialise"/> turns every direct child into
/// a part that stands still until a moving body strikes it hard enough (mass × approach speed × the
/// striker's power, at least <see cref="StrikeThreshold"/>); the strike also carries to touching parts along
/// the storey and below, weakened by <see cref="StrikeSpread"/> at each step, so a harder hit breaks more.
/// Parts the standing ones no longer hold up come loose too and tip away from the dozer, so the building
/// collapses; loose parts left standing are tipped over after a moment. Each part that comes
/// loose is reported by the engine's <see cref="DemolitionWorld.Activated"/>. A prop struck that hard breaks into
/// fragments parked under the storage node and is reported by <see cref="DemolitionWorld.Demolished"/>.
/// Strikes and pushes are in DemolishableObject.Strikes.cs, the tipping of loose parts left standing in
/// DemolishableObject.Settling.cs, props in DemolishableObject.Props.cs; which part holds which up is the
/// <see cref="SupportGraph"/>'s.
/// </summary>
public sealed partial class DemolishableObject : Component
{
    /// <summary>About a 500 kg dozer at 3 m/s: a slow touch breaks nothing, driving in at speed does.</summary>
    public const float DefaultStrikeThreshold = 1500f;

    private static readonly SupportGraph NoParts = new([], [], [], 0f);

    private readonly List<DemolishableObject> _parts = new();
    private readonly List<DemolishableObject> _loosened = new();
    private readonly List<Collider> _scratch = new();
    private SupportGraph _graph = NoParts;
    private int _index = -1;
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
    public int StandingPartCount => _graph.StandingCount;

    public RigidBody? RigidBody { get; private set; }

    protected override void OnFirstFrame()
    {
        if (Kind == DemolitionKind.Prop) Initialise();
    }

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
            _parts.Add(part);
        }
        BuildSupport();
        Engine.Demolition.RaiseInitialised(this);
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

    /// <summary>Which parts touch which, rest on which and hang on which, and which stand on the ground, from the parts' bounds now.</summary>
    private void BuildSupport()
    {
        int n = _parts.Count;
        var min = new Vec3[n];
        var max = new Vec3[n];
        var volume = new float[n];
        List<Collider> colliders = _scratch;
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
                volume[i] += c.Volume;
                any = true;
            }
            if (!any) min[i] = max[i] = _parts[i].Node.Position;
        }
        colliders.Clear();
        _graph = new SupportGraph(min, max, volume, SupportTolerance);
        foreach ((int a, int b) in _graph.Interpenetrating) IgnoreEachOther(_parts[a], _parts[b]);
        PrepareSettling(n);
        // Room for every part coming loose in one strike.
        _loosened.EnsureCapacity(n);
    }

    /// <summary>
    /// Parts modelled overlapping would shove each other apart the moment they come loose; they are told
    /// to pass through each other instead.
    /// </summary>
    private void IgnoreEachOther(DemolishableObject first, DemolishableObject second)
    {
        var a = new List<Collider>();
        var b = new List<Collider>();
        first.SceneObject.GetComponentsInChildren(a, includeInactive: true);
        second.SceneObject.GetComponentsInChildren(b, includeInactive: true);
        foreach (Collider ca in a)
        {
            foreach (Collider cb in b) Engine.Physics.IgnoreCollision(ca, cb);
        }
    }

    private void RaiseLoosened()
    {
        // Handlers may strike again; parts they loosen join the list and are raised in this same loop.
        if (_raising) return;
        _raising = true;
        try
        {
            for (int i = 0; i < _loosened.Count; i++) Engine.Demolition.RaiseActivated(_loosened[i]);
        }
        finally
        {
            _loosened.Clear();
            _raising = false;
        }
    }
}
