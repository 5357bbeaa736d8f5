namespace BrickHaul.Platform.Tests.Demolition;

public class DemolishableObjectTests
{
    [Fact]
    public void A_buildings_first_parts_coming_loose_allocate_nothing()
    {
        // Set up, a building has room for every part loosened in one strike.
        using var d = new DemolitionFixture();
        d.Activated.Capacity = 200; // the recording itself must not count
        var walls = new List<DemolishableObject>();
        for (int w = 0; w < 4; w++) walls.Add(d.Wall("Wall" + w, new Vec3(w * 8f - 12f, 0f, 10f), 6, 4));
        d.F.Steps(2);
        walls[0].Activate(23); // the code's first use
        d.F.Steps(2);
        int next = 1;

        SteadyAllocation.AssertNone(() => walls[next++].Activate(20), "a wall's first part coming loose, and those it held up");
        Assert.All(walls.Skip(1).Take(next - 1), w => Assert.True(w.StandingPartCount < 24));
    }

    [Fact]
    public void Initialise_makes_every_direct_child_a_standing_kinematic_part_and_a_second_call_does_nothing()
    {
        using var d = new DemolitionFixture();
        DemolishableObject house = d.Wall("House_1", new Vec3(0, 0, 5), 3, 2, initialise: false);
        SceneObject bare = d.F.T.Create("House_1", house.Node); // no mesh: a box of its bounds and one log line
        bare.Node.LocalPosition = new Vec3(3f, 0.5f, 0f);

        house.Initialise();
        house.Initialise();
        d.F.Steps(30);

        Assert.Equal(7, house.Parts.Count);
        Assert.Equal(7, house.StandingPartCount);
        foreach (DemolishableObject part in house.Parts)
        {
            Assert.Equal(DemolitionKind.Part, part.Kind);
            Assert.Equal(DemolitionState.Inactive, part.State);
            Assert.Same(house, part.Root);
            Assert.True(part.RigidBody!.IsKinematic);
            Assert.True(part.RigidBody.IsInSimulation);
        }
        Assert.Single(d.Engine.Log.Lines, l => l.Contains("no mesh"));
        Assert.Equal(new Vec3(3f, 0.5f, 5f), bare.Node.Position); // standing still
        Assert.Empty(d.Activated);
    }

    [Theory]
    [InlineData(1f, 500f)]   // a slow touch
    [InlineData(2.5f, 500f)] // a careful approach
    [InlineData(8f, 60f)]    // fast but light
    public void A_soft_strike_sets_nothing_loose(float speed, float mass)
    {
        using var d = new DemolitionFixture();
        DemolishableObject house = d.Wall("House_1", new Vec3(0, 0, 4), 3, 3);
        RigidBody dozer = d.Striker(new Vec3(0, 0.6f, 0), mass: mass);
        d.Launch(dozer, speed);

        d.F.Seconds(2f);

        Assert.Equal(9, house.StandingPartCount);
        Assert.Empty(d.Activated);
        Assert.True(dozer.Node.Position.Z < 4f - 0.25f - 1.25f + 0.05f, $"the dozer passed the wall: {dozer.Node.Position}");
    }

    [Fact]
    public void A_fast_heavy_strike_sets_the_struck_parts_loose_and_the_parts_above_collapse()
    {
        using var d = new DemolitionFixture();
        DemolishableObject house = d.Wall("House_1", new Vec3(0, 0, 4), 3, 3);
        DemolishableObject tower = d.Wall("Tower_1", new Vec3(0, 0, 12), 1, 4);
        RigidBody dozer = d.Striker(new Vec3(0, 0.6f, 0));
        d.Launch(dozer, 8f);

        d.F.Steps(25); // 2.5 m to go: it arrives after about 16 steps

        // The dozer reaches the wall's bottom row: those parts come loose, and the rows above lose their support.
        Assert.True(house.StandingPartCount < 9);
        for (int c = 0; c < 3; c++) Assert.Equal(DemolitionState.Active, house.Parts[c].State);
        Assert.Equal(house.Parts.Count - house.StandingPartCount, d.Activated.Count);
        Assert.Equal(d.Activated.Count, d.Activated.Distinct().Count());
        Assert.All(d.Activated, p =>
        {
            Assert.False(p.RigidBody!.IsKinematic);
            Assert.Equal("House_1", p.SceneObject.Name);
        });
        Assert.Equal(4, tower.StandingPartCount);
        Assert.True(dozer.Velocity.Z > 3f, $"the dozer was stopped dead: {dozer.Velocity}");
    }

