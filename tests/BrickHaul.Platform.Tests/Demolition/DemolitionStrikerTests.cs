namespace BrickHaul.Platform.Tests.Demolition;

/// <summary>How the dozer deals with loose rubble that comes down on it or stands up in front of it.</summary>
public class DemolitionStrikerTests
{
    /// <summary>One loose part of the given size at a position, as a building part set loose.</summary>
    private static DemolishableObject Rubble(DemolitionFixture d, Vec3 at, Vec3 size)
    {
        SceneObject root = d.F.T.Create("Rubble_1");
        SceneObject part = d.F.T.Create("Rubble_1", root.Node);
        part.Node.Position = at;
        part.Node.LocalScale = size;
        part.AddComponent<MeshRenderer>();
        DemolishableObject building = root.AddComponent<DemolishableObject>();
        building.Initialise();
        building.Activate(0);
        return building.Parts[0];
    }

    [Fact]
    public void What_a_drive_breaks_does_not_hang_on_how_the_broad_phase_is_laid_out()
    {
        // The broad phase's tree comes out laid out differently from one run to the next; the parts the
        // dozer meets in one sweep must be struck in the same order all the same.
        static string Drive(int layout)
        {
            using var d = new DemolitionFixture();
            DemolishableObject wall = d.Wall("Wall", new Vec3(0f, 0f, 3f), 6, 3);
            RigidBody dozer = d.Striker(new Vec3(0f, 0.6f, 0f));
            d.F.Steps(2);
            if (layout != 0)
            {
                var random = new Random(layout);
                d.Engine.Physics.World.DynamicTree.Optimize(random.NextDouble, 20, 1f, false);
            }
            d.Launch(dozer, 9f);
            d.F.Seconds(1f);
            return string.Join("\n", wall.Parts.Select(p =>
                FormattableString.Invariant($"{p.State} {p.Node.Position.X:R} {p.Node.Position.Y:R} {p.Node.Position.Z:R}")));
        }

        string first = Drive(0);
        Assert.Contains(DemolitionState.Active.ToString(), first, StringComparison.Ordinal);
        Assert.All(new[] { 1, 2, 3, 4 }, layout => Assert.Equal(first, Drive(layout)));
    }

    [Fact]
    public void Rubble_that_lands_on_the_dozer_slides_off_its_back()
    {
        using var d = new DemolitionFixture();
        RigidBody dozer = d.Striker(new Vec3(0, 0.6f, 0)); // its roof at 1.2
        d.F.Steps(2);
        DemolishableObject slab = Rubble(d, new Vec3(0.2f, 2f, 0.1f), new Vec3(2f, 0.3f, 2f));

        d.F.Seconds(3f);

        Vec3 at = slab.Node.Position;
        Assert.True(at.Y < 1f, $"the slab still lies on the dozer's roof at {at}");
        Assert.True(dozer.Node.Position.Y < 0.7f, "the dozer was lifted");
    }

    [Fact]
    public void A_wall_pushed_along_on_end_tips_over_ahead_of_the_dozer()
    {
        using var d = new DemolitionFixture();
        RigidBody dozer = d.Striker(new Vec3(0, 0.6f, 0)); // 1.2 high, its front at z = 1.25
        dozer.Drag = 9f;
        d.F.Steps(2);
        DemolishableObject wall = Rubble(d, new Vec3(0f, 1.25f, 1.45f), new Vec3(2f, 2.5f, 0.3f));
        dozer.SceneObject.AddComponent<Physics.StepDriver>(s => s.OnStep = _ => dozer.AddForce(new Vec3(0f, 0f, 500f * 9f * 4f)));

        d.F.Seconds(2f);

        Assert.True(Vec3.Dot(wall.Node.Up, Vec3.Up) < 0.5f, $"the wall still stands on end: up {wall.Node.Up}");
        Assert.True(wall.Node.Position.Z > dozer.Node.Position.Z, $"it fell back over the dozer: {wall.Node.Position}");
    }

    [Fact]
    public void A_strikers_first_blows_into_a_wall_allocate_nothing()
    {
        // The look-ahead's lists have room from the start for the most shapes, parts and contacts a step meets.
        DemolitionFixture? d = null;
        DemolishableObject wall = null!;
        try
        {
            SteadyAllocation.AssertNone(() => d!.F.Steps(20), "a striker's first blows into a wall", before: () =>
            {
                d?.Dispose();
                d = new DemolitionFixture();
                d.Activated.Capacity = 100; // the recording itself must not count
                wall = d.Wall("Wall", new Vec3(0f, 0f, 2.2f), 8, 4);
                RigidBody dozer = d.Striker(new Vec3(0f, 0.6f, 0f));
                d.Launch(dozer, 9f);
            });
            Assert.True(wall.StandingPartCount < 32, "the drive broke nothing");
        }
        finally
        {
            d?.Dispose();
        }
    }
}
