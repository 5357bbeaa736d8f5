namespace BrickHaul.Platform.Tests.Physics;

/// <summary>The body settings that keep rubble calm, and the ground that nothing sinks into.</summary>
public class RubbleTests
{
    [Theory]
    [InlineData("spin")]
    [InlineData("speed")]
    [InlineData("rise")]
    public void Spin_speed_and_rise_limits_cut_a_fast_body_back(string limit)
    {
        using var f = new PhysicsFixture(ground: false);
        RigidBody rb = f.Box("Piece", new Vec3(0, 10, 0), Vec3.One).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.MaxAngularVelocity = 6f;
        rb.MaxSpeed = 10f;
        rb.MaxRiseSpeed = 3f;
        f.Steps(1);
        switch (limit)
        {
            case "spin": rb.AngularVelocity = new Vec3(0f, 40f, 0f); break;
            case "speed": rb.Velocity = new Vec3(30f, -2f, 0f); break;
            default: rb.Velocity = new Vec3(2f, 20f, 0f); break;
        }

        f.Steps(1);

        switch (limit)
        {
            case "spin": Assert.InRange(rb.AngularVelocity.Length, 5.5f, 6.01f); break;
            case "speed": Assert.InRange(rb.Velocity.Length, 9.5f, 10.01f); break;
            default:
                Assert.InRange(rb.Velocity.Y, 2.5f, 3.01f);
                Assert.InRange(rb.Velocity.X, 1.9f, 2.01f); // only the rise is cut
                break;
        }
    }

    [Theory]
    [InlineData(true)]  // a standing (kinematic) part
    [InlineData(false)] // a static wall
    public void A_piece_resting_on_a_standing_part_sleeps_while_another_on_it_keeps_moving(bool kinematic)
    {
        using var f = new PhysicsFixture();
        f.Box("Wall", new Vec3(0f, 1f, 0f), new Vec3(6f, 2f, 1f), mass: kinematic ? 50f : null, kinematic: kinematic);
        RigidBody resting = f.Box("Resting", new Vec3(-2.5f, 2.25f, 0f), new Vec3(1f, 0.5f, 1f)).GetComponent<RigidBody>()!;
        SceneObject slider = f.Box("Sliding", new Vec3(2.5f, 2.25f, 0f), new Vec3(1f, 0.5f, 1f));
        RigidBody sliding = slider.GetComponent<RigidBody>()!;
        float t = 0f;
        slider.AddComponent<StepDriver>(d => d.OnStep = _ =>
        {
            t += Clock.FixedStep;
            sliding.Velocity = new Vec3(MathF.Cos(t * MathF.Tau), sliding.Velocity.Y, 0f);
        });

        f.Seconds(3f);

        Assert.True(resting.IsSleeping, $"the resting piece is awake, moving at {resting.Velocity}");
        Assert.False(sliding.IsSleeping);
        Assert.InRange(resting.Position.Y, 2.2f, 2.3f);
    }

    [Fact]
    public void Contact_drag_stops_a_body_skating_on_the_ground_but_not_one_falling()
    {
        float Slide(float contactDrag)
        {
            using var f = new PhysicsFixture();
            RigidBody rb = f.Box("Piece", new Vec3(0, 0.5f, 0), Vec3.One).GetComponent<RigidBody>()!;
            rb.Friction = 0.3f;
            rb.ContactDrag = contactDrag;
            f.Seconds(0.5f);
            rb.Velocity = new Vec3(8f, 0f, 0f);
            f.Seconds(3f);
            return rb.Node.Position.X;
        }

        float Fall(float contactDrag)
        {
            using var f = new PhysicsFixture();
            RigidBody rb = f.Box("Piece", new Vec3(0, 10f, 0), Vec3.One).GetComponent<RigidBody>()!;
            rb.ContactDrag = contactDrag;
            f.Seconds(0.8f);
            return rb.Node.Position.Y;
        }

        float free = Slide(0f), held = Slide(3f);
        Assert.True(held < free * 0.7f, $"with contact drag it slid {held} m, without {free} m");
        Assert.InRange(held, 1f, 6f); // it still slides a little, it does not stop dead
        Assert.Equal(Fall(0f), Fall(3f), 2);
    }

