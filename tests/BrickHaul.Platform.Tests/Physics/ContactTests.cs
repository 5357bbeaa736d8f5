/*
 * Checks what the physics layer tells components about contacts, and which pairs of colliders meet
 * at all. Most trigger tests use TriggerScene, moving its crate by setting the node's position and
 * then stepping, while the others build their own boxes in a PhysicsFixture. ContactRecorder
 * components log the hooks as text and counts, and the tests compare those with the number of
 * steps run. Stays are counted per step, so an extra or missing step in a test changes its
 * expected numbers.
 */
namespace BrickHaul.Platform.Tests.Physics;

public class ContactTests
{
    /// <summary>A static trigger box at the origin and a crate that the test places in and out of it.</summary>
    private sealed class TriggerScene : IDisposable
    {
        /// <summary>
        /// The property initialiser makes F before this body runs, so the boxes can be added to it
        /// here.
        /// </summary>
        public TriggerScene()
        {
            Area = F.Box("Area", new Vec3(0, 1, 0), new Vec3(2, 2, 2), mass: null);
            Area.GetComponent<BoxCollider>()!.IsTrigger = true;
            AreaLog = Area.AddComponent<ContactRecorder>();
            // Dynamic without gravity, placed by its node: overlaps are found for moving (dynamic) bodies.
            Crate = F.Box("Crate", new Vec3(-5, 1, 0), new Vec3(0.5f, 0.5f, 0.5f), mass: 1f);
            Crate.GetComponent<RigidBody>()!.UseGravity = false;
            CrateLog = Crate.AddComponent<ContactRecorder>();
            // Steps once with the crate still well outside the area, so the recorders have started
            // and their logs are empty when a test moves the crate in.
            F.Steps(1);
        }

        public PhysicsFixture F { get; } = new();
        public SceneObject Area { get; }
        public SceneObject Crate { get; }
        public ContactRecorder AreaLog { get; }
        public ContactRecorder CrateLog { get; }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Standing_kinematic_boxes_skip_each_other_but_one_set_moving_rests_on_the_other()
    {
        using var f = new PhysicsFixture();
        // Two stacked parts of a building, standing still; an awake stack makes the pair a candidate every step.
        SceneObject lower = f.Box("Lower", new Vec3(0, 0.5f, 0), Vec3.One, mass: 20f, kinematic: true);
        SceneObject upper = f.Box("Upper", new Vec3(0, 1.5f, 0), Vec3.One, mass: 20f, kinematic: true);
        upper.GetComponent<RigidBody>()!.WakeUp();
        // Thirty steps with one of the two awake give a contact between them every chance to push
        // the stack apart before the upper box is released.
        f.Steps(30);

        upper.GetComponent<RigidBody>()!.IsKinematic = false;
        f.Seconds(2f);

        // Resting on the lower box puts the centre at 1.5; had the pair stayed ignored after the
        // release, the box would have dropped into the lower one.
        Assert.InRange(upper.Node.Position.Y, 1.4f, 1.6f);
        Assert.Equal(new Vec3(0, 0.5f, 0), lower.Node.Position);
    }

    [Fact]
    public void Trigger_stay_runs_every_step_inside_on_both_objects_and_exit_once_on_leaving()
    {
        using var s = new TriggerScene();
        s.Crate.Node.Position = new Vec3(0, 1, 0);
        s.F.Steps(7);
        Assert.Equal(7, s.AreaLog.Stays);
        Assert.Equal(7, s.CrateLog.Stays);
        Assert.All(s.AreaLog.Events, e => Assert.Equal("stay Crate", e));
        Assert.All(s.CrateLog.Events, e => Assert.Equal("stay Area", e));

        s.Crate.Node.Position = new Vec3(5, 1, 0);
        s.F.Steps(5);

        Assert.Equal(7, s.AreaLog.Stays);
        Assert.Equal(1, s.AreaLog.Exits);
        Assert.Equal(1, s.CrateLog.Exits);
        // An overlap with a trigger is told as stays and one exit, with no enter, so the first
        // step inside already counts as a stay.
        Assert.Equal(0, s.AreaLog.Enters);
    }

