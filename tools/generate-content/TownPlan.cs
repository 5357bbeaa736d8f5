// The town: its street plan, the named lots the building pools fill, and the check that every arrangement
// stays in the town, off the roads and the collection row, with a lane the dozer fits through between buildings.

sealed record Rect(string Name, float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Cx => (MinX + MaxX) / 2;
    public float Cz => (MinZ + MaxZ) / 2;
    public float W => MaxX - MinX;
    public float D => MaxZ - MinZ;
    public override string ToString() => $"{Name} x {MinX:0.##}..{MaxX:0.##} z {MinZ:0.##}..{MaxZ:0.##}";
    public bool Overlaps(Rect o, float gap = 0) => MinX < o.MaxX + gap && o.MinX < MaxX + gap && MinZ < o.MaxZ + gap && o.MinZ < MaxZ + gap;
}

sealed record Lot(string Name, float X, float Z, float Rot);

static class Town
{
    public static readonly Rect Bounds = new("Bounds", -20, -19, 20, 35);
    public static readonly V CollectorRow = new(0, 0, -13);
    public static readonly V DozerStart = new(0, 0, -5);

    public static readonly Rect[] Roads =
    {
        new("MainStreet", -19.5f, -7.5f, 19.5f, -2.5f),
        new("Avenue", -2.5f, -2.5f, 2.5f, 25.5f),
        new("CrossStreet", -19.5f, 10.5f, 19.5f, 15.5f),
    };

    public static readonly Rect[] Pavements =
    {
        new("Plaza", -19.5f, -18.5f, 19.5f, -7.5f),
        new("SidewalkSouth", -19.5f, -2.5f, 19.5f, -1.0f),
        new("SidewalkCrossSouth", -19.5f, 9.0f, 19.5f, 10.5f),
        new("SidewalkCrossNorth", -19.5f, 15.5f, 19.5f, 17.0f),
        new("SquareNorth", -4.5f, 25.5f, 4.5f, 34.5f),
    };

    /// <summary>Where the collection areas go: the whole row of five, with room to drive round it.</summary>
    public static readonly Rect CollectorZone = new("CollectorZone", -15, -16, 15, -10);

    public static bool InCrossing(float x, float z) => Roads.Count(r => x >= r.MinX && x <= r.MaxX && z >= r.MinZ && z <= r.MaxZ) > 1;

    // Lots by row: S faces Main Street, N faces Cross Street, F stands at the top of the avenue.
    public static readonly Dictionary<string, Lot> Lots = new[]
    {
        new Lot("S1", -15.0f, 3.8f, 0), new Lot("S2", -7.5f, 3.8f, 0), new Lot("S3", 7.5f, 3.8f, 0), new Lot("S4", 15.0f, 3.8f, 0),
        new Lot("N1", -15.0f, 20.5f, 0), new Lot("N2", -7.5f, 20.5f, 0), new Lot("N3", 7.5f, 20.5f, 0), new Lot("N4", 15.0f, 20.5f, 0),
        new Lot("F1", -10.0f, 29.0f, 0), new Lot("F0", 0.0f, 29.8f, 0), new Lot("F2", 10.0f, 29.0f, 0),
    }.ToDictionary(l => l.Name);

    private static readonly List<(string Where, Rect Box)> Placed = new();

    /// <summary>Footprints of every placed object per arrangement, checked by <see cref="CheckLayout"/>.</summary>
    public static readonly List<(string Arrangement, string Type, Rect Box, bool IsBuilding)> Footprints = new();

    public static Dictionary<string, (float W, float D)> Sizes = new();

    public static void CheckLayout(Dictionary<string, int> partCounts)
    {
        _ = partCounts;
        var problems = new List<string>();
        foreach (var g in Footprints.GroupBy(f => f.Arrangement))
        {
            var items = g.ToList();
            for (int i = 0; i < items.Count; i++)
            {
                var a = items[i];
                if (a.Box.MinX < Bounds.MinX + 1 || a.Box.MaxX > Bounds.MaxX - 1 || a.Box.MinZ < Bounds.MinZ + 1 || a.Box.MaxZ > Bounds.MaxZ - 1)
                    problems.Add($"{g.Key}: {a.Type} leaves the town");
                if (a.Box.Overlaps(CollectorZone)) problems.Add($"{g.Key}: {a.Type} stands in the collection row");
                foreach (var r in Roads)
                {
                    if (a.IsBuilding && a.Box.Overlaps(r)) problems.Add($"{g.Key}: {a.Type} stands on {r.Name}");
                }
                for (int j = i + 1; j < items.Count; j++)
                {
                    var b = items[j];
                    // Buildings keep a lane the dozer fits through; props only must not touch anything.
                    float gap = a.IsBuilding && b.IsBuilding ? 2.4f : 0.3f;
                    if (a.Box.Overlaps(b.Box, gap)) problems.Add($"{g.Key}: {a.Box} and {b.Box} are too close");
                }
            }
        }
        _ = Placed;
        foreach (string p in problems) Console.WriteLine("LAYOUT: " + p);
        if (problems.Count > 0) throw new Exception($"{problems.Count} layout problems");
    }
}