    [Fact]
    public void A_steady_push_breaks_through_after_a_moment_while_resting_against_a_wall_breaks_nothing()
    {
        using var d = new DemolitionFixture();
        DemolishableObject house = d.Wall("House_1", new Vec3(0, 0, 2.5f), 3, 2); // its face at z = 2.25
        RigidBody dozer = d.Striker(new Vec3(0, 0.6f, 0.95f)); // its front at z = 2.2
        dozer.Drag = 9f;
        bool push = false;
        dozer.SceneObject.AddComponent<Physics.StepDriver>(s => s.OnStep = _ =>
        {
            if (push) dozer.AddForce(new Vec3(0f, 0f, 500f * 9f * 8f));
        });
        d.F.Seconds(2f);
        Assert.Equal(6, house.StandingPartCount);

        push = true;
        d.F.Seconds(0.1f);
        Assert.Equal(6, house.StandingPartCount); // it gives way after a moment, not at the first touch
        d.F.Seconds(0.9f);

        Assert.True(house.StandingPartCount < 6);
        Assert.Equal(DemolitionState.Active, house.Parts[1].State);
    }

    public static TheoryData<int, int, int, int> Collapses => new()
    {
        // columns, rows, part set loose, parts loose afterwards
        { 1, 4, 0, 4 },  // a tower loses its foot: everything above falls
        { 1, 4, 2, 2 },  // loses its third part: the top falls with it
        { 3, 3, 1, 1 },  // a wall loses its bottom middle: its neighbours still hold the rest
        { 3, 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Collapses))]
    public void Parts_with_no_chain_of_standing_parts_to_the_ground_come_loose(int columns, int rows, int index, int loose)
    {
        using var d = new DemolitionFixture();
        DemolishableObject house = d.Wall("House_1", new Vec3(0, 0, 4), columns, rows);

        house.Activate(index);

        Assert.Equal(loose, d.Activated.Count);
        Assert.Equal(house.Parts.Count - loose, house.StandingPartCount);
        Assert.Equal(house.Parts[index], d.Activated[0]);
    }

    public static TheoryData<int[], int[]> HouseCollapses => new()
    {
        // parts knocked out, parts loose afterwards
        { [0], [0, 4] },             // the window goes with its wall; three walls still hold the slab
        { [0, 1], [0, 1, 4] },       // the side walls still reach round the slab's middle
        { [0, 2], [0, 2, 4] },       // so do the back and right walls at a corner
        { [0, 1, 2], [0, 1, 2, 4, 5] }, // one wall under an edge cannot, nor the chimney beside it
        { [6], [6] },                // the chimney holds nothing up
    };

    [Theory]
    [MemberData(nameof(HouseCollapses))]
    public void A_part_stands_while_what_it_rests_on_holds_it_under_its_middle_or_a_bigger_part_holds_it_at_the_side(int[] knocked, int[] loose)
    {
        using var d = new DemolitionFixture();
        DemolishableObject house = d.House("House_1", new Vec3(0, 0, 6));

        foreach (int i in knocked) house.Activate(i);

        int[] actual = Enumerable.Range(0, house.Parts.Count).Where(i => house.Parts[i].State == DemolitionState.Active).ToArray();
        Assert.Equal(loose, actual);
        Assert.Equal(loose.Length, d.Activated.Count);
    }

    [Fact]
    public void A_blow_carries_along_the_storey_it_hits_but_not_up_to_the_parts_above()
    {
        using var d = new DemolitionFixture();
        DemolishableObject wall = d.Wall("Wall_1", new Vec3(0, 0, 4), 5, 2);

        // Strong enough to carry one step to the bottom middle's neighbours, above and beside.
        wall.Parts[2].Strike(DemolishableObject.DefaultStrikeThreshold / wall.StrikeSpread * 1.4f, new Vec3(0, 0, 6));

        int[] loose = Enumerable.Range(0, 10).Where(i => wall.Parts[i].State == DemolitionState.Active).ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, loose); // the upper row still hangs on its outer parts
    }

    [Fact]
    public void A_loose_part_left_standing_on_end_is_tipped_over()
    {
        using var d = new DemolitionFixture();
        DemolishableObject posts = d.Wall("Posts_1", new Vec3(0, 0, 4), 1, 1, initialise: false);
        SceneObject post = posts.Node.GetChild(0).SceneObject;
        post.Node.LocalScale = new Vec3(0.4f, 2f, 0.4f);
        post.Node.LocalPosition = new Vec3(0f, 1f, 0f);
        posts.Initialise();

        posts.Activate(0); // loose, but balanced on its end
        d.F.Seconds(3f);

        Assert.True(Quat.Angle(Quat.Identity, post.Node.Rotation) > 60f, $"still standing: {post.Node.Rotation.EulerAngles}");
        Assert.True(post.Node.Position.Y < 0.4f, $"not lying down: {post.Node.Position}");
    }

    [Fact]
    public void A_block_losing_its_foot_tips_away_from_the_dozer()
    {
        using var d = new DemolitionFixture();
        DemolishableObject tower = d.Wall("Tower_1", new Vec3(0, 0, 4), 1, 6);
        RigidBody dozer = d.Striker(new Vec3(0, 0.6f, 0.5f));
        d.F.Steps(2);
        Vec3 top = tower.Parts[^1].Node.Position;

        tower.Parts[0].Strike(DemolishableObject.DefaultStrikeThreshold, new Vec3(0, 0, 3));
        d.F.Seconds(0.3f);

        Assert.Equal(6, d.Activated.Count);
        Assert.True(tower.Parts[^1].Node.Position.Z > top.Z + 0.2f, $"the top went from {top} to {tower.Parts[^1].Node.Position}, the dozer is at {dozer.Node.Position}");
    }

    [Fact]
    public void A_stronger_striker_breaks_more_of_a_wall()
    {
        int Loose(float power)
        {
            using var d = new DemolitionFixture();
            DemolishableObject wall = d.Wall("Wall_1", new Vec3(0, 0, 4), 9, 1);
            RigidBody dozer = d.Striker(new Vec3(0, 0.6f, 1.5f), power);
            d.Launch(dozer, 6f);
            d.F.Steps(35);
            return wall.Parts.Count - wall.StandingPartCount;
        }

        int weak = Loose(1f), strong = Loose(3f);

        Assert.InRange(weak, 1, 8);
        Assert.True(strong > weak, $"power 3 set {strong} parts loose, power 1 {weak}");
    }

    [Fact]
    public void A_building_can_be_taken_apart_to_its_last_part_and_the_pieces_settle_without_exploding()
    {
        using var d = new DemolitionFixture();
        DemolishableObject house = d.Wall("House_1", new Vec3(0, 0, 6), 5, 5);
        RigidBody dozer = d.Striker(new Vec3(0, 0.6f, 0));
        float top = 0f;
        dozer.SceneObject.AddComponent<Physics.StepDriver>(s => s.OnStep = _ =>
        {
            dozer.AddForce(new Vec3(0f, 0f, 500f * 9f * 8f)); // drives at about 8 m/s under drag 9
            foreach (DemolishableObject p in house.Parts) top = MathF.Max(top, p.RigidBody!.Velocity.Length);
        });
        dozer.Drag = 9f;

        d.F.Seconds(3f);
        Assert.True(house.StandingPartCount < 25);
        // Any part still standing can be struck loose by itself.
        foreach (DemolishableObject p in house.Parts)
        {
            if (p.State == DemolitionState.Inactive) p.Strike(DemolishableObject.DefaultStrikeThreshold, new Vec3(0, 0, 5));
        }
        Assert.Equal(0, house.StandingPartCount);
        Assert.Equal(25, d.Activated.Count);

        dozer.SceneObject.GetComponent<Physics.StepDriver>()!.Enabled = false;
        d.F.Seconds(8f);

        Assert.True(top < 16f, $"a piece flew off at {top} m/s");
        foreach (DemolishableObject p in house.Parts)
        {
            Vec3 at = p.Node.Position;
            Assert.True(at.Y > 0.2f && at.Y < 5f, $"{at} is neither on the ground nor on the pile");
            // Pieces ploughed ahead stay near the dozer; none is flung far ahead or far to the side.
            Assert.True(at.Z < dozer.Node.Position.Z + 12f && MathF.Abs(at.X) < 12f, $"{at} scattered too far (dozer at {dozer.Node.Position})");
            Assert.True(p.RigidBody!.Velocity.Length < 0.2f, $"a piece at {at} still moves at {p.RigidBody.Velocity}");
        }
    }

    [Fact]
    public void Each_engine_reports_only_its_own_parts()
    {
        using var a = new DemolitionFixture();
        using var b = new DemolitionFixture();
        DemolishableObject inA = a.Wall("House_1", new Vec3(0, 0, 4), 1, 2);
        DemolishableObject inB = b.Wall("House_1", new Vec3(0, 0, 4), 1, 2);

        inA.Activate(0);

        Assert.Equal(inA.Parts, a.Activated);
        Assert.Empty(b.Activated);
        Assert.Equal(2, inB.StandingPartCount);
    }

    [Fact]
    public void Strikes_before_initialise_break_nothing()
    {
        using var d = new DemolitionFixture();
        DemolishableObject house = d.Wall("House_1", new Vec3(0, 0, 4), 3, 1, initialise: false);
        RigidBody dozer = d.Striker(new Vec3(0, 0.6f, 0));
        d.Launch(dozer, 8f);

        d.F.Seconds(1f);

        Assert.Equal(DemolitionState.Waiting, house.State);
        Assert.Empty(d.Activated);
        Assert.Equal(new Vec3(0f, 0.5f, 4f), house.Node.GetChild(1).Position);
    }
}
