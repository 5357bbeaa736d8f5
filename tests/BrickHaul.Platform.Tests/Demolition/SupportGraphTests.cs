namespace BrickHaul.Platform.Tests.Demolition;

/// <summary>The support rule and the spread of a blow on small buildings of boxes, without physics.</summary>
public class SupportGraphTests
{
    private const float Tolerance = 0.05f;

    /// <summary>Buildings as boxes (centre, size), in part order.</summary>
    private static readonly Dictionary<string, (Vec3 At, Vec3 Size)[]> Buildings = new()
    {
        // Four 1 × 1 × 0.5 blocks on top of each other.
        ["tower"] = Column(4),
        // Three columns of three such blocks, row by row from the bottom.
        ["wall 3x3"] = Grid(3, 3),
        // Five columns, one row.
        ["wall 5x1"] = Grid(5, 1),
        // Front, back, left and right walls, a window on the front wall, the slab on the walls, a chimney beside.
        ["house"] =
        [
            (new(0f, 0.9f, -1.65f), new(4f, 1.8f, 0.3f)),
            (new(0f, 0.9f, 1.65f), new(4f, 1.8f, 0.3f)),
            (new(-1.85f, 0.9f, 0f), new(0.3f, 1.8f, 3f)),
            (new(1.85f, 0.9f, 0f), new(0.3f, 1.8f, 3f)),
            (new(-1f, 0.99f, -1.84f), new(0.7f, 0.8f, 0.08f)),
            (new(0f, 1.925f, 0f), new(4.4f, 0.25f, 4f)),
            (new(2.5f, 1.675f, 0.5f), new(0.6f, 3.35f, 0.6f)),
        ],
        // Two posts and a beam across them.
        ["lintel"] =
        [
            (new(-1f, 0.5f, 0f), new(0.4f, 1f, 0.4f)),
            (new(1f, 0.5f, 0f), new(0.4f, 1f, 0.4f)),
            (new(0f, 1.1f, 0f), new(2.4f, 0.2f, 0.4f)),
        ],
        // A beam resting on one post at its end: its middle is out over nothing.
        ["overhang"] =
        [
            (new(0f, 0.5f, 0f), new(0.4f, 1f, 0.4f)),
            (new(1f, 1.1f, 0f), new(2.4f, 0.2f, 0.4f)),
        ],
        // A sign on the side of a tower's top block.
        ["sign"] =
        [
            (new(0f, 0.5f, 0f), new(1f, 1f, 1f)),
            (new(0f, 1.5f, 0f), new(1f, 1f, 1f)),
            (new(0f, 1.5f, -0.55f), new(0.6f, 0.4f, 0.1f)),
        ],
        // A board off the ground against the side of a thinner post.
        ["board"] =
        [
            (new(0f, 1f, 0f), new(0.2f, 2f, 0.2f)),
            (new(0.6f, 1.2f, 0f), new(1f, 1.2f, 0.4f)),
        ],
        // A block a hair above the ground (within the tolerance), and one hovering well clear of it.
        ["ground"] =
        [
            (new(0f, 0.5f, 0f), new(1f, 1f, 1f)),
            (new(2f, 0.54f, 0f), new(1f, 1f, 1f)),
            (new(4f, 0.8f, 0f), new(1f, 1f, 1f)),
        ],
        // A roof block resting a little sunk into the block below it (modelled overlapping), and one with a small gap.
        ["seams"] =
        [
            (new(0f, 0.5f, 0f), new(1f, 1f, 1f)),
            (new(0f, 1.45f, 0f), new(1f, 1f, 1f)),
            (new(3f, 0.5f, 0f), new(1f, 1f, 1f)),
            (new(3f, 1.53f, 0f), new(1f, 1f, 1f)),
        ],
    };

    public static TheoryData<string, int[], int[]> Supports => new()
    {
        // building, parts knocked loose, standing parts nothing holds up any more
        { "tower", [], [] },
        { "tower", [0], [1, 2, 3] },        // loses its foot: everything above falls
        { "tower", [2], [3] },              // the top falls with its third block
        { "wall 3x3", [1], [] },            // the middle block above hangs on its neighbours
        { "wall 3x3", [0, 1, 2], [3, 4, 5, 6, 7, 8] },
        { "wall 3x3", [4], [] },            // the top middle hangs on the top corners when the centre goes
        { "house", [0], [4] },              // the window goes with its wall; three walls still hold the slab
        { "house", [0, 1], [4] },           // the side walls still reach round the slab's middle
        { "house", [0, 2], [4] },           // so do the back and right walls at a corner
        { "house", [0, 1, 2], [4, 5] },     // one wall under an edge cannot; the chimney stands on the ground
        { "house", [6], [] },               // the chimney holds nothing up
        { "house", [5], [] },               // nor does the slab
        { "lintel", [], [] },
        { "lintel", [0], [2] },             // one post is under the beam's end, not its middle
        { "overhang", [], [1] },            // out over nothing from the start
        { "sign", [], [] },
        { "sign", [0], [1, 2] },            // the sign hangs on its block and falls with it
        { "board", [], [1] },               // a board bigger than the post it leans on is not held by it
        { "ground", [], [2] },              // a hair above the lowest part is on the ground; well clear is not
        { "seams", [], [] },                // sunk in a little or a little apart, both rest
        { "seams", [0, 2], [1, 3] },
    };

