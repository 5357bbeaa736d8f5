/*
 * Checks how a rigid body reacts to drag, forces, frozen axes, rotation targets, sleep and centre
 * of mass, and how it enters and leaves the simulation. Each test builds its own headless engine
 * through PhysicsFixture, sets the body up, steps the engine and then compares body or node state
 * with values worked out by hand. Pile and Throw are shared by the tests of bodies prepared in
 * advance: Pile builds inactive groups beside a settled stack, and Throw places one group and
 * activates it. The allocation tests do the action once before measuring it, and count through a
 * captured index how many times it then ran.
 */
namespace BrickHaul.Platform.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// The expected values below treat one call of Steps(1) as one step of this length, so they
    /// hold only while a test frame runs a single fixed step.
    /// </summary>
    private const float Dt = Clock.FixedStep;

    /// <summary>
    /// Dividing by 1 + drag * Dt keeps the sign of the velocity however large the drag is, which
    /// the 500 case covers; a drag of 0 must leave the speed as it was.
    /// </summary>
    [Theory]
    [InlineData(9f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(2.5f, -4f)]
    [InlineData(500f, 3f)]
    public void Drag_divides_velocity_by_one_plus_drag_times_dt_each_step(float drag, float speed)
    {
        using var f = new PhysicsFixture(ground: false);
        RigidBody rb = f.Box("Body", new Vec3(0, 10, 0), Vec3.One).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.AngularDrag = drag;
        // The body goes through one step before its velocities are set, so the next step is the
        // one measured.
        f.Steps(1);
        rb.Velocity = new Vec3(speed, 0, 0);
        rb.AngularVelocity = new Vec3(0, speed * 0.1f, 0);

        f.Steps(1);

        Assert.Equal(speed / (1f + drag * Dt), rb.Velocity.X, 4);
        Assert.Equal(speed * 0.1f / (1f + drag * Dt), rb.AngularVelocity.Y, 4);
        f.Steps(1);
        // The factor applies again on the second step, hence the square.
        Assert.Equal(speed / MathF.Pow(1f + drag * Dt, 2), rb.Velocity.X, 4);
    }

    /// <summary>
    /// Force is divided by mass and spread over the step (10 / 2 * Dt), Impulse is divided by mass
    /// only (10 / 4 = 2.5), Acceleration ignores mass but uses Dt, and VelocityChange is added as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 10f / 2f * Dt)]
    [InlineData(ForceMode.Force, 500f, 36000f, 36000f / 500f * Dt)]
    [InlineData(ForceMode.Acceleration, 500f, 3f, 3f * Dt)]
    [InlineData(ForceMode.Impulse, 4f, 10f, 10f / 4f)]
    [InlineData(ForceMode.VelocityChange, 50f, 1.5f, 1.5f)]
    public void AddForce_changes_velocity_by_mode_and_mass_for_one_step(ForceMode mode, float mass, float amount, float expected)
    {
        using var f = new PhysicsFixture(ground: false);
        RigidBody rb = f.Box("Body", new Vec3(0, 10, 0), Vec3.One, mass).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        // Only the angular drag is cleared here. Linear drag stays at its default, which has to be
        // zero for the speed checks below to hold.
        rb.AngularDrag = 0f;
        f.Steps(1);

        rb.AddForce(new Vec3(amount, 0, 0), mode);
        f.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);

        // A continuous force lasts its one step: with no drag the body keeps the speed it reached.
        f.Steps(3);
        // Four steps have run since the force was added, so a body at full speed from the start
        // has covered expected * 4 * Dt.
        Assert.Equal(expected, rb.Velocity.X, 4);
        // A continuous force builds up through the step's sub-steps, so that step covers a little less ground.
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) Assert.Equal(expected * 4 * Dt, rb.Node.Position.X, 3);
        else Assert.InRange(rb.Node.Position.X, expected * 3.5f * Dt, expected * 4 * Dt + 1e-4f);
    }

    /// <summary>
    /// Assert.Throws wants the exact exception type, so a bad force must raise ArgumentException
    /// itself while a mass of zero raises ArgumentOutOfRangeException.
    /// </summary>
    [Fact]
    public void AddForce_rejects_a_non_finite_force_naming_the_object()
    {
        using var f = new PhysicsFixture(ground: false);
        RigidBody rb = f.Box("Dozer", Vec3.Zero, Vec3.One).GetComponent<RigidBody>()!;
        var e = Assert.Throws<ArgumentException>(() => rb.AddForce(new Vec3(float.NaN, 0, 0)));
        Assert.Contains("Dozer", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
    }

    /// <summary>
    /// The flags state both sides: a frozen axis must lose its spin and a free one must keep some,
    /// so freezing too much fails as well.
    /// </summary>
    [Theory]
    [InlineData(RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ, true, false, true)]
    [InlineData(RigidBodyConstraints.FreezeRotationY, false, true, false)]
    [InlineData(RigidBodyConstraints.FreezeRotation, true, true, true)]
    public void Frozen_rotation_axes_do_not_turn(RigidBodyConstraints constraints, bool xFrozen, bool yFrozen, bool zFrozen)
    {
        using var f = new PhysicsFixture(ground: false);
        // Three different side lengths give each axis its own inertia, so the axes are not
        // interchangeable.
        RigidBody rb = f.Box("Body", new Vec3(0, 10, 0), new Vec3(1, 2, 3)).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.Constraints = constraints;
        f.Steps(1);
        rb.AngularVelocity = new Vec3(1f, 1f, 1f);
        f.Steps(10);

        Vec3 w = rb.AngularVelocity;
        Assert.Equal(xFrozen, MathF.Abs(w.X) < 1e-5f);
        Assert.Equal(yFrozen, MathF.Abs(w.Y) < 1e-5f);
        Assert.Equal(zFrozen, MathF.Abs(w.Z) < 1e-5f);
        // With every axis frozen the body must also not have turned at all, not merely have ended
        // with no spin.
        if (constraints == RigidBodyConstraints.FreezeRotation) Assert.True(Quat.Angle(Quat.Identity, rb.Node.Rotation) < 1e-3f);
    }

    [Fact]
    public void A_dozer_like_body_with_frozen_tilt_does_not_tip_when_it_hits_a_wall()
    {
        using var f = new PhysicsFixture();
        f.Box("Wall", new Vec3(0, 1, 6), new Vec3(8, 2, 1), mass: null);
        SceneObject dozer = f.Box("Dozer", new Vec3(0, 0.6f, 0), new Vec3(2, 1.2f, 3), mass: 500f);
        RigidBody rb = dozer.GetComponent<RigidBody>()!;
        rb.Drag = 9f;
        rb.AngularDrag = 500f;
        rb.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        // A force lasts one step, so it is added again in every step hook. Against a drag of 9 it
        // would level out near 60000 / 500 / 9 = 13.3 units a second, before ground friction.
        dozer.AddComponent<StepDriver>(d => d.OnStep = _ => rb.AddForce(dozer.Node.Forward * 60000f));

        f.Seconds(3f);

        // DeltaAngle brings a reading such as 359.8 to -0.2, so a tiny tilt either way stays
        // inside the range.
        Vec3 e = dozer.Node.Rotation.EulerAngles;
        Assert.True(MathUtil.DeltaAngle(0f, e.X) is > -0.5f and < 0.5f, $"pitch {e.X}");
        Assert.True(MathUtil.DeltaAngle(0f, e.Z) is > -0.5f and < 0.5f, $"roll {e.Z}");
        // The wall's near face is at z = 5.5 and the body reaches 1.5 ahead of its centre, so bare
        // contact puts the centre at 4.
        Assert.InRange(dozer.Node.Position.Z, 3f, 4.6f); // pressed against the wall, not through it
    }

    [Fact]
    public void MoveRotation_turns_a_dynamic_body_to_the_target_by_the_next_step_and_leaves_no_spin()
    {
        using var f = new PhysicsFixture();
        SceneObject box = f.Box("Dozer", new Vec3(0, 0.5f, 0), new Vec3(2, 1, 3), mass: 500f);
        RigidBody rb = box.GetComponent<RigidBody>()!;
        f.Seconds(0.5f);
        Quat target = Quat.Euler(0f, 30f, 0f);
        bool move = true;
        box.AddComponent<StepDriver>(d => d.OnStep = _ =>
        {
            // The flag lets the test stop asking for the rotation without removing the hook.
            if (move) rb.MoveRotation(target);
        });

        f.Steps(2); // the hook starts on the second frame
        Assert.True(Quat.Angle(target, box.Node.Rotation) < 0.05f, $"rotation {box.Node.Rotation.EulerAngles}");

        // With no more requests, spin left over from the move would show as drift during these
        // steps.
        move = false;
        f.Steps(20);
        Assert.True(Quat.Angle(target, box.Node.Rotation) < 0.5f, $"rotation drifted to {box.Node.Rotation.EulerAngles}");
    }

    /// <summary>
    /// A pile of boxes, and groups of small boxes out of play that are thrown onto it one group after another,
    /// as a prop's fragments are; with <paramref name="ahead"/> their bodies and shapes are made with them.
    /// </summary>
    private static (PhysicsFixture F, List<SceneObject> Groups) Pile(bool ahead, int groups)
    {
        var f = new PhysicsFixture();
        var made = new List<SceneObject>();
        for (int g = 0; g < groups; g++)
        {
            SceneObject group = f.T.Create("Group");
            // Switched off before the pieces are added, so their bodies do not join the simulation
            // until Throw activates the group.
            group.SetActive(false);
            for (int k = 0; k < 4; k++)
            {
                SceneObject piece = f.T.Create("Piece", group.Node);
                RigidBody rb = piece.AddComponent<RigidBody>();
                piece.AddComponent<BoxCollider>();
                // Runs once the piece has both its body and its collider, while it is still
                // inactive.
                if (ahead) f.Physics.Prepare(rb);
            }
            made.Add(group);
        }
        // Made after the groups, so shapes made ahead would sort before the pile's and new ones after it.
        for (int i = 0; i < 12; i++) f.Box("Pile", new Vec3(i % 3 * 1.02f, 0.5f + i / 6 * 1.01f, i / 3 % 2 * 1.02f), Vec3.One);
        // The boxes stand in two layers of six, with centres at 0.5 and 1.51, and get time to
        // settle before anything lands on them.
        f.Steps(30);
        // The caller owns the fixture and has to dispose it.
        return (f, made);
    }

    /// <summary>Places a group's pieces over the pile, sized and turned, and throws them in.</summary>
    private static void Throw(SceneObject group, int g)
    {
        for (int k = 0; k < group.Node.ChildCount; k++)
        {
            Node n = group.Node.GetChild(k);
            n.Position = new Vec3(0.3f * k, 3f + 0.4f * k + 0.1f * g, 0.5f);
            n.Rotation = Quat.Euler(0f, 30f * k + g, 10f);
            // Scale, mass and velocity are set after any Prepare call, so what was made ahead must
            // take on these values when it joins.
            n.LocalScale = new Vec3(0.3f + 0.05f * k, 0.25f, 0.35f);
            RigidBody rb = n.SceneObject.GetComponent<RigidBody>()!;
            rb.Mass = 2f;
            rb.Velocity = new Vec3(0.5f - 0.3f * k, 1f, 0.2f * g);
            rb.AngularVelocity = new Vec3(1f, -2f, 0.5f * k);
        }
        // Activation comes last, so the pieces enter with their pose, mass and velocities already
        // set.
        group.SetActive(true);
    }

    [Fact]
    public void A_body_made_ahead_joins_the_simulation_as_one_made_there_and_then_would()
    {
        // Every pose of every step, to the bit: the bodies and shapes made ahead take the place and the
        // order a new body would, so play is the same whether its pieces were made ahead or not.
        static List<int> Run(bool ahead)
        {
            (PhysicsFixture f, List<SceneObject> groups) = Pile(ahead, 3);
            using PhysicsFixture fixture = f;
            // Raw bits make the comparison exact, telling even 0 from -0, which float equality
            // does not.
            var bits = new List<int>();
            var nodes = new List<Node>();
            for (int g = 0; g < groups.Count; g++)
            {
                Throw(groups[g], g);
                for (int s = 0; s < 40; s++)
                {
                    f.Steps(1);
                    nodes.Clear();
                    foreach (SceneObject root in f.Engine.Scenes.ActiveScene.Roots) Walk(root.Node, nodes);
                    foreach (Node n in nodes)
                    {
                        bits.Add(BitConverter.SingleToInt32Bits(n.Position.X));
                        bits.Add(BitConverter.SingleToInt32Bits(n.Position.Y));
                        bits.Add(BitConverter.SingleToInt32Bits(n.Position.Z));
                        bits.Add(BitConverter.SingleToInt32Bits(n.Rotation.W));
                    }
                }
            }
            // Shows that the pieces really joined as dynamic bodies; a null Body fails too.
            // Otherwise two runs in which nothing joined could match.
            Assert.All(groups.SelectMany(g => g.Node.Children), n => Assert.True(n.SceneObject.GetComponent<RigidBody>()!.Body?.IsDynamic));
            return bits;
        }
        static void Walk(Node n, List<Node> into)
        {
            into.Add(n);
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), into);
        }

        List<int> fresh = Run(ahead: false);
        List<int> ahead = Run(ahead: true);
        Assert.Equal(fresh.Count, ahead.Count);
        // Index of the first differing value, or the full count when the runs agree. Each node
        // adds four values per step.
        int parted = fresh.Zip(ahead).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(parted == fresh.Count, $"the runs part at value {parted} of {fresh.Count}");
    }

    [Fact]
    public void Bodies_made_ahead_join_the_simulation_allocating_nothing()
    {
        (PhysicsFixture f, List<SceneObject> groups) = Pile(ahead: true, 5);
        using PhysicsFixture fixture = f;
        int next = 0;
        // Arguments are evaluated left to right, so this throws group 0 with g = 0 and leaves next
        // at 1. It also keeps first-use costs out of the measurement.
        Throw(groups[next], next++);
        f.Steps(2);
        int bodies = f.Physics.BodyCount;

        // Four groups are left for the measured calls; running the action more often would index
        // past the list.
        SteadyAllocation.AssertNone(() => Throw(groups[next], next++), "four bodies made ahead joining the simulation");
        // The baseline already holds the first group, so only next - 1 groups count: if next ends
        // at 3, eight bodies were added.
        Assert.Equal(bodies + 4 * (next - 1), f.Physics.BodyCount);
    }

    [Fact]
    public void What_was_made_ahead_for_a_body_that_never_joined_goes_with_it()
    {
        (PhysicsFixture f, List<SceneObject> groups) = Pile(ahead: true, 2);
        using PhysicsFixture fixture = f;
        // This list already includes the prepared bodies of both inactive groups.
        int simulated = f.Physics.World.RigidBodies.Count;

        SceneObject.Destroy(groups[0]);
        f.Steps(1);

        Assert.Equal(simulated - 4, f.Physics.World.RigidBodies.Count);
        Throw(groups[1], 1);
        f.Steps(1);
        // The second group's bodies were in the list from the start, so throwing them adds none.
        Assert.Equal(simulated - 4, f.Physics.World.RigidBodies.Count);
    }

    [Fact]
    public void Turning_off_a_body_whose_collider_is_off_allocates_nothing()
    {
        // As a part swept into the dozer lands: its collider went off at the pick-up, its object goes off now.
        using var f = new PhysicsFixture();
        var parts = new List<SceneObject>();
        for (int i = 0; i < 40; i++) parts.Add(f.Box("Part", new Vec3(i % 8 * 2f, 0.5f, i / 8 * 2f), Vec3.One));
        f.Steps(5);
        foreach (SceneObject p in parts) p.GetComponent<BoxCollider>()!.Enabled = false;
        f.Steps(1);
        int next = 0;
        parts[next++].SetActive(false);

        SteadyAllocation.AssertNone(() =>
        {
            // After the first part is turned off 39 remain, enough for three calls of ten.
            for (int i = 0; i < 10; i++) parts[next++].SetActive(false);
        }, "ten bodies turned off");
        Assert.All(parts.Take(next), p => Assert.Null(p.GetComponent<RigidBody>()!.Body));
        // Disabling a collider alone leaves the body in place; only deactivating the object
        // removes it.
        Assert.All(parts.Skip(next), p => Assert.NotNull(p.GetComponent<RigidBody>()!.Body));
    }

    [Theory]
    [InlineData(true)] // a prop: one kinematic body, a collider on each child
    [InlineData(false)] // a fragment: the body and its box on one object, the body first
    public void A_body_going_inactive_with_its_colliders_leaves_without_rebuilding_allocating_nothing(bool onChildren)
    {
        // A body leaving with its object is taken out once: not rebuilt as each child collider goes, and none
        // of its colliders is made a still body for a moment on the way out.
        using var f = new PhysicsFixture();
        var props = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            SceneObject prop = f.T.Create("Prop");
            prop.Node.Position = new Vec3(i % 8 * 3f, 0.5f, i / 8 * 3f);
            if (onChildren)
            {
                prop.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
                for (int k = 0; k < 3; k++)
                {
                    SceneObject part = f.T.Create("Part", prop.Node);
                    part.Node.LocalPosition = new Vec3(0f, k * 1.1f, 0f);
                    part.AddComponent<BoxCollider>();
                }
            }
            else
            {
                prop.AddComponent<RigidBody>();
                prop.AddComponent<BoxCollider>();
            }
            props.Add(prop);
        }
        f.Steps(5);
        int bodies = f.Physics.BodyCount;
        int next = 0;
        props[next++].SetActive(false);

        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 10; i++) props[next++].SetActive(false);
        }, "ten bodies going inactive with their colliders");
        // Each prop has one body however many colliders it carries, and next includes the one
        // turned off before measuring.
        Assert.Equal(bodies - next, f.Physics.BodyCount);
        Assert.All(props.Take(next), p => Assert.Null(p.GetComponent<RigidBody>()!.Body));
        Assert.All(props.Take(next), p =>
        {
            var colliders = new List<Collider>();
            // The props are inactive by now; without includeInactive the list could come back
            // empty and the check would pass on nothing.
            p.GetComponentsInChildren(colliders, includeInactive: true);
            Assert.All(colliders, c => Assert.False(c.IsInSimulation));
        });
    }

    [Fact]
    public void A_body_at_rest_falls_asleep_and_wakes_when_asked()
    {
        using var f = new PhysicsFixture();
        RigidBody rb = f.Box("Crate", new Vec3(0, 0.5f, 0), Vec3.One).GetComponent<RigidBody>()!;
        f.Seconds(2f);
        Assert.True(rb.IsSleeping);

        rb.WakeUp();
        // A single step is too short for the woken body to fall asleep again.
        f.Steps(1);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void CenterOfMass_defaults_to_the_middle_of_the_solid_colliders_and_can_be_set()
    {
        using var f = new PhysicsFixture(ground: false);
        SceneObject dozer = f.T.Create("Dozer");
        dozer.Node.Position = new Vec3(0, 5, 0);
        SceneObject blade = f.T.Create("Blade", dozer.Node);
        blade.Node.LocalPosition = new Vec3(0, 0, 2);
        blade.AddComponent<BoxCollider>();
        dozer.AddComponent<BoxCollider>();
        RigidBody rb = dozer.AddComponent<RigidBody>();

        // Two equal unit boxes at z = 0 and z = 2 average to z = 1 in the body's local space. No
        // step has run, so the value must be ready at once.
        Assert.Equal(new Vec3(0, 0, 1), rb.CenterOfMass);
        rb.CenterOfMass = new Vec3(0, -0.4f, 0);
        // The world value adds the object's position: 5 - 0.4 = 4.6.
        Assert.Equal(new Vec3(0, 4.6f, 0), rb.WorldCenterOfMass);
    }
}
