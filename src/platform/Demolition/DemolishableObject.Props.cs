namespace BrickHaul.Platform;

public sealed partial class DemolishableObject
{
    /// <summary>How many fragments a prop breaks into.</summary>
    public int FragmentCount { get; set; } = 6;

    /// <summary>The mass of each fragment, in kilograms.</summary>
    public float FragmentMass { get; set; } = 8f;

    // A prop smaller than this (metres) on a side breaks as if it were this big there.
    private const float MinBrokenSize = 0.2f;

    // Each fragment fills this share of its cell, so neighbours start apart; none is smaller than MinFragmentSize.
    private const float FragmentFill = 0.8f;
    private const float MinFragmentSize = 0.08f;

    // Metres per second a fragment flies outwards and up at, and radians per second it may tumble at, either way.
    private const float MinFragmentOutward = 0.5f;
    private const float MaxFragmentOutward = 1.5f;
    private const float MinFragmentRise = 1f;
    private const float MaxFragmentRise = 2.5f;
    private const float FragmentSpin = 3f;

    // The fragments, made with the prop and parked under an inactive group until it breaks, so breaking it
    // in play makes no objects; and the lists its bounds and colours are gathered in.
    private SceneObject? _fragmentGroup;
    private SceneObject[] _fragments = [];
    private List<MeshRenderer>? _renderers;
    private List<Rgba>? _colours;

    /// <summary>
    /// The objects a prop breaks into, made when it is set up and out of play (under an inactive group) until
    /// it breaks; none before, and none for a building or its parts.
    /// </summary>
    public IReadOnlyList<SceneObject> Fragments => _fragments;

    /// <summary>A prop stands still as one kinematic body made of its colliders (a mesh collider per mesh when it has none).</summary>
    private void InitialiseProp()
    {
        State = DemolitionState.Inactive;
        Root = this;
        if (SceneObject.GetComponentInChildren<Collider>(includeInactive: true) == null)
        {
            var renderers = new List<MeshRenderer>();
            SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
            if (renderers.Count == 0) SceneObject.AddComponent<MeshCollider>();
            foreach (MeshRenderer r in renderers) r.SceneObject.AddComponent<MeshCollider>();
        }
        RigidBody rb = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>(r => r.IsKinematic = true);
        rb.IsKinematic = true;
        RigidBody = rb;
        // Room for what breaking it gathers, so that gathering it in play grows no list.
        _renderers = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        _colours = new List<Rgba>(_renderers.Count + 1);
        _renderers.Clear();
        MakeFragments(Math.Max(1, FragmentCount));
        Engine.Demolition.ReserveStorage();
        Engine.Demolition.RaiseInitialised(this);
    }