    /// <summary>
    /// The area reaches x = 1 and the crate is 0.25 from centre to side, so the two stop
    /// overlapping at x = 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]    // wholly inside
    [InlineData(1f, true)]    // half in, deep
    [InlineData(1.24f, true)] // a centimetre in
    [InlineData(1.3f, false)] // five centimetres off its side
    public void A_trigger_reports_what_overlaps_it_however_deep_and_nothing_beside_it(float x, bool inside)
    {
        using var s = new TriggerScene();
        s.Crate.Node.Position = new Vec3(x, 1, 0);
        s.F.Steps(3);
        Assert.Equal(inside ? 3 : 0, s.AreaLog.Stays);
        Assert.Equal(inside ? 3 : 0, s.CrateLog.Stays);
    }

    [Fact]
    public void A_resting_body_inside_a_trigger_keeps_being_reported_while_it_sleeps()
    {
        using var f = new PhysicsFixture();
        SceneObject area = f.Box("Area", new Vec3(0, 1, 0), new Vec3(3, 2, 3), mass: null);
        area.GetComponent<BoxCollider>()!.IsTrigger = true;
        ContactRecorder log = area.AddComponent<ContactRecorder>();
        RigidBody crate = f.Box("Crate", new Vec3(0, 0.5f, 0), Vec3.One).GetComponent<RigidBody>()!;
        f.Seconds(2f);
        Assert.True(crate.IsSleeping);
        // Taken once the crate sleeps, so the ten stays added below can only come from steps in
        // which it did not move.
        int before = log.Stays;

        f.Steps(10);

        Assert.Equal(before + 10, log.Stays);
        Assert.Equal(0, log.Exits);
    }

    [Fact]
    public void A_body_carrying_a_trigger_sleeps_with_what_rests_inside_it_and_still_hears_of_it_every_step()
    {
        using var f = new PhysicsFixture();
        // A dozer-like body: a solid block with a trigger in front of it, and a crate resting inside that trigger.
        SceneObject dozer = f.Box("Dozer", new Vec3(0, 0.5f, 0), Vec3.One);
        SceneObject front = f.T.Create("Front", dozer.Node);
        // In world terms the trigger spans z = 0.5 to 2.5, starting at the block's front face, and
        // the crate spans 1.35 to 1.85 within it.
        front.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vec3(0, 0, 1.5f); b.Size = new Vec3(2, 1, 2); });
        // The recorder sits on the object with the body, not on the child with the trigger, so
        // this also relies on a child collider's events reaching its body's object.
        ContactRecorder log = dozer.AddComponent<ContactRecorder>();
        RigidBody crate = f.Box("Crate", new Vec3(0, 0.25f, 1.6f), new Vec3(0.5f, 0.5f, 0.5f)).GetComponent<RigidBody>()!;
        RigidBody body = dozer.GetComponent<RigidBody>()!;
        f.Seconds(2f);
        Assert.True(body.IsSleeping);
        Assert.True(crate.IsSleeping);
        Assert.Equal(0, f.Physics.AwakeBodyCount);
        // Counts the crate's stays only, because the log of the whole body may hold other contacts
        // as well.
        int before = log.Events.Count(e => e == "stay Crate");

        f.Steps(10);
        Assert.Equal(before + 10, log.Events.Count(e => e == "stay Crate"));

