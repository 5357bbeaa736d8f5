/*
 * Checks how the dozer answers the joystick: when it counts as resting, how it pushes and turns,
 * and which dust, sound, shake, menu and camera changes go with that. The level-based tests go
 * through Start, which opens level 1, lets it run and then scripts the stick; the dust test builds
 * a bare dozer in a TestEngine instead, to control when the first physics step falls. Movement
 * acts in physics steps and not in frames, so a test runs long enough for a step to happen, or
 * counts the steps, before it reads a result. Private state is read straight from the components,
 * and replacing JoystickScript changes the input mid-run.
 */
using BrickHaul.Game.Audio;
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Dozer;

public class BDozerMovementTests
{
    /// <summary>
    /// The level runs 0.2 s before the stick is scripted, so the positions and rotations a test
    /// records are taken after the scene has started up. With null no script is installed here, and
    /// the test can add its own later.
    /// </summary>
    private static LevelSceneRun Start(Vec2? stick = null)
    {
        var run = new LevelSceneRun(level: 1);
        run.Host.RunSeconds(0.2f);
        if (stick is Vec2 v) run.Host.JoystickScript = _ => v;
        return run;
    }

    private static BDozerMovement Movement(LevelSceneRun run) => run.Dozer.GetComponent<BDozerMovement>()!;
    private static RigidBody Body(LevelSceneRun run) => run.Dozer.GetComponent<RigidBody>()!;

    [Fact]
    public void A_deflection_of_a_millionth_counts_as_rest()
    {
        // The vector is tiny but not exactly zero, so a plain comparison with zero would take it
        // for driving. The menu, the dust rate of 1 and the idle shake below show that the step
        // took the resting branch.
        using var run = Start(new Vec2(1e-6f, -1e-6f));
        Vec3 start = run.Dozer.Node.Position;
        run.Host.RunSeconds(1f);

        Assert.True(Vec3.Distance(start, run.Dozer.Node.Position) < 0.01f);
        Assert.True(run.Engine.Scenes.ActiveScene.FindComponent<MainMenuView>()!.SceneObject.ActiveSelf);
        Assert.Equal(1f, Movement(run)._particleSystem.RateOverTime);
        Assert.True(run.Dozer.GetComponentInChildren<BDozerShaker>()!._idleTween.IsActive);
    }

