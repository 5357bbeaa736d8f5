/*
 * Checks how the dozer's collector takes broken parts on board, from the sweep through the hop to
 * the landed brick, and what the label, full text, arrow, haptics and coin floater do in response.
 * Tests build a CollectorRig, drop marked parts into its trigger or hand them to
 * AddToDemolishObject, run the simulated clock and read the state of the collector and the stack.
 * Bricks in flight count in _bricksAnimating and landed ones on the stack, so timing decides which
 * number a test sees. Others follow a prop's fragments until they are marked, or measure
 * allocations after a warm-up or fresh set-up.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Demolition;

/// <summary>
/// EventManager's handlers are static and shared between tests. The rig clears them in its
/// constructor and again in Dispose, so a test has to subscribe after making its rig, or its
/// handler is gone before anything fires.
/// </summary>
public sealed class CollectorDemolishedObjectsTests
{
    /// <summary>
    /// Counts landed bricks; one still hopping is not included until it reaches the stack.
    /// </summary>
    private static int Stacked(CollectorRig rig) => rig.Stack.GetCollectedBricksCount();

    [Fact]
    public void A_swept_part_shrinks_as_it_hops_into_the_dozer_and_lands_there_as_one_brick_of_its_colour()
    {
        using var rig = new CollectorRig();
        SceneObject part = rig.Part(BrickType.Pink);
        // The rig makes parts at 0.3, which is below the 0.4 they land at. Starting from 0.8 makes
        // the change a shrink that can be measured mid-hop.
        part.Node.LocalScale = new Vec3(0.8f, 0.8f, 0.8f);

        rig.T.Frames(2);
        BuildingBrokenPart mark = part.GetComponent<BuildingBrokenPart>()!;
        // The sweep has claimed the part within two frames: it is no longer collectible, so a
        // later look at the trigger cannot take it twice, and its collider is off while it flies
        // under the container.
        Assert.False(mark.CollectiblePart);
        Assert.False(part.GetComponent<Collider>()!.Enabled);
        Assert.Same(rig.Collector._container, part.Node.Parent);
        Assert.Equal(1, rig.Collector._bricksAnimating);
        rig.T.Seconds(0.2f);
        Assert.InRange(part.Node.LocalScale.X, 0.41f, 0.79f); // on its way from 0.8 down to 0.4
        Assert.True(part.Node.LocalPosition.Y > rig.Collector._finalPos.LocalPosition.Y, "mid-hop, above where it lands");
        Assert.Equal(0, Stacked(rig));

        // About 0.04 + 0.2 + 0.25 s have passed since the sweep could begin, which is enough for
        // the hop to end.
        rig.T.Seconds(0.25f);

        // Landing switches the part off and leaves it alive. The brick on the stack is another
        // object, which gets its colour from the part's mark.
        Assert.False(part.ActiveSelf);
        Assert.False(part.IsDestroyed);
        StackRigNear(rig.Collector._finalPos.LocalPosition, part.Node.LocalPosition);
        Assert.Equal(new Vec3(0.4f, 0.4f, 0.4f), part.Node.LocalScale);
        Assert.Equal(1, Stacked(rig));
        Assert.Equal(BrickType.Pink, rig.Stack._brickContainer.GetChild(0).SceneObject.GetComponent<BrickHaul.Game.Dozer.BDozerCollectedBrick>()!.Type);
        Assert.Equal(0, rig.Collector._bricksAnimating);
    }

    [Fact]
    public void With_ten_of_ten_on_board_or_in_flight_a_coloured_part_waits_for_bricks_to_leave_while_a_prop_is_swept_in()
    {
        using var rig = new CollectorRig(10);
        rig.Stacked(BrickType.Blue, 8);
        SceneObject a = rig.Part(BrickType.Blue, 0), b = rig.Part(BrickType.Blue, 1);
        rig.T.Frames(2);
        // Places are reserved at take-off: 8 landed + 2 in flight = 10, so the dozer is full
        // before either brick lands.
        Assert.Equal(2, rig.Collector._bricksAnimating);

        // Both arrive while the ten places are spoken for. The Green part would be an eleventh
        // brick and has to wait, whereas a prop adds no brick and gets through.
        SceneObject waiting = rig.Part(BrickType.Green, 3), prop = rig.Part(BrickType.Prop, 4);
        rig.T.Seconds(0.2f);
        Assert.True(waiting.GetComponent<BuildingBrokenPart>()!.CollectiblePart, "taken while 8 + 2 filled the dozer");
        Assert.False(prop.GetComponent<BuildingBrokenPart>()!.CollectiblePart);
        rig.T.Seconds(0.5f); // both landed: 10 on the stack, none in flight, still full
        Assert.Equal(10, Stacked(rig));
        Assert.True(waiting.GetComponent<BuildingBrokenPart>()!.CollectiblePart);
        Assert.False(a.ActiveSelf || b.ActiveSelf || prop.ActiveSelf);

        // One Blue leaves, making it 9 of 10. The Green part has been lying in the trigger all
        // along, so the collector has to reconsider parts already inside, not just those entering.
        // It then lands as the tenth brick.
        rig.Stack.GetCollectedBricks(1, BrickType.Blue);
        rig.T.Frames(2);

        Assert.False(waiting.GetComponent<BuildingBrokenPart>()!.CollectiblePart);
        rig.T.Seconds(0.5f);
        Assert.Equal(10, Stacked(rig));
        Assert.Equal(1, rig.Stack._brickTypeCount[BrickType.Green]);
    }

    /// <summary>
    /// None differs from Prop in two ways seen here: it does not raise _propsCollected, and a full
    /// dozer refuses it although it would add no brick.
    /// </summary>
    [Fact]
    public void A_part_that_yields_nothing_is_swept_in_and_vanishes_but_a_full_dozer_holds_it_back()
    {
        using var rig = new CollectorRig(3);
        SceneObject nothing = rig.Part(BrickType.None);
        // Longer than the hop, so a part that was taken has already been switched off when the
        // checks run.
        rig.T.Seconds(0.6f);

        Assert.False(nothing.ActiveSelf);
        Assert.Equal(0, Stacked(rig));
        Assert.Equal(0, rig.Collector._bricksAnimating);
        Assert.Equal(0, rig.Collector._propsCollected);

        rig.Stacked(BrickType.Yellow, 3);
        SceneObject held = rig.Part(BrickType.None, 2);
        rig.T.Seconds(0.6f);
        Assert.True(held.ActiveSelf);
        Assert.True(held.GetComponent<BuildingBrokenPart>()!.CollectiblePart);
    }

    [Fact]
    public void A_part_no_longer_collectible_is_never_taken_even_after_staying_in_the_trigger()
    {
        using var rig = new CollectorRig();
        SceneObject taken = rig.Part(BrickType.Blue, 0, collectible: false);
        SceneObject part = rig.Part(BrickType.Blue, 2);

        // Fifty frames of 0.02 s with both parts in the trigger. A missing parent shows the first
        // was not moved to the container, and a count of one shows the second was not collected
        // again.
        rig.T.Seconds(1f);

        Assert.True(taken.ActiveSelf);
        Assert.Null(taken.Node.Parent);
        Assert.Equal(1, Stacked(rig)); // the other one, taken once
    }

    [Fact]
    public void Every_tenth_landed_prop_floats_one_coin_from_the_dozer_and_a_stream_of_pick_ups_buzzes_once_per_0_075_s()
    {
        using var rig = new CollectorRig();
        // Placed away from the origin, so a coin floated from the world's origin instead of the
        // dozer would fail the comparison.
        rig.Dozer.Node.Position = new Vec3(2f, 0f, -3f);
        var floats = new List<(int Amount, Vec3 At, int Props)>();
        // Reading the prop count inside the handler pins the order: the landed prop is counted
        // before its coin floats, giving 10, 20 and 30 rather than 9, 19 and 29.
        EventManager.OnAnimateFloaterCashEvent += (n, at) => floats.Add((n, at, rig.Collector._propsCollected));

        // No frame runs between the nine calls, so they share one pulse and give a single light
        // impact. Nine landed props are also one short of the first coin.
        for (int i = 0; i < 9; i++) rig.Collector.AddToDemolishObject(rig.Part(BrickType.Prop, i).Node, BrickType.Prop);
        Assert.Equal(1, rig.Haptics.Light);
        rig.T.Seconds(0.5f);
        Assert.Empty(floats);
        // 9 + 21 = 30 props, which passes three multiples of ten. The first pulse ended long ago,
        // so this batch adds one more impact, two in all.
        for (int i = 0; i < 21; i++) rig.Collector.AddToDemolishObject(rig.Part(BrickType.Prop, i).Node, BrickType.Prop);
        rig.T.Seconds(0.5f);

        Assert.Equal(30, rig.Collector._propsCollected);
        Assert.Equal(new[] { (1, new Vec3(2f, 0f, -3f), 10), (1, new Vec3(2f, 0f, -3f), 20), (1, new Vec3(2f, 0f, -3f), 30) }, floats);
        Assert.Equal(0, Stacked(rig));
        Assert.Equal(2, rig.Haptics.Light);
    }

    /// <summary>
    /// Levels count from one: level 2 selects the second capacity, 13, and level 1 the first. The
    /// second row keeps its level, so the label has to survive a refresh that changes nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 13 }, 2, "0/13")]
    [InlineData(new[] { 44 }, 1, "0/44")]
    public void The_label_reads_none_on_board_over_the_capacity_at_the_start_and_after_an_upgrade(int[] capacities, int level, string expected)
    {
        using var rig = new CollectorRig(capacities);
        Assert.Equal("0/" + capacities[0], rig.Label);

        // Setting the level does not touch the label; the Capacity event does. In the first row
        // the label still reads 0/10 after the Power event, although level 2 already stands for
        // 13.
        rig.Capacity.CurrentLevel = level;
        EventManager.DoFireBoosterLevelChangedEvent(BoosterType.Power);
        Assert.Equal("0/" + capacities[0], rig.Label); // another booster changes nothing
        EventManager.DoFireBoosterLevelChangedEvent(BoosterType.Capacity);

        Assert.Equal(expected, rig.Label);
    }

    [Fact]
    public void After_each_stack_change_the_label_reads_the_count_over_the_capacity_in_its_shortest_form()
    {
        using var rig = new CollectorRig(10);
        rig.Stacked(BrickType.Blue, 3);
        Assert.Equal("3/10", rig.Label);
        rig.Stack.GetCollectedBricks(1, BrickType.Blue);
        Assert.Equal("2/10", rig.Label);
        // 2 + 8 = 10, so the label is read at exactly full, after having followed the count both
        // up and down.
        rig.Stacked(BrickType.Pink, 8);
        Assert.Equal("10/10", rig.Label);
    }

    /// <summary>The colour areas still need, as the level loader answers.</summary>
    private static void Remaining(Dictionary<BrickType, int> needs) =>
        EventManager.OnGetRemainingBrickCountEvent += t => needs.TryGetValue(t, out int n) ? n : -1;


    [Fact]
    public void Filling_the_dozer_points_the_arrow_at_the_colour_it_carries_most_and_that_first_request_decides()
    {
        using var rig = new CollectorRig(5);
        // With 3 Blue of 20 needed, 1 Pink of 2 needed and 4 of 5 places used, neither a full
        // dozer nor a covered colour gives a reason to show the arrow yet.
        Remaining(new Dictionary<BrickType, int> { [BrickType.Blue] = 20, [BrickType.Pink] = 2 });
        rig.Stacked(BrickType.Blue, 3);
        rig.Stacked(BrickType.Pink, 1);
        Assert.False(rig.Hud._isShowingFullText);
        Assert.Null(rig.ArrowPointsAt);

        // The fifth brick fills the dozer and its Pink covers Pink's need: the full request (Blue, carried most) comes first.
        rig.Stacked(BrickType.Pink, 1);

        Assert.Equal("5/5", rig.Label);
        Assert.True(rig.Hud._isShowingFullText);
        Assert.Equal(BrickType.Blue, rig.ArrowPointsAt);
        // The later request for Pink must not repaint an arrow that is already showing Blue.
        Assert.Equal(GameConstants.Blue, rig.Arrow._material.Color);
    }

    [Fact]
    public void Below_capacity_a_colour_that_covers_its_area_shows_the_full_text_again_for_every_brick_and_leaving_bricks_hide_it()
    {
        using var rig = new CollectorRig(10);
        // Green is covered at its second brick, while one Blue against 9 is not. The test stacks
        // five bricks at most, so the capacity of 10 is not what shows the text.
        var needs = new Dictionary<BrickType, int> { [BrickType.Green] = 2, [BrickType.Blue] = 9 };
        Remaining(needs);

        rig.Stacked(BrickType.Green, 1);
        Assert.False(rig.Hud._isShowingFullText);
        rig.Stacked(BrickType.Green, 1);
        Assert.True(rig.Hud._isShowingFullText);
        Assert.Equal(BrickType.Green, rig.ArrowPointsAt);

        rig.Stacked(BrickType.Blue, 1); // Blue does not cover its need: hidden
        Assert.False(rig.Hud._isShowingFullText);
        Assert.Null(rig.ArrowPointsAt);
        rig.Stacked(BrickType.Green, 1); // every further Green shows it again
        Assert.True(rig.Hud._isShowingFullText);
        Assert.Equal(BrickType.Green, rig.ArrowPointsAt);
        // Lets the pop finish at full size, so that a zero scale after the next brick can come
        // only from the arrow being hidden and shown anew.
        rig.T.Seconds(0.5f);
        Assert.Equal(Vec3.One, rig.Arrow.Arrow.LocalScale);
        rig.Stacked(BrickType.Green, 1); // hidden and shown again in the one call: the arrow pops anew
        Assert.Equal(Vec3.Zero, rig.Arrow.Arrow.LocalScale);
        Assert.Equal(BrickType.Green, rig.ArrowPointsAt);

        // Three Green bricks remain and still cover the need of 2, yet the text and arrow go: a
        // removal hides them without weighing the colours again.
        rig.Stack.GetCollectedBricks(1, BrickType.Green);
        Assert.False(rig.Hud._isShowingFullText);
        Assert.Null(rig.ArrowPointsAt);
    }

    [Theory]
    [InlineData(0)]  // the area of that colour is full
    [InlineData(-1)] // the level has no area of that colour (or no loader answers)
    public void A_colour_whose_area_needs_nothing_more_never_counts_as_covering_it(int remaining)
    {
        using var rig = new CollectorRig(10);
        Remaining(new Dictionary<BrickType, int> { [BrickType.Yellow] = remaining, [BrickType.Blue] = 1 });

        // Three bricks would pass a plain comparison with 0 or -1, so the need has to be above
        // zero before a colour counts as covered.
        rig.Stacked(BrickType.Yellow, 3);
        Assert.False(rig.Hud._isShowingFullText);
        Assert.Null(rig.ArrowPointsAt);

        // Another colour that still needs a brick shows the way as before.
        rig.Stacked(BrickType.Blue, 1);
        Assert.True(rig.Hud._isShowingFullText);
        Assert.Equal(BrickType.Blue, rig.ArrowPointsAt);
    }

    /// <summary>
    /// Makes an unbroken prop at the given place. Its kind and fragment count are set in the
    /// configuring callback, and the count decides how many pieces Demolish parks in the storage: 6
    /// and 4 give the ten fragments of the next test.
    /// </summary>
    private static DemolishableObject Prop(CollectorRig rig, string name, Vec3 at, int fragments)
    {
        SceneObject prop = rig.T.Create(name);
        prop.Node.Position = at;
        prop.AddComponent<MeshRenderer>();
        return prop.AddComponent<DemolishableObject>(d =>
        {
            d.Kind = DemolitionKind.Prop;
            d.FragmentCount = fragments;
        });
    }

    [Fact]
    public void Every_fragment_parked_by_the_demolition_is_found_once_and_becomes_a_prop_collectible_one_or_two_seconds_later()
    {
        using var rig = new CollectorRig();
        DemolishableObject bench = Prop(rig, "Prop_3", new Vec3(10f, 0.5f, 10f), 6), barrel = Prop(rig, "Prop_4", new Vec3(-10f, 0.5f, 10f), 4);
        bench.Demolish();
        barrel.Demolish();
        Node storage = rig.T.Engine.Demolition.Storage!;
        // Both lists are copied before a frame runs, because the collector then empties the
        // storage and destroys the groups, while the checks below still need the objects.
        var groups = storage.Children.Select(g => g.SceneObject).ToList();
        var fragments = storage.Children.SelectMany(g => g.Children).Select(f => f.SceneObject).ToList();
        Assert.Equal(10, fragments.Count);

        rig.T.Frames(1);
        // The delays are measured from the frame in which the collector found the fragments, not
        // from the demolition.
        double found = rig.T.Engine.Clock.Time;
        Assert.Equal(0, storage.ChildCount);
        Assert.All(groups, g => Assert.True(g.IsDestroyed, $"{g.Name} was left behind"));
        Assert.All(fragments, f =>
        {
            Assert.Null(f.Node.Parent);
            Assert.Null(f.GetComponent<BuildingBrokenPart>());
        });

        var marked = new Dictionary<SceneObject, double>();
        // Runs past the longer delay of two seconds and notes when a mark is first seen. Looking
        // once per 0.02 s frame makes the times coarse, hence the tolerance of 0.03 s.
        while (rig.T.Engine.Clock.Time < found + 2.5)
        {
            bench.Demolish(); // a prop breaks once: nothing more is parked
            rig.T.Frames(1);
            foreach (SceneObject f in fragments)
            {
                if (!marked.ContainsKey(f) && f.GetComponent<BuildingBrokenPart>() != null) marked[f] = rig.T.Engine.Clock.Time - found;
            }
        }

        Assert.Equal(10, marked.Count);
        Assert.All(marked.Values, d => Assert.True(Math.Abs(d - 1.0) < 0.03 || Math.Abs(d - 2.0) < 0.03, $"marked after {d} s"));
        Assert.All(fragments, f =>
        {
            var marks = new List<BuildingBrokenPart>();
            f.GetComponents(marks);
            BuildingBrokenPart mark = Assert.Single(marks);
            Assert.Equal(BrickType.Prop, mark.Type);
            Assert.True(mark.CollectiblePart);
        });
    }

    [Fact]
    public void Marking_the_fragments_of_props_set_up_with_the_level_allocates_nothing()
    {
        using var rig = new CollectorRig();
        var props = new List<DemolishableObject>();
        // Six props are enough for one warm-up break and five tries, since a prop breaks once.
        for (int i = 0; i < 6; i++) props.Add(Prop(rig, $"Prop_{i}", new Vec3(-25f + 10f * i, 0.5f, 20f), 6));
        rig.T.Frames(1); // the props are set up, as the level's are on its first frame
        int next = 0;
        void Break()
        {
            // Breaking puts new bodies into the simulation; the window is what the collector does with the fragments.
            props[next++].Demolish();
            // Stops just short of the first marking. The measured 1.2 s then runs from 0.9 to 2.1
            // s after the break and takes in both the one-second and the two-second marks.
            rig.T.Seconds(0.9f);
        }
        Break();
        rig.T.Seconds(1.2f);

        SteadyAllocation.AssertNone(() => rig.T.Seconds(1.2f), "a broken prop's fragments marked as props", tries: 5, before: Break);

        // The number of props broken depends on the tries used, so next divides them: broken ones
        // carry one Prop mark per fragment, and the rest must have none.
        Assert.All(props.Take(next), p => Assert.All(p.Fragments, f => Assert.Equal(BrickType.Prop, Assert.Single(Marks(f)).Type)));
        Assert.All(props.Skip(next), p => Assert.All(p.Fragments, f => Assert.Empty(Marks(f))));
    }

    /// <summary>
    /// Collects all marks on an object, so that a duplicate shows up where GetComponent would hide
    /// it.
    /// </summary>
    private static List<BuildingBrokenPart> Marks(SceneObject o)
    {
        var marks = new List<BuildingBrokenPart>();
        o.GetComponents(marks);
        return marks;
    }

    [Fact]
    public void A_marked_part_bumping_the_hull_is_marked_as_having_vibrated_once()
    {
        using var rig = new CollectorRig();
        SceneObject part = rig.T.Create("Building_Blue_1(part)");
        part.Node.Position = rig.Dozer.Node.Position + new Vec3(0f, 3f, 0f); // over the cab, outside the trigger
        part.Node.LocalScale = new Vec3(0.4f, 0.4f, 0.4f);
        part.AddComponent<BoxCollider>();
        part.AddComponent<RigidBody>(r => r.Mass = 5f);
        BuildingBrokenPart mark = part.AddComponent<BuildingBrokenPart>(p => p.Type = BrickType.Blue);
        Assert.False(mark.Vibrated);

        // Time enough to fall from three units up on to the hull. The empty stack confirms that
        // the bump was a contact and not a sweep.
        rig.T.Seconds(1f);

        Assert.True(mark.Vibrated);
        Assert.Equal(0, Stacked(rig));
    }

    [Fact]
    public void Sweeping_parts_in_and_stacking_their_bricks_allocates_nothing_once_warm()
    {
        using var rig = new CollectorRig(1000);
        var parts = new List<SceneObject>();
        for (int i = 0; i < 72; i++)
        {
            // Every third part is a prop, so the 72 hold 24 props and 48 Green. Being
            // uncollectible, they are left to the direct calls below.
            SceneObject part = rig.Part(i % 3 == 0 ? BrickType.Prop : BrickType.Green, i, collectible: false);
            part.Node.Position += new Vec3(0f, 0f, 40f + i); // out of the trigger: the test hands them over
            parts.Add(part);
        }
        rig.T.Frames(30); // they settle on the ground and fall asleep
        int next = 0;
        void SweepOne()
        {
            SceneObject part = parts[next++];
            rig.Collector.AddToDemolishObject(part.Node, part.GetComponent<BuildingBrokenPart>()!.Type);
            // Four frames are 0.08 s, shorter than a hop, so several flights overlap as they would
            // in steady sweeping.
            for (int f = 0; f < 4; f++) rig.T.Engine.RunFrame(0.02f);
        }
        // The tweens, the flights, the routines and the lists (the stack's past 32 bricks) reach their working size.
        for (int i = 0; i < 54; i++) SweepOne();

        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 6; i++) SweepOne();
        }, "six parts swept in");
        for (int f = 0; f < 25; f++) rig.T.Engine.RunFrame(0.02f); // the last flights land

        // Compares with the parts actually handed over, since the number of windows can vary;
        // props among them must not have become bricks.
        Assert.Equal(parts.Take(next).Count(p => p.GetComponent<BuildingBrokenPart>()!.Type == BrickType.Green), Stacked(rig));
    }

    [Fact]
    public void Sweeping_in_a_building_set_up_with_the_collector_listening_allocates_nothing_from_its_first_parts()
    {
        // The container has room and a flight is made for every part set up, so a level's first sweeps grow
        // no list and make no flight, however many parts end up in the dozer.
        using var rig = new CollectorRig(1000);
        rig.T.Engine.Tweens.Reserve(64); // as the level scene does
        SceneObject root = rig.T.Create("Building_Blue_1");
        root.Node.Position = new Vec3(0f, 0f, 60f); // away from the trigger: the test hands the parts over
        for (int i = 0; i < 40; i++)
        {
            SceneObject block = rig.T.Create("Building_Blue_1", root.Node);
            // Rows of eight: i % 8 picks the column and the integer division i / 8 the row, so
            // block 9 sits at x = 1.2, y = 1.51.
            block.Node.LocalPosition = new Vec3(i % 8 * 1.2f, 0.5f + i / 8 * 1.01f, 0f);
            block.AddComponent<MeshRenderer>();
        }
        DemolishableObject building = root.AddComponent<DemolishableObject>();
        building.Initialise();
        // A separate part does the warm-up, so the building's own parts are still untouched when
        // the window opens.
        SceneObject first = rig.Part(BrickType.Prop, 0, collectible: false);
        first.Node.Position += new Vec3(0f, 0f, 30f);
        rig.T.Frames(5);
        rig.Collector.AddToDemolishObject(first.Node, BrickType.Prop); // the tweens' and routines' first use
        for (int f = 0; f < 30; f++) rig.T.Engine.RunFrame(0.02f);
        int next = 0;

        SteadyAllocation.AssertNone(() =>
        {
            // Twelve flights start with no frame between them. The 40 blocks leave room for three
            // such windows.
            for (int i = 0; i < 12; i++) rig.Collector.AddToDemolishObject(building.Parts[next++].Node, BrickType.Prop);
        }, "twelve parts swept in at once");
        Assert.All(building.Parts.Take(next), p => Assert.Same(rig.Collector._container, p.Node.Parent));
    }

    [Fact]
    public void A_levels_first_pick_up_starts_its_pulse_and_its_bricks_sound_without_allocating()
    {
        // The pick-up's haptic pulse and the stacked brick's sound pulse, with their routines' handles, are made
        // with the level: a fresh dozer and building each window, as each level makes its own.
        CollectorRig? rig = null;
        DemolishableObject building = null!;
        try
        {
            // The window covers just the pick-up and the 0.8 s after it. Disposing the old level
            // and building the next happen in the before step, outside the measurement.
            SteadyAllocation.AssertNone(() =>
            {
                rig!.Collector.AddToDemolishObject(building.Parts[0].Node, BrickType.Green);
                for (int f = 0; f < 40; f++) rig.T.Engine.RunFrame(0.02f); // the hop, the landing and the brick's sound
            }, "a level's first pick-up", before: () =>
            {
                rig?.Dispose();
                rig = new CollectorRig(1000);
                rig.T.Engine.Tweens.Reserve(64); // as the level scene does
                building = Building(rig, 8);
                rig.T.Frames(5);
            });
            Assert.Equal(1, Stacked(rig!));
            // Guards against an empty pass: had the pulse not run, there would have been nothing
            // to allocate.
            Assert.True(rig!.Haptics.Light > 0, "the pick-up's pulse played nothing");
            Assert.Null(rig.Collector._demolishCoroutine); // the pulse ran its course
            Assert.Null(rig.Stack._soundCoroutine);
        }
        finally
        {
            rig?.Dispose();
        }
    }

    /// <summary>A building of blocks set up with the collector listening, as the level sets up its buildings, away from the trigger.</summary>
    private static DemolishableObject Building(CollectorRig rig, int blocks)
    {
        SceneObject root = rig.T.Create("Building_Blue_1");
        root.Node.Position = new Vec3(0f, 0f, 60f);
        for (int i = 0; i < blocks; i++)
        {
            SceneObject block = rig.T.Create("Building_Blue_1", root.Node);
            block.Node.LocalPosition = new Vec3(i % 8 * 1.2f, 0.5f + i / 8 * 1.01f, 0f);
            block.AddComponent<MeshRenderer>();
        }
        DemolishableObject building = root.AddComponent<DemolishableObject>();
        building.Initialise();
        return building;
    }

    /// <summary>
    /// Compares positions within a ten-thousandth of a unit, since a landed part's place is the
    /// result of float arithmetic.
    /// </summary>
    private static void StackRigNear(Vec3 expected, Vec3 actual) =>
        Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");
}
