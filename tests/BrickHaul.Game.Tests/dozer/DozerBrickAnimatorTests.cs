/*
 * Checks the brick stack on the dozer: where bricks land, what is counted and reported, which
 * bricks are handed out and how the rest close up. The tests use a StackRig, which holds a real
 * pool, records the stack's events and sounds, and works out the expected cell of an index. Bricks
 * go in through AddInBricks and drop over several frames; GetCollectedBricks takes them out and
 * moves the remaining ones at once, within the call. Many tests therefore run a few frames first,
 * so that bricks are caught mid-drop and an unwanted move can be told from a brick already at
 * rest.
 */
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Dozer;

public sealed class DozerBrickAnimatorTests
{
    /// <summary>
    /// The three sides differ so that mixed-up axes would show. Cells are 1.1 times as large, which
    /// gives steps of 0.55, 0.33 and 0.44.
    /// </summary>
    private static readonly Vec3 Size = new(0.5f, 0.3f, 0.4f);

    private static StackRig Rig(float gx = 3f, float gy = 2f) => new(new Vec2(gx, gy), Size);

    [Fact]
    public void Bricks_drop_from_five_units_above_into_rows_along_x_then_rows_towards_minus_z_then_layers()
    {
        using StackRig rig = Rig(3.9f, 2.2f); // the grid size is truncated: 3 by 2
        rig.Dozer.Node.Rotation = Quat.Euler(0f, 201f, 0f); // turned since the pool's bricks were made

        rig.Add(BrickType.Blue, BrickType.Blue, BrickType.Pink, BrickType.Pink, BrickType.Green, BrickType.Blue, BrickType.Yellow);
        // Index 6 is the first brick of the second layer in a 3 by 2 grid, so its cell is (0,
        // 0.33, 0) and its drop starts at a height of 5.33.
        Node last = rig.Container.GetChild(6);
        StackRig.Near(rig.Cell(6) + new Vec3(0f, 5f, 0f), last.LocalPosition, "a new brick's start");
        rig.T.Seconds(0.1f);
        Assert.True(last.LocalPosition.Y < 5f && last.LocalPosition.Y > rig.Cell(6).Y, "still dropping");
        // A quarter of a second after the bricks were added their drops are over, so the exact
        // cells can be compared.
        rig.T.Seconds(0.15f);

        // Written out by hand instead of taken from rig.Cell, so the grid rule itself is tested.
        // Index 4, for example, is column 4 % 3 = 1 and row 4 / 3 % 2 = 1, hence (0.55, 0, -0.44).
        var expected = new[]
        {
            new Vec3(0f, 0f, 0f), new Vec3(0.55f, 0f, 0f), new Vec3(1.1f, 0f, 0f),
            new Vec3(0f, 0f, -0.44f), new Vec3(0.55f, 0f, -0.44f), new Vec3(1.1f, 0f, -0.44f),
            new Vec3(0f, 0.33f, 0f),
        };
        for (int i = 0; i < expected.Length; i++)
        {
            Node brick = rig.Container.GetChild(i);
            StackRig.Near(expected[i], brick.LocalPosition, $"brick {i}");
            // Square to the stack whatever the dozer's heading, and at the template's scale.
            Assert.True(brick.LocalRotation.Equals(Quat.Identity), $"brick {i} is turned by {brick.LocalRotation}");
            StackRig.Near(Vec3.One, brick.LocalScale, $"brick {i}'s scale");
            Assert.True(brick.SceneObject.ActiveInHierarchy);
        }
        Assert.Equal(new[] { BrickType.Blue, BrickType.Blue, BrickType.Pink, BrickType.Pink, BrickType.Green, BrickType.Blue, BrickType.Yellow }, rig.Colours());
        Assert.Equal(GameConstants.Pink, rig.Container.GetChild(2).SceneObject.GetComponent<BrickHaul.Game.Demolition.BrickObject>()!._bricksMat[0].Color);
    }

    [Fact]
    public void Every_addition_reports_the_total_its_colour_and_that_colours_count_even_for_none_added()
    {
        using StackRig rig = Rig();

        rig.Add(BrickType.Blue, BrickType.Pink, BrickType.Blue);
        // Zero and negative amounts add no brick and leave the total at 3, yet each call still
        // raises an event. Adding two Reds in one call raises a single event with the final total.
        rig.Stack.AddInBricks(0, BrickType.Green);
        rig.Stack.AddInBricks(-1, BrickType.Blue);
        rig.Stack.AddInBricks(2, BrickType.Red);

        Assert.Equal(new[]
        {
            (1, BrickType.Blue, 1), (2, BrickType.Pink, 1), (3, BrickType.Blue, 2),
            (3, BrickType.Green, 0), (3, BrickType.Blue, 2), (5, BrickType.Red, 2),
        }, rig.Events);
        Assert.Equal(5, rig.Stack.GetCollectedBricksCount());
        // Green is missing because its zero addition creates no entry; a colour gets its key with
        // its first real brick.
        Assert.Equal(new[] { BrickType.Blue, BrickType.Pink, BrickType.Red }, rig.Stack._brickTypeCount.Keys);
    }