    [Fact]
    public void Half_and_full_deflection_push_and_turn_alike()
    {
        (Vec3 Moved, Quat Rot) Drive(Vec2 stick)
        {
            // Every call opens a fresh level, so both drives begin from the same position and
            // heading and their displacements can be compared directly.
            using var run = Start(stick);
            Vec3 start = run.Dozer.Node.Position;
            run.Host.RunSeconds(0.5f); // still on the open road
            return (run.Dozer.Node.Position - start, run.Dozer.Node.Rotation);
        }

        // Both sticks point along the same diagonal and differ in length alone: 0.35 on both axes
        // gives about 0.495, and 0.7071 gives about 1. Equal results therefore mean the length of
        // the deflection is dropped and its direction kept.
        var half = Drive(new Vec2(0.35f, 0.35f));
        var full = Drive(new Vec2(0.7071f, 0.7071f));

        // The contact solver visits contacts in no fixed order, so two runs differ by a hair, not more.
        Assert.True(half.Moved.Length > 1f);
        Assert.True(Vec3.Distance(half.Moved, full.Moved) < 0.03f * full.Moved.Length, $"{half.Moved} vs {full.Moved}");
        Assert.True(Quat.Angle(half.Rot, full.Rot) < 0.5f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public void The_push_grows_with_the_power_value_alone_and_not_with_the_deflection(int powerLevel)
    {
        // Up in the air, facing the stick, with nothing to touch: the speed gained is the push and the drag alone.
        (float Speed, float Power) Drive(int level, Vec2 stick)
        {
            using var run = Start();
            BDozerMovement movement = Movement(run);
            // The level is set straight on the booster, without a purchase, and GetCurrentValue
            // then reports the power that belongs to it.
            movement._powerBooster.CurrentLevel = level;
            RigidBody body = Body(run);
            body.UseGravity = false;
            // Gravity is off and the dozer hangs 40 units up, so neither falling nor ground
            // contact adds to the speed. The velocity is cleared afterwards to drop what the body
            // had picked up on the road.
            run.Dozer.Node.Position += new Vec3(0f, 40f, 0f);
            body.Velocity = Vec3.Zero;
            run.Host.JoystickScript = _ => stick;
            // Counts physics steps because a frame need not contain exactly one. Both drives must
            // gain speed over the same ten steps, or the ratio of their speeds would say nothing
            // about the push.
            long start = run.Engine.Clock.PhysicsStepCount;
            while (run.Engine.Clock.PhysicsStepCount - start < 10) run.Host.RunFrames(1);
            Vec3 v = body.Velocity;
            // A sideways part would mean the dozer was not facing along z, and v.Z alone would
            // then understate its speed.
            Assert.True(MathF.Abs(v.X) < 1e-3f * v.Z, $"velocity {v}");
            return (v.Z, movement._powerBooster.GetCurrentValue());
        }

        var plain = Drive(1, new Vec2(0f, 1f));
        var strong = Drive(powerLevel, new Vec2(0f, 0.3f));

        Assert.True(strong.Power > plain.Power);
        // From rest, under the same drag and for the same number of steps, speed is proportional
        // to the push, so mass and drag cancel out of the ratio. The stronger run uses a
        // deflection of 0.3 against 1, so if deflection scaled the push the ratio would come out
        // at less than a third of the expected one.
        Assert.Equal(strong.Power / plain.Power, strong.Speed / plain.Speed, 3);
    }

    [Fact]
    public void The_dust_runs_at_2_from_the_first_frame_until_the_first_step_sets_the_idle_rate_of_1()
    {
        // Frames of half a physics step: the first frame comes before any step, as it does in a level.
        using var t = new TestEngine(frameTime: Clock.FixedStep / 2f);
        SceneObject dozer = t.Create("Dozer");
        dozer.AddComponent<BoxCollider>();
        dozer.AddComponent<RigidBody>(r => r.UseGravity = false);
        SceneObject model = t.Create("Model", dozer.Node);
        BDozerShaker shaker = model.AddComponent<BDozerShaker>();
        var dust = dozer.AddComponent<ParticleSystem>(p =>
        {
            // Emission off and a rate of 5 are values the component must overwrite, so the later
            // checks for an enabled emission and a rate of 2 cannot pass on what was set here.
            p.EmissionEnabled = false;
            p.RateOverTime = 5f;
        });
        Joystick stick = UiKit.Canvas("Stick", sortOrder: 0).Node.SceneObject.AddComponent<Joystick>();
        BDozerMovement movement = dozer.AddComponent<BDozerMovement>(m =>
        {
            m._joystick = stick;
            m._particleSystem = dust;
            m._upgradeParticleSystem = dust;
            m._shaker = shaker;
            m._powerBooster = new PowerBooster { Data = { new PowerBoosterData { PowerValue = 1f } } };
        });

        t.Frames(1);
        Assert.Equal(0, t.Engine.Clock.PhysicsStepCount);
        Assert.Same(dust, movement._particleSystemEmission);
        Assert.True(dust.EmissionEnabled);
        Assert.Equal(2f, dust.RateOverTime);
        Assert.False(shaker._idleTween.IsActive || shaker._movingTween.IsActive);

        // Together with the first frame this makes three half steps, or one and a half steps of
        // time, enough for the first physics step to have run.
        t.Frames(2);
        Assert.Equal(1f, dust.RateOverTime);
        Assert.True(shaker._idleTween.IsActive);
    }

    [Fact]
    public void The_first_step_sets_the_body_up_heavy_and_draggy()
    {
        using var run = Start();
        RigidBody body = Body(run);
        // Wipes the values an earlier step has already set and forgets the body, so the next step
        // has to find it again and set all three numbers anew.
        body.Mass = 1f;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        Movement(run)._rigidbody = null;

        run.Host.RunFrames(2); // at least one physics step

        Assert.Same(body, Movement(run)._rigidbody);
        Assert.Equal((500f, 9f, 500f), (body.Mass, body.Drag, body.AngularDrag));
    }

    [Fact]
    public void Stick_up_heads_to_yaw_270_and_drives_towards_plus_z()
    {
        using var run = Start(new Vec2(0f, 1f));
        // Starts 70° away from the expected heading, so reaching 270 takes a real turn. The
        // sideways drift allowed below leaves room for the travel made while still turning.
        run.Dozer.Node.Rotation = Quat.Euler(0f, 200f, 0f);
        Vec3 start = run.Dozer.Node.Position;
        run.Host.RunSeconds(1.2f);

        Assert.Equal(270f, run.Dozer.Node.EulerAngles.Y, 0);
        Vec3 moved = run.Dozer.Node.Position - start;
        Assert.True(moved.Z > 3f && MathF.Abs(moved.X) < moved.Z * 0.5f, $"moved {moved}");
    }

    [Theory]
    [InlineData(359f, 1f, 2f)] // Euler distance 358: the fast factor although the real turn is 2°
    [InlineData(10f, 12f, 1f)] // Euler distance 2: the plain rate
    public void The_turning_factor_comes_from_the_euler_distance_without_wrap_around(float heading, float targetYaw, float factor)
    {
        using var run = Start();
        BDozerMovement movement = Movement(run);
        movement._rotationSpeed = 10f; // 0.2° a step, so the cap never hides the factor
        movement._rotationSpeedMult = 2f;
        movement._rotationSpeedDelta = 45f;
        // A heading lies 90° behind the stick's compass angle: stick up is 0° and gives -90°,
        // which is 270°. Adding 90° to the wanted yaw gives the stick angle, so a yaw of 1° needs
        // 91°, a stick of about (1, -0.02).
        float look = (targetYaw + 90f) * MathUtil.Deg2Rad;
        run.Host.JoystickScript = _ => new Vec2(MathF.Sin(look), MathF.Cos(look));
        run.Dozer.Node.Rotation = Quat.Euler(0f, heading, 0f);

        Quat before = run.Dozer.Node.Rotation;
        long stepsBefore = run.Engine.Clock.PhysicsStepCount;
        run.Host.RunFrames(3);
        long steps = run.Engine.Clock.PhysicsStepCount - stepsBefore;

        // The turn is the factor times 0.2° for each step that ran: two steps give 0.8° in the
        // first case and 0.4° in the second, both short of the 2° that separate heading and
        // target.
        Assert.Equal(factor * 10f * Clock.FixedStep * steps, Quat.Angle(before, run.Dozer.Node.Rotation), 2);
    }

    [Fact]
    public void Releasing_the_stick_coasts_to_rest_with_the_idle_sound_and_shake()
    {
        using var run = Start(new Vec2(1f, 0f));
        run.Host.RunSeconds(1f);
        var shaker = run.Dozer.GetComponentInChildren<BDozerShaker>()!;
        AudioSource loop = SoundsController.Instance!._truckSfxAudioSource!;
        // Taken while driving, as the reference for the idle volume, which must come out at 0.4 of
        // it.
        float fullVolume = loop.Volume;
        Assert.True(shaker._movingTween.IsActive);
        Assert.Equal(7f, Movement(run)._particleSystem.RateOverTime);
        float speed = Body(run).Velocity.Length;
        Assert.True(speed > 5f, $"top speed {speed}");

        run.Host.JoystickScript = _ => Vec2.Zero;
        run.Host.RunFrames(2); // at least one physics step
        // A drag of 9 over a step of 0.02 s takes off well over a tenth of the speed, so one step
        // without push is enough to get below this bound.
        Assert.True(Body(run).Velocity.Length < speed / 1.1f);
        run.Host.RunSeconds(1.5f);

        Assert.True(Body(run).Velocity.Length < 0.05f, $"still moving at {Body(run).Velocity} at {run.Dozer.Node.Position}");
        Assert.Equal(fullVolume * 0.4f, loop.Volume, 4);
        Assert.True(loop.IsPlaying);
        Assert.True(shaker._idleTween.IsActive);
        Assert.False(shaker._movingTween.IsActive);
        Assert.Equal(1f, Movement(run)._particleSystem.RateOverTime);
    }

    [Theory]
    [InlineData(BoosterType.Capacity)]
    [InlineData(BoosterType.Power)]
    [InlineData(BoosterType.Debris)]
    [InlineData(BoosterType.Cash)]
    public void Any_booster_upgrade_plays_the_burst_once(BoosterType type)
    {
        using var run = Start();
        ParticleSystem burst = Movement(run)._upgradeParticleSystem;
        Assert.False(burst.IsPlaying);

        EventManager.DoFireBoosterLevelChangedEvent(type);
        run.Host.RunFrames(2);

        // More particles than BurstCount would mean the burst had been fired twice. The zero after
        // two more seconds shows that it does not repeat.
        Assert.InRange(burst.ParticleCount, 1, burst.BurstCount);
        run.Host.RunSeconds(2f);
        Assert.Equal(0, burst.ParticleCount);
    }

    [Fact]
    public void The_menu_hides_on_the_first_deflected_step_and_not_on_a_centred_touch()
    {
        using var run = Start(Vec2.Zero);
        var menu = run.Engine.Scenes.ActiveScene.FindComponent<MainMenuView>()!;
        var raised = new List<CameraState>();
        OnChangeCameraSignature handler = (s, _) => raised.Add(s);
        EventManager.OnChangeCameraState += handler;

        // A stick script that returns zero still runs for half a second here, so the menu stays
        // because of the missing deflection and not because no input arrived.
        run.Host.RunSeconds(0.5f);
        Assert.True(menu.SceneObject.ActiveSelf);

        run.Host.JoystickScript = _ => new Vec2(0f, 0.3f);
        run.Host.RunSeconds(0.5f);

        Assert.False(menu.SceneObject.ActiveSelf);
        // Half a second of deflection covers many physics steps, yet one camera change is
        // recorded: the switch to following happens on the first of them and is not raised again.
        Assert.Equal(new[] { CameraState._follow }, raised);
        EventManager.OnChangeCameraState -= handler;
    }
}