    [Theory]
    [MemberData(nameof(Supports))]
    public void A_part_stands_on_the_ground_on_what_holds_it_under_its_middle_or_on_the_side_of_a_bigger_held_part(string building, int[] knocked, int[] unsupported)
    {
        SupportGraph graph = Build(building);
        foreach (int i in knocked) Assert.True(graph.SetLoose(i));

        Assert.Equal(unsupported, graph.Unsupported().ToArray());
        Assert.Equal(graph.Count - knocked.Length, graph.StandingCount); // asking marks nothing loose
    }

    public static TheoryData<string, int[], int, float, int[]> Spreads => new()
    {
        // building, parts loose before, part struck, impulse in thresholds, the parts the blow reaches in order
        { "wall 5x1", [], 2, 0.99f, [] },                      // too weak to break anything
        { "wall 5x1", [], 2, 1f, [2] },                        // breaks the struck part only
        { "wall 5x1", [], 2, 1f / 0.35f, [2, 1, 3] },          // one step either way
        { "wall 5x1", [], 2, 1f / (0.35f * 0.35f), [2, 1, 3, 0, 4] },
        { "wall 5x1", [1], 0, 100f, [0] },                     // a loose part passes nothing on
        { "wall 5x1", [2], 2, 100f, [] },                      // a loose part cannot be struck
        { "tower", [], 0, 100f, [0] },                         // never up: what stands above falls for want of support
        { "tower", [], 3, 100f, [3, 2, 1, 0] },                // but down all the way
        { "wall 3x3", [], 4, 1f / 0.35f, [4, 0, 1, 2, 3, 5] }, // along its storey and down (corners touch), not up
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void A_blow_carries_to_touching_standing_parts_beside_and_below_weakening_at_each_step(string building, int[] loose, int struck, float thresholds, int[] reached)
    {
        const float threshold = 1500f, share = 0.35f;
        SupportGraph graph = Build(building);
        foreach (int i in loose) graph.SetLoose(i);

        int[] order = graph.Spread(struck, thresholds * threshold * 1.0001f, threshold, share).ToArray();

        Assert.Equal(reached, order);
        if (order.Length == 0) return;
        Assert.Equal(thresholds * threshold * 1.0001f, graph.Carried(struck));
        foreach (int i in order[1..]) Assert.True(graph.Carried(i) >= threshold, $"part {i} took {graph.Carried(i)}");
        Assert.Equal(graph.Count - loose.Length, graph.StandingCount);
    }

    [Theory]
    [InlineData("wall 3x3", new int[0])]                    // touching side by side is not inside each other
    [InlineData("seams", new[] { 0, 1 })]                   // sunk in 5 cm
    public void Parts_modelled_inside_each_other_are_paired(string building, int[] pairs)
    {
        SupportGraph graph = Build(building);

        int[] flat = graph.Interpenetrating.ToArray().SelectMany(p => new[] { p.A, p.B }).ToArray();

        Assert.Equal(pairs, flat);
    }

    [Fact]
    public void A_part_comes_loose_once_and_the_walks_allocate_nothing()
    {
        SupportGraph graph = Build("house");
        Assert.True(graph.SetLoose(0));
        Assert.False(graph.SetLoose(0));
        Assert.Equal(6, graph.StandingCount);

        SteadyAllocation.AssertNone(() =>
        {
            for (int k = 0; k < 100; k++)
            {
                graph.Unsupported();
                graph.Spread(3, 10000f, 1500f, 0.35f);
            }
        }, "support walks");
    }

    [Fact]
    public void Bounds_and_volumes_of_different_counts_are_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => new SupportGraph(new Vec3[2], new Vec3[2], new float[1], Tolerance));
        Assert.Contains("(2, 2, 1)", e.Message);
    }

    private static SupportGraph Build(string building)
    {
        (Vec3 At, Vec3 Size)[] boxes = Buildings[building];
        var min = boxes.Select(b => b.At - b.Size * 0.5f).ToArray();
        var max = boxes.Select(b => b.At + b.Size * 0.5f).ToArray();
        var volume = boxes.Select(b => b.Size.X * b.Size.Y * b.Size.Z).ToArray();
        return new SupportGraph(min, max, volume, Tolerance);
    }

    private static (Vec3, Vec3)[] Column(int rows) => Grid(1, rows);

    private static (Vec3, Vec3)[] Grid(int columns, int rows)
    {
        var parts = new List<(Vec3, Vec3)>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++) parts.Add((new Vec3(c - (columns - 1) * 0.5f, r + 0.5f, 0f), new Vec3(1f, 1f, 0.5f)));
        }
        return parts.ToArray();
    }
}
