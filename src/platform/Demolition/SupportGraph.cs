namespace BrickHaul.Platform;

/// <summary>
/// Which parts of a building touch, rest on and hang on which, from their world bounds when the building was
/// set up, and which of them still stand. It answers the two questions a strike asks: how far a blow carries
/// (<see cref="Spread"/>) and which standing parts nothing holds up any more (<see cref="Unsupported"/>).
/// Plain data, no physics: the building feeds it bounds and tells it which parts came loose.
/// </summary>
internal sealed class SupportGraph
{
    // How far a part's bottom may sit above another's top, as a share of its height, and still rest on it.
    private const float RestingGapShare = 0.25f;

    // Footprints sharing less than this (metres) along either side do not bear on each other.
    private const float MinBearingOverlap = 0.01f;

    // How far outside the footprint under it a part's middle may be and still be held up.
    private const float BalanceSlack = 0.1f;

    // Bounds overlapping deeper than this on every axis were modelled inside each other.
    private const float InterpenetrationDepth = 0.02f;

    // Taller than this many times its thinner side (a wall, a post): it cannot stay on end once loose.
    private const float SlenderRatio = 2f;

    private readonly Vec3[] _min;
    private readonly Vec3[] _max;
    private readonly float[] _volume;
    private readonly int[][] _neighbours;
    private readonly Bearing[][] _bearings;
    private readonly int[][] _hangsOn;
    private readonly bool[] _grounded;
    private readonly bool[] _standing;
    private readonly (int A, int B)[] _interpenetrating;

    // Scratch for the walks, sized once.
    private readonly bool[] _reached;
    private readonly int[] _queue;
    private readonly float[] _carried;
    private readonly int[] _unsupported;