    [Fact]
    public void Taking_a_colour_takes_the_top_most_and_the_bricks_above_the_gap_snap_down_at_once()
    {
        using StackRig rig = Rig();
        rig.Add(BrickType.Blue, BrickType.Pink, BrickType.Blue, BrickType.Pink);
        rig.T.Seconds(0.05f); // all four still dropping: a brick re-laid would show
        // The order before the taking is kept, because taking a brick changes the container's
        // children and their indices.
        Node[] before = rig.Container.Children.ToArray();
        Vec3 zero = before[0].LocalPosition, one = before[1].LocalPosition;
        rig.Events.Clear();

        List<Node> taken = rig.Stack.GetCollectedBricks(1, BrickType.Blue);

        // The Blues sit at indices 0 and 2, and the higher one goes. The Pink from index 3 then
        // moves to index 2, the cell at (1.1, 0, 0).
        Assert.Equal(new[] { before[2] }, taken);
        Assert.Null(before[2].Parent);
        Assert.Equal(new[] { before[0], before[1], before[3] }, rig.Container.Children);
        StackRig.Near(rig.Cell(2), before[3].LocalPosition, "the Pink above the gap");
        // Below the gap nothing moves: indices 0 and 1 go on with their drops.
        Assert.Equal(zero, before[0].LocalPosition);
        Assert.Equal(one, before[1].LocalPosition);
        rig.T.Seconds(0.25f);
        StackRig.Near(rig.Cell(0), before[0].LocalPosition, "index 0");
        StackRig.Near(rig.Cell(1), before[1].LocalPosition, "index 1");
        // Taking reports the new total with None and 0 in place of a colour and its count, so a
        // listener has to read the colour counts elsewhere.
        Assert.Equal(new[] { (3, BrickType.None, 0) }, rig.Events);
        Assert.Equal(1, rig.Stack._brickTypeCount[BrickType.Blue]);
    }

    [Fact]
    public void Asking_for_a_colour_not_on_the_stack_takes_nothing_says_nothing_and_moves_nothing()
    {
        using StackRig rig = Rig();
        rig.Add(BrickType.Blue, BrickType.Pink);
        rig.T.Seconds(0.1f); // mid-drop: a re-lay would show
        Vec3[] before = rig.Container.Children.Select(b => b.LocalPosition).ToArray();
        rig.Events.Clear();

        List<Node> taken = rig.Stack.GetCollectedBricks(3, BrickType.Green);

        Assert.Empty(taken);
        Assert.Empty(rig.Events);
        // No frame runs between the two snapshots, so any difference could come from the call
        // alone.
        Assert.Equal(before, rig.Container.Children.Select(b => b.LocalPosition));
    }

    [Fact]
    public void Asking_for_more_than_are_stacked_takes_them_all_top_most_first_and_re_lays_the_stack_from_the_bottom()
    {
        using StackRig rig = Rig();
        rig.Add(BrickType.Blue, BrickType.Pink, BrickType.Blue, BrickType.Green, BrickType.Blue);
        rig.T.Seconds(0.3f);
        Node[] before = rig.Container.Children.ToArray();

        List<Node> taken = rig.Stack.GetCollectedBricks(9, BrickType.Blue);

        // Nine are asked for and three are there, so the request is capped without an error. The
        // order runs downwards through indices 4, 2 and 0.
        Assert.Equal(new[] { before[4], before[2], before[0] }, taken);
        Assert.Equal(new[] { BrickType.Pink, BrickType.Green }, rig.Colours());
        StackRig.Near(rig.Cell(0), before[1].LocalPosition, "Pink");
        StackRig.Near(rig.Cell(1), before[3].LocalPosition, "Green");
        Assert.Equal(0, rig.Stack._brickTypeCount[BrickType.Blue]);
        // The next call refills the same list, so a caller must finish with the result, or copy
        // it, before asking again. That is why the contents are checked above, before this call.
        Assert.Same(taken, rig.Stack.GetCollectedBricks(1, BrickType.Pink)); // the one result list, reused
    }