        // Driven away, it wakes and hears the crate leave.
        body.AddForce(new Vec3(0, 0, -4), ForceMode.VelocityChange);
        // The trigger's far edge starts at z = 2.5 and the crate's near side is at 1.35, so the
        // dozer has to back off by more than 1.15 within this second for the exit to come.
        f.Seconds(1f);
        Assert.Equal(["exit Crate"], log.Events.Where(e => e.StartsWith("exit", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Public because it is a parameter of a public test method, which could not compile with a
    /// less accessible type.
    /// </summary>
    public enum Leaving { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Leaving.DisableCollider, 3)]
    [InlineData(Leaving.DeactivateObject, 3)]
    [InlineData(Leaving.DestroyObject, 4)] // destroyed at the end of the frame, after that frame's step
    public void Trigger_exit_is_reported_when_the_other_collider_leaves_the_simulation(Leaving how, int stays)
    {
        using var s = new TriggerScene();
        s.Crate.Node.Position = new Vec3(0, 1, 0);
        s.F.Steps(3);

        switch (how)
        {
            case Leaving.DisableCollider: s.Crate.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Leaving.DeactivateObject: s.Crate.SetActive(false); break;
            case Leaving.DestroyObject: SceneObject.Destroy(s.Crate); break;
        }
        s.F.Steps(3);

        // Disabling and deactivating act at once, so the three stays from before are all there
        // are. A destroyed crate is still there for the next step, which adds a fourth.
        Assert.Equal(stays, s.AreaLog.Stays);
        Assert.Equal(1, s.AreaLog.Exits);
        // The exit must also be the last event: no stay may follow it in the steps that remain.
        Assert.Equal("exit Crate", s.AreaLog.Events[^1]);
    }

    [Fact]
    public void Disabling_the_trigger_itself_reports_the_exit_to_the_one_inside()
    {
        using var s = new TriggerScene();
        s.Crate.Node.Position = new Vec3(0, 1, 0);
        s.F.Steps(2);

        // Here the crate never moves and keeps its collider; it has to hear the exit because the
        // other side left.
        s.Area.GetComponent<BoxCollider>()!.Enabled = false;
        s.F.Steps(2);

        Assert.Equal(1, s.CrateLog.Exits);
        Assert.Equal(2, s.CrateLog.Stays);
    }

    [Fact]
    public void A_collider_disabled_during_a_stay_hook_gets_no_more_stays_that_step()
    {
        using var s = new TriggerScene();
        s.Crate.Node.Position = new Vec3(0, 1, 0);
        s.Area.AddComponent<DisableOnStay>(); // starts after the first step
        s.F.Steps(4);

        // In the first step both sides hear a stay. In the second the area's recorder hears one,
        // then DisableOnStay switches the crate's collider off before the crate's own turn, which
        // leaves 2 against 1. The exit follows once.
        Assert.Equal(2, s.AreaLog.Stays);
        Assert.Equal(1, s.CrateLog.Stays);
        Assert.False(s.Crate.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(1, s.AreaLog.Exits);
    }

    /// <summary>
    /// Switches off the collider it is told about from inside the hook, while the stays of that
    /// step are still being handed out.
    /// </summary>
    private sealed class DisableOnStay : Component
    {
        protected override void OnTriggerStay(Collider other) => other.Enabled = false;
    }

    [Fact]
    public void Collision_enter_is_reported_once_to_both_sides_when_touching_starts()
    {
        using var f = new PhysicsFixture();
        ContactRecorder groundLog = f.GroundObject!.AddComponent<ContactRecorder>();
        SceneObject crate = f.Box("Crate", new Vec3(0, 5.5f, 0), Vec3.One, mass: 3f);
        ContactRecorder crateLog = crate.AddComponent<ContactRecorder>();

        f.Seconds(4f);

        Assert.Equal(1, crateLog.Enters);
        Assert.Equal(1, groundLog.Enters);
        Assert.Equal("enter Ground", crateLog.Events[0]);
        // It fell 5 m: about 9.9 m/s at the impact, the ground rising towards it.
        Assert.InRange(crateLog.LastRelativeVelocity.Y, 8.5f, 10.5f);
        // The velocity is the other side's minus one's own, so the same impact reads about +9.9 on
        // the crate and -9.9 on the ground.
        Assert.InRange(groundLog.LastRelativeVelocity.Y, -10.5f, -8.5f);
        Assert.Same(crate.GetComponent<RigidBody>(), groundLog.LastRigidBody);
        // The recorder keeps the other side's body, and the ground has none.
        Assert.Null(crateLog.LastRigidBody);
    }

    [Fact]
    public void Contacts_that_start_in_the_same_step_are_reported_in_the_order_the_colliders_were_made()
    {
        // The engine finds new contacts in an order of its own hashing, which changes from run to run; what
        // a hook does with the first (a strike that spreads) must not.
        using var f = new PhysicsFixture();
        ContactRecorder groundLog = f.GroundObject!.AddComponent<ContactRecorder>();
        string[] names = Enumerable.Range(0, 12).Select(i => $"Crate {i}").ToArray();
        // Four to a row and three rows, 3 apart so that no crate touches another; i / 4 is a
        // whole-number division, so crate 5 lands at x = -1.5, z = 0. The shared height makes them
        // reach the ground in the same step.
        for (int i = 0; i < names.Length; i++) f.Box(names[i], new Vec3(i % 4 * 3f - 4.5f, 2f, i / 4 * 3f - 3f), Vec3.One, mass: 3f);

        f.Seconds(2f);

        // Compares the whole log, so an extra event fails the test as much as a wrong order does.
        Assert.Equal(names.Select(n => "enter " + n), groundLog.Events);
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other()
    {
        using var f = new PhysicsFixture();
        SceneObject shelf = f.Box("Shelf", new Vec3(0, 3, 0), new Vec3(2, 0.2f, 2), mass: null);
        SceneObject crate = f.Box("Crate", new Vec3(0, 4, 0), Vec3.One);
        f.Physics.IgnoreCollision(shelf.GetComponent<Collider>()!, crate.GetComponent<Collider>()!);

        f.Seconds(2f);

        // Resting on the ground puts the centre at 0.5; stopped by the shelf, whose top is at 3.1,
        // it would be at 3.6.
        Assert.InRange(crate.Node.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Destroying_a_collider_forgets_the_pairs_it_ignored()
    {
        using var f = new PhysicsFixture();
        SceneObject a = f.Box("A", new Vec3(0, 3, 0), Vec3.One, mass: null);
        SceneObject b = f.Box("B", new Vec3(3, 3, 0), Vec3.One, mass: null);
        Collider ca = a.GetComponent<Collider>()!, cb = b.GetComponent<Collider>()!;
        f.Physics.IgnoreCollision(ca, cb);
        // Takes the collider out of the simulation first, so that forgetting the pair has to work
        // for an object that is already inactive when it is destroyed.
        a.SetActive(false);

        SceneObject.Destroy(a);
        // The destroy takes effect at the end of a frame, so one has to pass before the pair can
        // be checked.
        f.Steps(1);

        Assert.False(f.Physics.IsIgnoring(ca, cb));
    }

    [Theory]
    [InlineData("static", false)] // falls through the still floor
    [InlineData("kinematic", false)]
    [InlineData("dynamic", true)] // lands on a floor that can move
    public void A_collider_that_touches_only_moving_bodies_passes_still_ones_and_meets_loose_ones(string floor, bool lands)
    {
        using var f = new PhysicsFixture();
        SceneObject slab = f.Box("Floor", new Vec3(0, 2, 0), new Vec3(4, 0.5f, 4), mass: floor == "static" ? null : 50f, kinematic: floor == "kinematic");
        // A static floor has no body and skips this. The others lose their gravity, so the dynamic
        // floor stays hanging at 2 until the crate comes down on it.
        if (slab.GetComponent<RigidBody>() is { } rb) rb.UseGravity = false;
        SceneObject crate = f.Box("Crate", new Vec3(0, 4, 0), new Vec3(0.5f, 0.5f, 0.5f), mass: 1f);
        crate.GetComponent<BoxCollider>()!.TouchesStill = false;
        f.Steps(60);

        // On the floor, whose top is at 2.25, the crate's centre rests near 2.5, and 1.5 leaves
        // room for the loose floor to give a little. Any height below that means the crate went
        // through.
        Assert.Equal(lands, crate.Node.Position.Y > 1.5f);
    }
}