    /// <summary>
    /// Builds the graph of <paramref name="min"/>.Length parts, every one standing. Bounds closer than
    /// <paramref name="tolerance"/> count as touching; the lowest parts (within the tolerance) stand on the ground.
    /// </summary>
    public SupportGraph(Vec3[] min, Vec3[] max, float[] volume, float tolerance)
    {
        int n = min.Length;
        if (max.Length != n || volume.Length != n) throw new ArgumentException($"The parts' bounds and volumes differ in number ({n}, {max.Length}, {volume.Length}).");
        _min = min;
        _max = max;
        _volume = volume;
        Tolerance = tolerance;

        float lowest = float.MaxValue;
        for (int i = 0; i < n; i++) lowest = MathF.Min(lowest, min[i].Y);

        float tol = tolerance;
        var lists = new List<int>[n];
        var bearings = new List<Bearing>[n];
        var hangs = new List<int>[n];
        var inside = new List<(int, int)>();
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
                if (Interpenetrate(i, j)) inside.Add((i, j));
                if (RestsOn(i, j)) bearings[i].Add(Shared(i, j));
                else if (RestsOn(j, i)) bearings[j].Add(Shared(j, i));
                else
                {
                    if (volume[j] >= volume[i]) hangs[i].Add(j);
                    if (volume[i] >= volume[j]) hangs[j].Add(i);
                }
            }
        }
        _neighbours = new int[n][];
        _bearings = new Bearing[n][];
        _hangsOn = new int[n][];
        _grounded = new bool[n];
        _standing = new bool[n];
        for (int i = 0; i < n; i++)
        {
            _neighbours[i] = lists[i].ToArray();
            _bearings[i] = bearings[i].ToArray();
            _hangsOn[i] = hangs[i].ToArray();
            _grounded[i] = min[i].Y <= lowest + tol;
            _standing[i] = true;
        }
        _interpenetrating = inside.ToArray();
        StandingCount = n;
        _reached = new bool[n];
        _queue = new int[n];
        _carried = new float[n];
        _unsupported = new int[n];
    }

    public int Count => _min.Length;

    public float Tolerance { get; }

    public int StandingCount { get; private set; }

    public Vec3 Min(int i) => _min[i];

    public Vec3 Max(int i) => _max[i];

    public float Volume(int i) => _volume[i];

    /// <summary>Pairs of parts modelled inside each other, which would shove each other apart once loose.</summary>
    public ReadOnlySpan<(int A, int B)> Interpenetrating => _interpenetrating;

    /// <summary>Taller than twice its thinner side, as a wall or a post: it cannot stay on end once loose.</summary>
    public bool IsSlender(int i)
    {
        Vec3 size = _max[i] - _min[i];
        return size.Y > SlenderRatio * MathF.Min(size.X, size.Z);
    }

    /// <summary>Marks part <paramref name="i"/> loose; false when it was loose already.</summary>
    public bool SetLoose(int i)
    {
        if (!_standing[i]) return false;
        _standing[i] = false;
        StandingCount--;
        return true;
    }

    /// <summary>
    /// How a blow of <paramref name="impulse"/> on standing part <paramref name="index"/> spreads: the struck
    /// part, then touching standing parts beside and below, each taking <paramref name="share"/> of what reached
    /// the part before, for as long as that is at least <paramref name="threshold"/>. A blow carries along a
    /// storey and down, not up: what stood on the struck parts falls when it loses its support. The parts come
    /// in the order the blow reaches them (valid until the next walk); <see cref="Carried"/> gives each one's share.
    /// Marks nothing loose.
    /// </summary>
    public ReadOnlySpan<int> Spread(int index, float impulse, float threshold, float share)
    {
        if (!_standing[index] || impulse < threshold) return ReadOnlySpan<int>.Empty;
        int head = 0, tail = 0;
        Array.Clear(_reached);
        _queue[tail++] = index;
        _carried[index] = impulse;
        _reached[index] = true;
        while (head < tail)
        {
            int i = _queue[head++];
            float next = _carried[i] * share;
            if (next < threshold) continue;
            float middle = (_min[i].Y + _max[i].Y) * 0.5f;
            foreach (int j in _neighbours[i])
            {
                if (_reached[j] || !_standing[j] || _min[j].Y >= middle) continue;
                _reached[j] = true;
                _carried[j] = next;
                _queue[tail++] = j;
            }
        }
        return new ReadOnlySpan<int>(_queue, 0, tail);
    }

    /// <summary>The impulse that reached part <paramref name="i"/> in the last <see cref="Spread"/>.</summary>
    public float Carried(int i) => _carried[i];

    /// <summary>
    /// The standing parts nothing holds up any more, in index order (valid until the next walk). A part stands
    /// when it is on the ground, when the standing parts it rests on hold it under its middle, or when it hangs
    /// on the side of a standing part at least as big (a window in its wall); held parts hold others in turn.
    /// Marks nothing loose.
    /// </summary>
    public ReadOnlySpan<int> Unsupported()
    {
        int n = Count;
        for (int i = 0; i < n; i++) _reached[i] = _grounded[i] && _standing[i];
        bool grew = true;
        while (grew)
        {
            grew = false;
            for (int i = 0; i < n; i++)
            {
                if (_reached[i] || !_standing[i] || !IsHeld(i)) continue;
                _reached[i] = true;
                grew = true;
            }
        }
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (!_reached[i] && _standing[i]) _unsupported[count++] = i;
        }
        return new ReadOnlySpan<int>(_unsupported, 0, count);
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
        return cx >= x0 - BalanceSlack && cx <= x1 + BalanceSlack && cz >= z0 - BalanceSlack && cz <= z1 + BalanceSlack;
    }

    /// <summary>Part <paramref name="i"/> sits on part <paramref name="j"/>: its bottom at the other's top, over a shared footprint.</summary>
    private bool RestsOn(int i, int j)
    {
        float tol = Tolerance;
        float height = _max[i].Y - _min[i].Y;
        if (_max[j].Y < _min[i].Y - tol || _max[j].Y > _min[i].Y + MathF.Max(tol, height * RestingGapShare)) return false;
        if (_min[j].Y >= _min[i].Y) return false;
        return MathF.Min(_max[i].X, _max[j].X) - MathF.Max(_min[i].X, _min[j].X) > MinBearingOverlap
            && MathF.Min(_max[i].Z, _max[j].Z) - MathF.Max(_min[i].Z, _min[j].Z) > MinBearingOverlap;
    }

    private Bearing Shared(int i, int j) => new(j,
        MathF.Max(_min[i].X, _min[j].X), MathF.Min(_max[i].X, _max[j].X),
        MathF.Max(_min[i].Z, _min[j].Z), MathF.Min(_max[i].Z, _max[j].Z));

    private bool Interpenetrate(int i, int j)
    {
        float ox = MathF.Min(_max[i].X, _max[j].X) - MathF.Max(_min[i].X, _min[j].X);
        float oy = MathF.Min(_max[i].Y, _max[j].Y) - MathF.Max(_min[i].Y, _min[j].Y);
        float oz = MathF.Min(_max[i].Z, _max[j].Z) - MathF.Max(_min[i].Z, _min[j].Z);
        return ox >= InterpenetrationDepth && oy >= InterpenetrationDepth && oz >= InterpenetrationDepth;
    }

    /// <summary>Where a part rests on another: the other part and the footprint they share.</summary>
    private readonly struct Bearing(int part, float minX, float maxX, float minZ, float maxZ)
    {
        public readonly int Part = part;
        public readonly float MinX = minX, MaxX = maxX, MinZ = minZ, MaxZ = maxZ;
    }
}
