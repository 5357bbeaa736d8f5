/*
 * Checks how an object of kind Prop goes from standing to broken, whether a dozer is launched at
 * it or Demolish is called directly. Tree builds the subject, and the world is then stepped so
 * that the prop sets itself up without an Initialise call. The tests follow its fragments from
 * their out-of-play state to moving bodies under the storage node, and read the outcome from the
 * fixture's Demolished and Activated lists. Two of them measure allocation, so what they prepare
 * before the measured call matters as much as the call itself.
 */
namespace BrickHaul.Platform.Tests.Demolition;

public class PropTests
{
    /// <summary>
    /// Gives the two children different colours, which is what lets a test tell whose looks a
    /// fragment took. No step has run when the object is returned, so a caller can still change
    /// FragmentCount before the prop sets itself up.
    /// </summary>
    private static SceneObject Tree(DemolitionFixture d, Vec3 at)
    {
        SceneObject prop = d.F.T.Create("Prop_2");
        prop.Node.Position = at;
        SceneObject trunk = d.F.T.Create("Trunk", prop.Node);
        trunk.Node.LocalPosition = new Vec3(0f, 0.75f, 0f);
        trunk.Node.LocalScale = new Vec3(0.4f, 1.5f, 0.4f);
        trunk.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = PrimitiveShape.Cylinder;
            m.Color = new Rgba(0.5f, 0.3f, 0.1f, 1f);
        });
        SceneObject crown = d.F.T.Create("Crown", prop.Node);
        crown.Node.LocalPosition = new Vec3(0f, 2f, 0f);
        crown.Node.LocalScale = new Vec3(1.4f, 1.4f, 1.4f);
        crown.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = PrimitiveShape.Sphere;
            m.Color = new Rgba(0.2f, 0.7f, 0.2f, 1f);
        });
        prop.AddComponent<DemolishableObject>(o => o.Kind = DemolitionKind.Prop);
        return prop;
    }

    [Fact]
    public void A_hard_hit_breaks_a_prop_into_fragments_parked_under_the_storage_node_and_reports_it_once()
    {
        using var d = new DemolitionFixture();
        SceneObject tree = Tree(d, new Vec3(0f, 0f, 4f));
        RigidBody dozer = d.Striker(new Vec3(0f, 0.6f, 0f));
        d.Launch(dozer, 8f);

        d.F.Seconds(1.5f);

        DemolishableObject prop = Assert.Single(d.Demolished);
        Assert.Same(tree.GetComponent<DemolishableObject>(), prop);
        Assert.Equal(DemolitionState.Demolished, prop.State);
        Assert.False(tree.ActiveSelf);
        // The break is reported through Demolished alone; an entry here would mean the prop had
        // also been announced as a part set loose.
        Assert.Empty(d.Activated);

        Node storage = d.Engine.Demolition.Storage!;
        Assert.Equal("DemolitionStorage", storage.SceneObject.Name);
        Assert.Null(storage.Parent);
        Node group = Assert.Single(storage.Children);
        Assert.Equal("Prop_2_fragments", group.SceneObject.Name);
        Assert.Equal(prop.FragmentCount, group.ChildCount);
        // A set keeps one entry per distinct colour, so the count of 2 below holds only if both
        // the trunk's brown and the crown's green turn up among the fragments.
        var colours = new HashSet<Rgba>();
        foreach (Node f in group.Children)
        {
            colours.Add(f.SceneObject.GetComponent<MeshRenderer>()!.Color);
            Assert.False(f.SceneObject.GetComponent<RigidBody>()!.IsKinematic);
            // The bounds catch a fragment that has sunk through the ground or been flung far above
            // the tree by the time the run ends.
            Assert.True(f.Position.Y > 0f && f.Position.Y < 4f, $"fragment at {f.Position}");
        }
        Assert.Equal(2, colours.Count);
    }

    [Theory]
    [InlineData(6, 6)] // as set up: breaking makes no objects
    [InlineData(6, 9)] // more asked for since: made anew at the break
    [InlineData(6, 2)]
    public void A_prop_breaks_into_fragments_made_out_of_play_when_it_was_set_up(int setUp, int atBreak)
    {
        using var d = new DemolitionFixture();
        SceneObject tree = Tree(d, Vec3.Zero);
        DemolishableObject prop = tree.GetComponent<DemolishableObject>()!;
        // The count has to be in place before the step below, because that step makes the
        // fragments from it.
        prop.FragmentCount = setUp;
        d.F.Steps(1);

        List<SceneObject> made = prop.Fragments.ToList();
        Assert.Equal(setUp, made.Count);
        Assert.All(made, f =>
        {
            Assert.False(f.ActiveInHierarchy);
            Assert.Null(f.GetComponent<RigidBody>()!.Body); // not in the simulation
        });
        Assert.Null(d.Engine.Demolition.Storage);

        // Changing the count after set-up leaves the six fragments already made in place until
        // Demolish compares what is wanted with what is there: 6 and 6 reuses them, 6 and 9 or 6
        // and 2 does not.
        prop.FragmentCount = atBreak;
        prop.Demolish();

        Node group = Assert.Single(d.Engine.Demolition.Storage!.Children);
        List<SceneObject> parked = group.Children.Select(n => n.SceneObject).ToList();
        Assert.Equal(atBreak, parked.Count);
        // Equality here covers the order as well as the objects, so reuse means the very fragments
        // listed before the break.
        if (setUp == atBreak) Assert.Equal(made, parked);
        else
        {
            // The old fragments still hang under their first group, so its object stands for the
            // whole leftover set. No frame runs after Demolish, which is why a destroy that is
            // only pending counts too.
            SceneObject stale = made[0].Node.Parent!.SceneObject;
            Assert.True(stale.IsDestroyed || stale.DestroyPending, "the fragments made for the old count are left over");
            Assert.DoesNotContain(parked, made.Contains);
        }
        Assert.All(parked, f =>
        {
            Assert.True(f.ActiveInHierarchy);
            RigidBody body = f.GetComponent<RigidBody>()!;
            Assert.True(body.Body?.IsDynamic, $"{f.Name} is not a moving body");
            Assert.Equal(prop.FragmentMass, body.Mass);
            // Read straight after Demolish with no step between, so this is the launch velocity
            // before gravity has changed it.
            Assert.True(body.Velocity.Y > 0f, $"{f.Name} flies at {body.Velocity}");
        });
    }

    [Fact]
    public void A_prop_breaking_in_a_warmed_world_allocates_nothing()
    {
        // Its fragments, their bodies and their boxes were made with it: breaking it only sets them going.
        using var d = new DemolitionFixture();
        var props = new List<DemolishableObject>();
        // The props stand 4 apart at x = -8, -4, 0, 4 and 8, so one breaking is kept clear of the
        // next.
        for (int i = 0; i < 5; i++) props.Add(Tree(d, new Vec3(i * 4f - 8f, 0f, 6f)).GetComponent<DemolishableObject>()!);
        d.F.Steps(2);
        int next = 0;
        // Spends the first prop outside the measurement, so that one-off costs of a first break
        // are already paid. Four are left for the measured calls, and as a prop breaks only once,
        // each call must take a new one; a fifth call would run past the list.
        props[next++].Demolish();
        d.F.Steps(2);

        SteadyAllocation.AssertNone(() => props[next++].Demolish(), "a prop breaking", before: () => d.F.Steps(1));
        Assert.All(props.Take(next), p => Assert.Equal(DemolitionState.Demolished, p.State));
        // Only the props counted by next were broken, so the checks stop there; the fragments of
        // the others are still out of the simulation.
        Assert.All(props.Take(next).SelectMany(p => p.Fragments), f => Assert.True(f.GetComponent<RigidBody>()!.Body?.IsDynamic));
    }

    [Fact]
    public void A_prop_needs_no_initialise_and_a_slow_touch_leaves_it_standing()
    {
        using var d = new DemolitionFixture();
        SceneObject tree = Tree(d, new Vec3(0f, 0f, 3f));
        RigidBody dozer = d.Striker(new Vec3(0f, 0.6f, 0f));
        // The same dozer at 1 instead of 8: it may reach the tree, but the blow has to stay too
        // weak to break it.
        d.Launch(dozer, 1f);

        d.F.Seconds(2f);

        DemolishableObject prop = tree.GetComponent<DemolishableObject>()!;
        Assert.Equal(DemolitionState.Inactive, prop.State);
        Assert.True(tree.ActiveSelf);
        Assert.Empty(d.Demolished);
        Assert.Null(d.Engine.Demolition.Storage);
        // Exact equality, so the touch must not even nudge the prop.
        Assert.Equal(new Vec3(0f, 0f, 3f), tree.Node.Position);
    }

    [Fact]
    public void Each_broken_prop_gets_its_own_group_and_a_second_demolish_does_nothing()
    {
        using var d = new DemolitionFixture();
        SceneObject a = Tree(d, new Vec3(-5f, 0f, 0f));
        SceneObject b = Tree(d, new Vec3(5f, 0f, 0f));
        d.F.Steps(1);

        a.GetComponent<DemolishableObject>()!.Demolish();
        // The repeat comes at once, before a frame has run, so the prop's own state has to refuse
        // it. A second report would make the count below 3.
        a.GetComponent<DemolishableObject>()!.Demolish();
        b.GetComponent<DemolishableObject>()!.Demolish();

        Assert.Equal(2, d.Demolished.Count);
        Node storage = d.Engine.Demolition.Storage!;
        Assert.Equal(2, storage.ChildCount);
        // Both groups take the same name from their props, so only the number of children shows
        // that they are separate.
        Assert.All(storage.Children, g => Assert.Equal("Prop_2_fragments", g.SceneObject.Name));
    }

    [Fact]
    public void The_first_prop_to_break_in_a_world_allocates_nothing()
    {
        // The store its fragments park in is made when the prop is set up, not at the first break.
        DemolitionFixture? d = null;
        DemolishableObject prop = null!;
        try
        {
            // A first break happens once per world, so each window needs a new fixture: the
            // preparation disposes the last one, and the finally block disposes the one left at
            // the end.
            SteadyAllocation.AssertNone(() => prop.Demolish(), "the first prop breaking in a world", before: () =>
            {
                d?.Dispose();
                d = new DemolitionFixture();
                d.Demolished.Capacity = 4; // the recording itself must not count
                prop = Tree(d, new Vec3(0f, 0f, 6f)).GetComponent<DemolishableObject>()!;
                // Moving bodies have joined the world before, as the dozer and the first rubble have in a level.
                for (int i = 0; i < 8; i++) d.F.Box("Box", new Vec3(i * 1.5f - 6f, 0.5f, -6f), Vec3.One, 10f);
                // Lets the prop make its fragments and the boxes' bodies join the world before the
                // measurement starts.
                d.F.Steps(2);
                Assert.Null(d.Engine.Demolition.Storage);
            });
            Assert.Equal(DemolitionState.Demolished, prop.State);
            Assert.Equal("Prop_2_fragments", Assert.Single(d!.Engine.Demolition.Storage!.Children).SceneObject.Name);
        }
        finally
        {
            d?.Dispose();
        }
    }
}