    [Theory]
    [InlineData(FrictionCombine.Maximum, 0.6f)] // the ground's grip wins
    [InlineData(FrictionCombine.Minimum, 0.1f)] // the slippery body's own friction wins
    public void A_body_slides_with_the_friction_its_combine_rule_picks(FrictionCombine rule, float expected)
    {
        using var f = new PhysicsFixture(); // the ground has static friction 0.6
        RigidBody rb = f.Box("Sled", new Vec3(0, 0.5f, 0), Vec3.One, mass: 50f).GetComponent<RigidBody>()!;
        rb.Friction = 0.1f;
        rb.FrictionCombine = rule;
        f.Seconds(0.5f);
        rb.Velocity = new Vec3(6f, 0f, 0f);

        f.Seconds(0.4f);

        float mu = (6f - rb.Velocity.X) / 0.4f / 9.81f;
        Assert.InRange(mu, expected - 0.1f, expected + 0.1f);
    }

    [Theory]
    [InlineData(true)]  // a standing (kinematic) part
    [InlineData(false)] // a static wall
    public void A_turn_into_a_wall_is_held_back_instead_of_swinging_the_body_through_it(bool kinematic)
    {
        using var f = new PhysicsFixture();
        // A long body lying along +X; a wall just behind its front end on the +Z side.
        SceneObject bar = f.Box("Dozer", new Vec3(0, 0.5f, 0), new Vec3(4f, 1f, 1f), mass: 500f);
        RigidBody rb = bar.GetComponent<RigidBody>()!;
        rb.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        rb.AngularDrag = 500f;
        f.Box("Wall", new Vec3(1.5f, 1f, 1.2f), new Vec3(1f, 2f, 1f), mass: kinematic ? 1f : null, kinematic: kinematic);
        f.Seconds(0.3f);
        float deepest = float.MinValue;
        bar.AddComponent<StepDriver>(d => d.OnStep = _ =>
        {
            // Swing the front end (+X) towards +Z at 300 degrees a second, into the wall, as the dozer turns.
            rb.MoveRotation(Quat.RotateTowards(bar.Node.Rotation, Quat.Euler(0f, -60f, 0f), 6f));
            deepest = MathF.Max(deepest, bar.Node.TransformPoint(new Vec3(0.5f, 0f, 0.5f)).Z);
        });

        f.Seconds(1f);

        // The wall's face is at z = 0.7: the front corner presses on it, at most a step's swing deep, instead
        // of being turned into it and shoved out again.
        Assert.True(deepest < 1f, $"the front corner swung into the wall, to z = {deepest}");
    }

    [Theory]
    [InlineData(true)]  // a standing (kinematic) part, static to the simulation while nothing moves it
    [InlineData(false)] // a static wall
    public void A_body_driven_hard_into_a_wall_stops_at_its_face_and_the_wall_stays(bool kinematic)
    {
        using var f = new PhysicsFixture();
        SceneObject bar = f.Box("Dozer", new Vec3(0, 0.5f, 0), new Vec3(2f, 1f, 1f), mass: 500f);
        RigidBody rb = bar.GetComponent<RigidBody>()!;
        rb.Drag = 9f;
        SceneObject wall = f.Box("Wall", new Vec3(3f, 1f, 0f), new Vec3(0.4f, 2f, 3f), mass: kinematic ? 50f : null, kinematic: kinematic);
        f.Seconds(1f); // long enough for the wall and the bar to fall asleep
        Vec3 wallAt = wall.Node.Position;
        float furthest = float.MinValue;
        bar.AddComponent<StepDriver>(d => d.OnStep = _ =>
        {
            rb.AddForce(new Vec3(500f * 9f * 8f, 0f, 0f)); // about 8 m/s against the drag
            furthest = MathF.Max(furthest, bar.Node.Position.X + 1f);
        });

        f.Seconds(2f);

        // The wall's face is at x = 2.8: the bar's front dips into it on the blow (a step at 8 m/s is 13 cm),
        // is pushed back out and goes on pressing on it, never through.
        Assert.InRange(furthest, 2.8f, 3f);
        Assert.InRange(bar.Node.Position.X + 1f, 2.75f, 2.83f);
        Assert.Equal(wallAt, wall.Node.Position);
    }

    [Theory]
    [InlineData(-0.3f)]  // pushed a third of a metre into the ground
    [InlineData(-0.45f)] // nearly through it
    public void A_body_squeezed_into_the_ground_is_lifted_back_onto_it(float bottom)
    {
        using var f = new PhysicsFixture(); // the ground is 1 m thick, its top at 0
        SceneObject piece = f.Box("Window", new Vec3(0, bottom + 0.04f, 0), new Vec3(0.7f, 0.08f, 0.8f), mass: 20f);
        RigidBody rb = piece.GetComponent<RigidBody>()!;

        f.Steps(2);

        Assert.InRange(piece.Node.Position.Y, 0f, 0.2f);
        Assert.True(rb.Velocity.Y >= -0.01f, $"still sinking at {rb.Velocity}");
    }
}
