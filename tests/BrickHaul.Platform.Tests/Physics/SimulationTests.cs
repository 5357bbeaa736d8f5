/*
 * Runs the physics world through whole scenes and checks where things end up: drops, stacks,
 * piles, bodies taken out and put back, moved supports, kinematic pushers, child colliders and
 * mesh colliders. Each test builds a PhysicsFixture, adds boxes through it, advances by steps or
 * seconds and then reads node positions, which is where the simulation shows its results. Several
 * tests first let bodies fall asleep and assert that, because the point is whether a later change
 * still reaches a sleeping body. Heights are asserted as half the body's size, the centre of a box
 * lying on ground at y = 0.
 */
namespace BrickHaul.Platform.Tests.Physics;

public class SimulationTests
{
    /// <summary>
    /// Pairs of box edge and drop height. The hardest is 0.3 m from 19 m: the last box starts at 22
    /// m and lands at about 20.7 m/s, some 0.41 m in a 0.02 s step, which is more than its own
    /// edge, so a plain overlap test per step could miss the ground.
    /// </summary>
    public static TheoryData<float, float> Drops => new()
    {
        { 0.2f, 2f },
        { 1f, 2f },
        { 1f, 20f },
        { 3f, 12f },
        { 0.3f, 19f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Boxes_dropped_from_height_come_to_rest_on_the_ground(float size, float height)
    {
        using var f = new PhysicsFixture();
        var boxes = new List<SceneObject>();
        // Centres are 4 m apart, so even the 3 m boxes do not touch, and each starts 1 m higher
        // than the last so that they land at different moments.
        for (int i = 0; i < 4; i++) boxes.Add(f.Box("Box" + i, new Vec3(i * 4f - 6f, height + i, 0f), new Vec3(size, size, size), mass: 20f));

        f.Seconds(5f);

        foreach (SceneObject box in boxes)
        {
            // A resting centre sits half an edge above the ground: 1.5 for the 3 m box, with 3 cm
            // allowed either way.
            Assert.InRange(box.Node.Position.Y, size * 0.5f - 0.03f, size * 0.5f + 0.03f);
            Assert.True(box.GetComponent<RigidBody>()!.Velocity.Length < 0.05f);
        }
    }

    [Fact]
    public void A_stack_of_boxes_stands_still_without_creeping()
    {
        using var f = new PhysicsFixture();
        var stack = new List<SceneObject>();
        // Bricks are 0.5 high with centres at 0.25, 0.75 and so on up to 2.75, so they start
        // exactly touching and nothing has to drop into place.
        for (int i = 0; i < 6; i++) stack.Add(f.Box("Brick" + i, new Vec3(0f, 0.25f + i * 0.5f, 0f), new Vec3(1f, 0.5f, 1f), mass: 10f));
        f.Seconds(1f);
        // Creep is measured from the pose after one second, so the small shift while the contacts
        // settle does not count.
        var settled = stack.ConvertAll(b => b.Node.Position);

        f.Seconds(4f);

        for (int i = 0; i < stack.Count; i++) Assert.True((stack[i].Node.Position - settled[i]).Length < 0.01f, $"brick {i} crept from {settled[i]} to {stack[i].Node.Position}");
        // The top brick can only sleep if the whole stack beneath it has stopped disturbing it.
        Assert.True(stack[^1].GetComponent<RigidBody>()!.IsSleeping);
    }

    /// <summary>
    /// What is added to the same pile of 80 pieces; Ground adds nothing.
    /// </summary>
    public enum Under { Ground, Sweep, Carrier, Field }

    [Theory]
    [InlineData(Under.Ground)]
    [InlineData(Under.Sweep)] // and a trigger as big as the dozer's sweeping through them
    [InlineData(Under.Carrier)] // onto one body that touches three dozen of them at once, as the dozer does a pile
    [InlineData(Under.Field)] // beside a field of bodies apart that all fall asleep in the same step, as a town's do
    public void Fresh_bodies_tumbling_into_a_pile_allocate_nothing_while_they_fall(Under under)
    {
        // As a building breaks up: bodies meet one another for the first time, groups of touching bodies
        // join and split, and the rubble comes to rest on the ground. Each try builds a fresh world, so
        // tables grown by an earlier try cannot hide growth in this one.
        PhysicsFixture? f = null;
        // The measured action and its preparation share f. The preparation disposes the world of
        // the try before, so the last one is left for the finally block, which also runs when the
        // assertion fails.
        try
        {
            SteadyAllocation.AssertNone(() =>
            {
                // Each frame lasts exactly one fixed step, so the measured part covers 120 steps
                // of falling and settling.
                for (int i = 0; i < 120; i++) f!.Engine.RunFrame(Clock.FixedStep);
            }, "a pile of fresh boxes falling together", before: () =>
            {
                f?.Dispose();
                f = new PhysicsFixture();
                // The engine's own first frames, with nothing to simulate but the ground.
                f.Steps(60);
                for (int i = 0; i < 80; i++)
                {
                    // Five layers of 4 × 4 pieces: i % 4 picks the column, i / 4 % 4 the row and i
                    // / 16 the layer. Piece 37 is column 1, row 1, layer 2, at (-0.4, 2.7, -0.4).
                    // The differing heights and angles make the pieces tumble instead of stacking
                    // neatly.
                    var at = new Vec3(i % 4 * 0.9f - 1.3f, 0.5f + i / 16 * 1.1f, i / 4 % 4 * 0.9f - 1.3f);
                    f.Box("Piece" + i, at, new Vec3(0.8f, 0.4f + i % 3 * 0.2f, 0.8f)).Node.Rotation = Quat.Euler(i * 7f, i * 13f, i * 5f);
                }
                if (under == Under.Carrier)
                {
                    // The slab covers x from 6.5 to 13.5 with its top at 0.6, well clear of the
                    // pile at the origin.
                    SceneObject slab = f.Box("Slab", new Vec3(10f, 0.3f, 0f), new Vec3(7f, 0.6f, 7f), mass: 500f);
                    slab.GetComponent<RigidBody>()!.ManyContacts = true;
                    // A 6 × 6 grid whose undersides are at 0.75, so all 36 boxes drop 0.15 m and
                    // reach the slab at about the same time.
                    for (int i = 0; i < 36; i++) f.Box("Top" + i, new Vec3(7.25f + i % 6 * 1.1f, 1.2f, i / 6 * 1.1f - 2.75f), new Vec3(0.9f, 0.9f, 0.9f));
                }
                if (under == Under.Field)
                {
                    // Ten rows of fifteen boxes already lying on the ground, with gaps of 1.5 m
                    // and 0.7 m so that no two touch and each falls asleep by itself.
                    for (int i = 0; i < 150; i++) f.Box("Apart" + i, new Vec3(i % 15 * 2f - 14f, 0.25f, 6f + i / 15 * 1.2f), new Vec3(0.5f, 0.5f, 0.5f));
                }
                if (under == Under.Sweep)
                {
                    SceneObject scoop = f.Box("Scoop", new Vec3(-6f, 1f, 0f), new Vec3(3f, 2f, 4f), kinematic: true);
                    // As a trigger it overlaps the pieces without pushing them, so the pile still
                    // falls as it would alone while overlaps begin and end.
                    scoop.GetComponent<BoxCollider>()!.IsTrigger = true;
                    RigidBody rb = scoop.GetComponent<RigidBody>()!;
                    // At 0.1 m a step the scoop covers about 12 m in the measured 120 steps, from
                    // x = -6 right through the pile.
                    scoop.AddComponent<StepDriver>(d => d.OnStep = _ => rb.MovePosition(rb.Position + new Vec3(0.1f, 0f, 0f)));
                }
                // The first step with the new objects is taken here, outside the measured part.
                f.Steps(1);
            });
        }
        finally
        {
            f?.Dispose();
        }
    }

    /// <summary>
    /// Covers both ways out of the simulation, an inactive object and a disabled collider. Either
    /// way the body stops writing to its node, and on return it starts from wherever the node was
    /// put meanwhile.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_out_of_the_simulation_leaves_its_node_alone_and_comes_back_where_the_node_is(bool deactivateObject)
    {
        using var f = new PhysicsFixture();
        SceneObject part = f.Box("Part", new Vec3(0, 5, 0), Vec3.One);
        RigidBody rb = part.GetComponent<RigidBody>()!;
        f.Steps(5);

        if (deactivateObject) part.SetActive(false);
        else part.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(rb.IsInSimulation);

        // Nothing pulls the node down while a tween carries it.
        part.Node.Position = new Vec3(3, 8, 0);
        f.Steps(10);
        // Compared exactly, since even one step of gravity written to the node would show.
        Assert.Equal(new Vec3(3, 8, 0), part.Node.Position);

        if (deactivateObject) part.SetActive(true);
        else part.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(rb.IsInSimulation);
        f.Steps(1);
        // One step of fall from rest is only about 4 mm, so a height just below 8 shows that the
        // body resumed at the node's new place and not near its old height of 5.
        Assert.InRange(part.Node.Position.Y, 7.9f, 8f);
        Assert.Equal(3f, part.Node.Position.X, 3);
        f.Seconds(3f);
        Assert.InRange(part.Node.Position.Y, 0.47f, 0.53f);
        Assert.Equal(3f, part.Node.Position.X, 2);
    }

    [Fact]
    public void A_static_collider_follows_its_node_and_a_box_resting_on_it_falls_when_it_moves_away()
    {
        using var f = new PhysicsFixture();
        // With no mass the shelf is a static collider. Its top is at 3.1, so the crate starts
        // resting on it with its centre at 3.6.
        SceneObject shelf = f.Box("Shelf", new Vec3(0, 3, 0), new Vec3(2, 0.2f, 2), mass: null);
        SceneObject crate = f.Box("Crate", new Vec3(0, 3.6f, 0), Vec3.One);
        f.Seconds(2f);
        Assert.InRange(crate.Node.Position.Y, 3.55f, 3.65f);
        // The crate has to be asleep here, or the second half would not show that losing its
        // support wakes it.
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping);

        shelf.Node.Position = new Vec3(10, 3, 0);
        f.Seconds(2f);

        Assert.InRange(crate.Node.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// The ways of moving a body: through its own node, through a parent's node, or by a call on
    /// the rigid body.
    /// </summary>
    public enum Nudge { MoveNode, MoveParentNode, Force, MovePosition, MoveRotation }

    /// <summary>
    /// Resting bodies are not looked at every step, so each way game code can move one must still reach it:
    /// a dynamic crate, a kinematic block and a static slab, all asleep (or never awake) beside each other.
    /// </summary>
    [Theory]
    [InlineData(Nudge.MoveNode, "Crate")]
    [InlineData(Nudge.MoveNode, "Block")]
    [InlineData(Nudge.MoveNode, "Slab")]
    [InlineData(Nudge.MoveParentNode, "Crate")]
    [InlineData(Nudge.MoveParentNode, "Slab")]
    [InlineData(Nudge.Force, "Crate")]
    [InlineData(Nudge.MovePosition, "Crate")]
    [InlineData(Nudge.MovePosition, "Block")]
    [InlineData(Nudge.MoveRotation, "Crate")]
    [InlineData(Nudge.MoveRotation, "Block")]
    public void A_resting_body_follows_what_game_code_asks_of_it(Nudge nudge, string name)
    {
        using var f = new PhysicsFixture();
        SceneObject holder = f.T.Create("Holder");
        // All three hang from one holder 4 m apart, so moving the holder carries them along and
        // moving one does not disturb the others.
        f.Box("Crate", new Vec3(-4, 0.5f, 0), Vec3.One, parent: holder.Node);
        f.Box("Block", new Vec3(0, 0.5f, 0), Vec3.One, mass: 1f, kinematic: true, parent: holder.Node);
        f.Box("Slab", new Vec3(4, 0.5f, 0), Vec3.One, mass: null, parent: holder.Node);
        SceneObject target = holder.Node.Find(name)!.SceneObject;
        RigidBody? rb = target.GetComponent<RigidBody>();
        f.Seconds(2f);
        // The slab has no rigid body, hence the null case.
        Assert.True(rb == null || rb.IsSleeping);
        Vec3 start = target.Node.Position;
        Quat turn = Quat.Euler(0f, 30f, 0f);
        // A small cube dropped 3 m above the target's centre shows whether the collider went along
        // with the node: it lands on whatever physics still has there.
        var probe = f.Box("Probe", start + new Vec3(0, 3, 0), new Vec3(0.2f, 0.2f, 0.2f), mass: 0.1f);

        switch (nudge)
        {
            case Nudge.MoveNode: target.Node.Position = start + new Vec3(0, 0, 6); break;
            case Nudge.MoveParentNode: holder.Node.Position = new Vec3(0, 0, 6); break;
            // VelocityChange sets the crate sliding at 6 m/s whatever its mass; friction then
            // decides how far it gets.
            case Nudge.Force: rb!.AddForce(new Vec3(0, 0, 6), ForceMode.VelocityChange); break;
            // Only 0.1 m, so the body is still under the probe and the probe must land on top.
            case Nudge.MovePosition: rb!.MovePosition(start + new Vec3(0, 0, 0.1f)); break;
            case Nudge.MoveRotation: rb!.MoveRotation(turn); break;
        }
        f.Seconds(2f);

        // The probe dropped where the body stood falls to the ground unless the body stayed under it.
        bool turned = nudge == Nudge.MoveRotation;
        Vec3 moved = target.Node.Position - start;
        if (turned) Assert.True(Quat.Angle(turn, target.Node.Rotation) < 1f, $"{name} turned to {target.Node.Rotation.EulerAngles}");
        else if (nudge == Nudge.MovePosition) Assert.Equal(0.1f, moved.Z, 2);
        else Assert.True(moved.Z > 1f, $"{name} moved only {moved}");
        // The probe's half edge is 0.1, so its centre rests at 0.1 on the ground or at 1.1 on top
        // of the 1 m box.
        float under = turned || nudge == Nudge.MovePosition ? 1.1f : 0.1f;
        Assert.InRange(probe.Node.Position.Y, under - 0.05f, under + 0.05f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_node_and_pushes_dynamic_bodies()
    {
        using var f = new PhysicsFixture();
        SceneObject pusher = f.Box("Pusher", new Vec3(-3, 0.5f, 0), Vec3.One, mass: 1f, kinematic: true);
        SceneObject crate = f.Box("Crate", new Vec3(0, 0.5f, 0), Vec3.One);
        float x = -3f;
        // Writes an absolute position before each step, 0.05 m further on, without calling the
        // rigid body at all.
        pusher.AddComponent<StepDriver>(d => d.OnStep = _ => pusher.Node.Position = new Vec3(x += 0.05f, 0.5f, 0));

        f.Steps(101); // the hook starts on the second frame: the pusher travels 5 m, to x = 2

        Assert.Equal(x, pusher.Node.Position.X, 4);
        Assert.Equal(2f, x, 3);
        Assert.Equal(0.5f, pusher.Node.Position.Y, 3);
        // The pusher ends at x = 2 with its front face at 2.5, so a crate it pushed has its centre
        // near 3.0 or beyond.
        Assert.True(crate.Node.Position.X > 2.9f, $"crate at {crate.Node.Position}");
    }

    [Fact]
    public void Colliders_on_children_move_with_their_rigid_body()
    {
        using var f = new PhysicsFixture();
        SceneObject body = f.T.Create("Cart");
        body.Node.Position = new Vec3(0, 3, 0);
        for (int i = -1; i <= 1; i += 2)
        {
            SceneObject wheel = f.T.Create("Wheel", body.Node);
            wheel.Node.LocalPosition = new Vec3(i * 1.5f, 0, 0);
            wheel.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        }
        // Added after the wheels, so the body has to take in the colliders that are already below
        // it.
        RigidBody rb = body.AddComponent<RigidBody>(r => r.Mass = 10f);

        f.Seconds(3f);

        Assert.Equal(2, body.Node.ChildCount);
        Assert.All(body.GetComponentInChildren<SphereCollider>() is { } s ? [s] : Array.Empty<SphereCollider>(), c => Assert.Same(rb, c.AttachedRigidBody));
        // The cart has no collider of its own, so resting at 0.5, the wheels' radius, shows that
        // the spheres carry it.
        Assert.InRange(body.Node.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_mesh_collider_wraps_its_mesh_and_falls_back_to_a_bounds_box_with_one_log_line()
    {
        using var f = new PhysicsFixture();
        SceneObject pillar = f.T.Create("Pillar");
        pillar.Node.Position = new Vec3(-3, 4, 0);
        // Stretched to three times its height, the cylinder must come to rest with its centre at
        // 1.5.
        pillar.Node.LocalScale = new Vec3(1, 3, 1);
        pillar.AddComponent<MeshRenderer>(m => m.Shape = PrimitiveShape.Cylinder);
        pillar.AddComponent<MeshCollider>();
        pillar.AddComponent<RigidBody>();

        SceneObject house = f.T.Create("House_1");
        SceneObject bare = f.T.Create("Wall_3", house.Node);
        // This object has no mesh itself, only a child with a renderer, so its mesh collider uses
        // a box around what the child shows: 2 × 1 × 1, resting at 0.5.
        bare.Node.Position = new Vec3(3, 4, 0);
        SceneObject look = f.T.Create("Look", bare.Node);
        look.Node.LocalScale = new Vec3(2, 1, 1);
        look.AddComponent<MeshRenderer>();
        MeshCollider fallback = bare.AddComponent<MeshCollider>();
        bare.AddComponent<RigidBody>();
        fallback.IsTrigger = false; // no change: still one line

        f.Seconds(3f);

        Assert.InRange(pillar.Node.Position.Y, 1.45f, 1.55f);
        Assert.True(fallback.UsesBoundsBox);
        Assert.InRange(bare.Node.Position.Y, 0.45f, 0.55f);
        string line = Assert.Single(f.Engine.Log.Lines, l => l.Contains("mesh collider"));
        // The line names the object with its parent, and gives the box's size, so that the spot
        // can be found in a level.
        Assert.Contains("House_1/Wall_3", line);
        Assert.Contains("(2, 1, 1)", line);
    }
}