    /// <summary>
    /// The fragments, each with its renderer, body, box and mark, under a group out of play; the body comes
    /// before the box, so a fragment joins the simulation once, as a moving body.
    /// </summary>
    private void MakeFragments(int count)
    {
        _fragmentGroup = SceneObject.Create(Engine, SceneObject.Name + "_fragments");
        _fragmentGroup.SetActive(false);
        _fragments = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            SceneObject f = SceneObject.Create(Engine, $"{SceneObject.Name}_fragment_{i}", _fragmentGroup.Node);
            f.AddComponent<MeshRenderer>();
            RigidBody body = f.AddComponent<RigidBody>();
            f.AddComponent<BoxCollider>();
            f.AddComponent<Fragment>();
            // Its body, simulated body and box are made now too, so joining the simulation in play makes nothing.
            Engine.Physics.Prepare(body);
            _fragments[i] = f;
        }
    }

    /// <summary>Breaks a prop into fragments at once, as a hard strike would.</summary>
    public void Demolish() => Demolish(Vec3.Zero);

    private void Demolish(Vec3 strikerVelocity)
    {
        if (Kind != DemolitionKind.Prop || State == DemolitionState.Demolished) return;
        if (State == DemolitionState.Waiting) InitialiseProp();
        State = DemolitionState.Demolished;

        List<MeshRenderer> renderers = _renderers!;
        List<Rgba> colours = _colours!;
        renderers.Clear();
        colours.Clear();
        SceneObject.GetComponentsInChildren(renderers);
        bool any = false;
        Vec3 min = Node.Position, max = Node.Position;
        foreach (MeshRenderer r in renderers)
        {
            if (!colours.Contains(r.Color)) colours.Add(r.Color);
            Collider.BoxBounds(r.Node, r.Mesh.BoundsCenter, r.Mesh.BoundsSize, out Vec3 a, out Vec3 b);
            min = any ? Vec3.Min(min, a) : a;
            max = any ? Vec3.Max(max, b) : b;
            any = true;
        }
        if (!any)
        {
            List<Collider> colliders = _scratch;
            colliders.Clear();
            SceneObject.GetComponentsInChildren(colliders);
            foreach (Collider c in colliders)
            {
                c.GetWorldBounds(out Vec3 a, out Vec3 b);
                min = any ? Vec3.Min(min, a) : a;
                max = any ? Vec3.Max(max, b) : b;
                any = true;
            }
        }
        if (colours.Count == 0) colours.Add(Rgba.White);
        _scratch.Clear();
        renderers.Clear();

        // A fragment count changed since the prop was set up, or a group gone with its scene, is made anew.
        int count = Math.Max(1, FragmentCount);
        if (_fragmentGroup is not { IsDestroyed: false } || _fragments.Length != count)
        {
            if (_fragmentGroup is { IsDestroyed: false } stale) SceneObject.Destroy(stale);
            MakeFragments(count);
        }
        SceneObject group = _fragmentGroup!;
        _fragmentGroup = null;
        group.Node.SetParent(Engine.Demolition.StorageOrNew());
        SpawnFragments(min, max, colours, strikerVelocity);
        colours.Clear();
        // Into play together, in order, each body joining the simulation as the one before it did.
        group.SetActive(true);

        SceneObject.SetActive(false);
        Engine.Demolition.RaiseDemolished(this);
    }

    /// <summary>Fragments fill a grid over the prop's bounds, one per cell, so none starts inside another.</summary>
    private void SpawnFragments(Vec3 min, Vec3 max, List<Rgba> colours, Vec3 strikerVelocity)
    {
        int count = _fragments.Length;
        Vec3 size = Vec3.Max(max - min, new Vec3(MinBrokenSize, MinBrokenSize, MinBrokenSize));
        int per = 1;
        while (per * per * per < count) per++;
        // Fewer cells along a thin side: a flat prop breaks into a flat layer.
        int nx = Cells(size.X, size, per), ny = Cells(size.Y, size, per), nz = Cells(size.Z, size, per);
        while (nx * ny * nz < count)
        {
            if (size.Y / ny >= size.X / nx && size.Y / ny >= size.Z / nz) ny++;
            else if (size.X / nx >= size.Z / nz) nx++;
            else nz++;
        }
        var cell = new Vec3(size.X / nx, size.Y / ny, size.Z / nz);
        Vec3 piece = Vec3.Max(cell * FragmentFill, new Vec3(MinFragmentSize, MinFragmentSize, MinFragmentSize));
        Vec3 center = (min + max) * 0.5f;
        RandomSource random = Engine.Random;
        int made = 0;
        for (int iy = 0; iy < ny && made < count; iy++)
        {
            for (int ix = 0; ix < nx && made < count; ix++)
            {
                for (int iz = 0; iz < nz && made < count; iz++)
                {
                    var at = new Vec3(min.X + (ix + 0.5f) * cell.X, min.Y + (iy + 0.5f) * cell.Y, min.Z + (iz + 0.5f) * cell.Z);
                    SceneObject f = _fragments[made];
                    f.Node.Position = at;
                    f.Node.Rotation = Quat.Euler(0f, random.Range(0f, 360f), 0f);
                    f.Node.LocalScale = piece;
                    f.GetComponent<MeshRenderer>()!.Color = colours[made % colours.Count];
                    Vec3 outward = new Vec3(at.X - center.X, 0f, at.Z - center.Z).Normalized;
                    RigidBody body = f.GetComponent<RigidBody>()!;
                    body.Mass = FragmentMass;
                    body.Velocity = strikerVelocity * Kick + outward * random.Range(MinFragmentOutward, MaxFragmentOutward) + new Vec3(0f, random.Range(MinFragmentRise, MaxFragmentRise), 0f);
                    body.AngularVelocity = new(random.Range(-FragmentSpin, FragmentSpin), random.Range(-FragmentSpin, FragmentSpin), random.Range(-FragmentSpin, FragmentSpin));
                    SettleAsDebris(body);
                    made++;
                }
            }
        }
    }

    private static int Cells(float side, Vec3 size, int per)
    {
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return Math.Max(1, (int)MathF.Round(per * side / longest));
    }
}
