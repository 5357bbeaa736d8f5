using System.Diagnostics;
using BrickHaul.Game.Core;
using BrickHaul.Platform;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace BrickHaul.Bench;

/// <summary>
/// The town of the <c>town</c> bench (every building template, props, the real dozer with its collector)
/// left alone with the dozer idle until it has settled, then stepped side by side with a bare Jitter2 world
/// holding the same bodies: the same shapes, poses, masses, motion types, sleep and solver settings, without
/// the game's hooks, triggers and filters. Prints physics microseconds per step of both and their ratio, and
/// fails when the game's step costs more than 1.5 times the bare one, a settled body stays awake or the step
/// allocates. With --quick it measures fewer steps and leaves the ratio unchecked (a busy machine cannot
/// time reliably), checking only what does not depend on the machine's speed.
/// </summary>
public static class SettledBench
{
    internal const double MaxRatio = 1.5;
    private const int SettleSteps = 1500;
    private const int WarmupSteps = 300;
    private const int FullRounds = 20;
    private const int QuickRounds = 4;
    private const int StepsPerRound = 100;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int rounds = quick ? QuickRounds : FullRounds;
        EventManager.ClearAllHandlers();
        using var engine = new Engine(new EngineOptions { Seed = 3 });
        GameComponents.Register(engine.Content);
        engine.Scenes.Register(0, "Town", e => TownBench.BuildTown(e));
        engine.Scenes.LoadNow(0);
        var host = new HeadlessHost(engine, Clock.FixedStep);
        host.RunFrames(5);
        var roots = new List<DemolishableObject>();
        engine.Scenes.ActiveScene.FindComponents(roots);
        foreach (DemolishableObject d in roots)
        {
            if (d.Kind == DemolitionKind.Building) d.Initialise();
        }

        // Nothing touches the stick: the town and the dozer come to rest as a player would leave them.
        host.RunFrames(SettleSteps);
        Beside f = StepBeside(engine, rounds);
        Console.WriteLine($"settled: {f.Bodies} bodies in the game's world, {f.BareBodies} in the bare one; awake {f.Awake} and {f.BareAwake}");
        Console.WriteLine("physics step: " + f);
        bool ok = true;
        if (f.Ratio > MaxRatio && !quick)
        {
            Console.WriteLine(FormattableString.Invariant($"FAIL: the game's settled step costs {f.Ratio:0.00}x the bare one, more than {MaxRatio:0.0}x."));
            ok = false;
        }
        if (f.Awake != 0)
        {
            Console.WriteLine($"FAIL: {f.Awake} bodies are still awake in a settled town with the dozer idle.");
            ok = false;
        }
        if (f.Bytes != 0)
        {
            Console.WriteLine("FAIL: the settled step allocates.");
            ok = false;
        }
        return ok ? 0 : 1;
    }

    /// <summary>The game's settled step beside the bare library's on the same bodies, and the whole frame.</summary>
    internal readonly record struct Beside(double GameMs, double BareMs, double FrameMs, long Bytes, int Steps, int Bodies, int BareBodies, int Awake, int BareAwake)
    {
        public double Ratio => GameMs / BareMs;

        public override string ToString() => FormattableString.Invariant(
            $"game {GameMs * 1000:0.0} us, bare Jitter2 {BareMs * 1000:0.0} us (median of {Steps}): {Ratio:0.00}x; whole frame {FrameMs * 1000:0.0} us; {Bytes / (double)Steps:0.#} B/step");
    }

    /// <summary>
    /// Copies the bodies of a settled engine's world into a bare Jitter2 world, warms both up, then steps the
    /// game's world, the bare one and whole frames in turns for <paramref name="rounds"/> rounds, so all three
    /// meet the same load of a shared machine.
    /// </summary>
    internal static Beside StepBeside(Engine engine, int rounds)
    {
        PhysicsWorld physics = engine.Physics;
        using var bare = new BareWorld(physics);
        for (int i = 0; i < WarmupSteps; i++)
        {
            StepGame(engine);
            bare.World.Step(Clock.FixedStep, multiThread: false);
        }

        var game = new double[rounds * StepsPerRound];
        var raw = new double[rounds * StepsPerRound];
        var frames = new double[rounds * StepsPerRound];
        long bytes = 0;
        Action gameStep = () => StepGame(engine), bareStep = () => bare.World.Step(Clock.FixedStep, multiThread: false), frame = () => engine.RunFrame(Clock.FixedStep);
        for (int r = 0; r < rounds; r++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < StepsPerRound; i++) game[r * StepsPerRound + i] = Time(gameStep);
            bytes += GC.GetAllocatedBytesForCurrentThread() - a;
            for (int i = 0; i < StepsPerRound; i++) raw[r * StepsPerRound + i] = Time(bareStep);
            for (int i = 0; i < StepsPerRound; i++) frames[r * StepsPerRound + i] = Time(frame);
        }
        return new Beside(Median(game), Median(raw), Median(frames), bytes, game.Length, physics.BodyCount, bare.World.RigidBodies.Count - 1,
            physics.AwakeBodyCount, bare.World.RigidBodies.ActiveCount);
    }

    /// <summary>One physics step of the game's world, as the engine runs it inside a frame, without the frame around it.</summary>
    private static void StepGame(Engine engine)
    {
        engine.Clock.InPhysicsStep = true;
        engine.Physics.Step(Clock.FixedStep);
        engine.Clock.InPhysicsStep = false;
    }

    private static double Time(Action step)
    {
        long t0 = Stopwatch.GetTimestamp();
        step();
        return (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>A Jitter2 world with a copy of every body of the game's world, awake or asleep as it is there.</summary>
    private sealed class BareWorld : IDisposable
    {
        public BareWorld(PhysicsWorld physics)
        {
            World source = physics.World;
            World = new World
            {
                SubstepCount = source.SubstepCount,
                SolverIterations = source.SolverIterations,
                Gravity = source.Gravity,
                SolveMode = source.SolveMode,
            };
            foreach (JRigidBody j in source.RigidBodies)
            {
                // Bodies made ahead for a prop's fragments wait asleep without shapes: nothing to copy.
                if (j == source.NullBody || j.Shapes.Count == 0) continue;
                JRigidBody copy = World.CreateRigidBody();
                foreach (RigidBodyShape shape in j.Shapes)
                {
                    // Triggers push nothing in the game's world; without them the bare world does the same.
                    if (shape is ColliderShape { IsTrigger: true }) continue;
                    RigidBodyShape inner = shape is TransformedShape t ? new TransformedShape(t.OriginalShape, t.Translation, t.Transformation) : shape;
                    copy.AddShape(inner, MassInertiaUpdateMode.Preserve);
                }
                copy.Position = j.Position;
                copy.Orientation = j.Orientation;
                copy.MotionType = j.MotionType;
                copy.Friction = j.Friction;
                copy.Restitution = j.Restitution;
                copy.Damping = j.Damping;
                if (j.MotionType != MotionType.Static)
                {
                    copy.SetMassInertia(j.Mass);
                    copy.AffectedByGravity = j.AffectedByGravity;
                    copy.AllowedMotion = j.AllowedMotion;
                    copy.DeactivationTime = j.DeactivationTime;
                    copy.Velocity = j.Velocity;
                    copy.AngularVelocity = j.AngularVelocity;
                    copy.SetActivationState(j.IsActive);
                }
            }
        }

        public World World { get; }

        public void Dispose() => World.Dispose();
    }
}