    [Theory]
    [InlineData(new[] { BrickType.Blue, BrickType.Pink, BrickType.Pink, BrickType.Blue }, BrickType.Blue)] // a tie goes to the colour stacked first
    [InlineData(new[] { BrickType.Pink, BrickType.Blue, BrickType.Blue, BrickType.Pink }, BrickType.Pink)]
    [InlineData(new[] { BrickType.Green, BrickType.Yellow, BrickType.Yellow }, BrickType.Yellow)]
    [InlineData(new BrickType[0], BrickType.None)]
    public void The_most_collected_colour_is_the_strict_leader_in_first_stacked_order(BrickType[] stacked, BrickType expected)
    {
        using StackRig rig = Rig();
        rig.Add(stacked);

        Assert.Equal(expected, rig.Stack.GetCollectedBricksTypeMaxCollected());
    }

    [Fact]
    public void With_every_brick_delivered_the_counts_stay_at_zero_and_the_most_collected_is_none()
    {
        using StackRig rig = Rig();
        rig.Add(BrickType.Blue, BrickType.Pink, BrickType.Blue);

        rig.Stack.GetCollectedBricks(5, BrickType.Blue);
        rig.Stack.GetCollectedBricks(5, BrickType.Pink);

        // Emptied colours keep their entries, so a key does not prove that a brick is there. A
        // count of zero does not make a leader either, hence None below.
        Assert.Equal(new[] { BrickType.Blue, BrickType.Pink }, rig.Stack._brickTypeCount.Keys);
        Assert.All(rig.Stack._brickTypeCount.Values, v => Assert.Equal(0, v));
        Assert.Equal(BrickType.None, rig.Stack.GetCollectedBricksTypeMaxCollected());
        Assert.Equal(0, rig.Stack.GetCollectedBricksCount());
    }

    [Fact]
    public void A_brick_still_dropping_when_the_gap_below_closes_jumps_to_its_new_cell_and_stays()
    {
        using StackRig rig = Rig();
        rig.Add(BrickType.Blue, BrickType.Pink);
        rig.T.Frames(5); // 0.05 s into the Pink's drop
        Node pink = rig.Container.GetChild(1);
        Assert.True(pink.LocalPosition.Y > 0.5f);

        rig.Stack.GetCollectedBricks(1, BrickType.Blue);
        StackRig.Near(rig.Cell(0), pink.LocalPosition, "at once");
        // Runs well past the end of the drop. A drop left running would pull the Pink back towards
        // its old cell, and the check below would catch it.
        rig.T.Seconds(0.3f);

        StackRig.Near(rig.Cell(0), pink.LocalPosition, "after the drop would have ended");
    }

    [Fact]
    public void A_burst_of_bricks_within_five_hundredths_of_a_second_plays_one_brick_sound()
    {
        using StackRig rig = Rig(gx: 4f, gy: 4f);

        for (int i = 0; i < 20; i++) rig.Add(BrickType.Green);
        rig.T.Frames(4); // 0.04 s
        rig.Add(BrickType.Green);
        // The 21 bricks so far all came within 0.04 s of the first, so they share its sound.
        Assert.Equal(1, rig.BrickSounds);

        rig.T.Frames(2); // the routine ends at 0.05 s
        rig.Add(BrickType.Green);
        Assert.Equal(2, rig.BrickSounds);
    }

    [Fact]
    public void Stacking_and_taking_bricks_from_a_warm_pool_allocates_nothing()
    {
        // Taken bricks are not handed back to the pool here and each round uses two. The 40
        // warm-up rounds use 80 and a pass of five uses 10 more, which a pool of 100 covers
        // without making new bricks.
        using var rig = new StackRig(new Vec2(3f, 3f), Size, poolCount: 100);
        rig.Sound.Starts.Capacity = 1000; // the recording itself must not count
        rig.Events.Capacity = 1000;
        void Collect(int rounds)
        {
            for (int i = 0; i < rounds; i++)
            {
                rig.Stack.AddInBricks(1, BrickType.Blue);
                rig.Stack.AddInBricks(1, BrickType.Pink);
                for (int f = 0; f < 3; f++) rig.T.Engine.RunFrame(0.01f);
                rig.Stack.GetCollectedBricks(1, BrickType.Blue);
                rig.Stack.GetCollectedBricks(1, BrickType.Pink);
            }
        }
        // Warm up: the tweens, the routines, the sound sources (lent for a clip and half a second) and the lists
        // reach their working size; the scene's roots, where the taken bricks wait here, grow past 64 and so do
        // not double while measured.
        Collect(40);

        SteadyAllocation.AssertNone(() => Collect(5), "five rounds of collecting and taking bricks");
    }
}
