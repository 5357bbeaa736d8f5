/*
 * Checks when step listeners run and what they can read. A probe registered with the physics world
 * and a component on a falling box write to one shared list, so the order of its entries is the
 * order of the calls within a step. The probe also sums the contact impulse on a resting box.
 */
using Jitter2.Dynamics;

namespace BrickHaul.Platform.Tests.Physics;

public class StepListenerTests
{
    /// <summary>Logs where in the step it runs and adds up the step impulse of one body's contacts after the simulation.</summary>
    private sealed class Probe(PhysicsWorld physics, RigidBody watched, List<string> log) : IPhysicsStepListener
    {
        private readonly List<Arbiter> _contacts = new();

        public float Impulse { get; private set; }

        public void BeforeSimulate(float dt) => log.Add("before");

        public void AfterSimulate(float dt)
        {
            log.Add("after");
            // Cleared each step, so the value read at the end belongs to the last step alone.
            Impulse = 0f;
            foreach (PhysicsBody b in physics.SteppedBodies)
            {
                if (b.Rigid != watched || b.J is not { } j) continue;
                PhysicsWorld.SortedContacts(j, _contacts);
                foreach (Arbiter a in _contacts) Impulse += physics.StepImpulse(a);
            }
        }
    }

    [Fact]
    public void After_the_simulation_a_listener_reads_the_impulse_that_holds_a_box_up_before_the_collision_hooks_run()
    {
        using var f = new PhysicsFixture();
        RigidBody resting = f.Box("Resting", new Vec3(0f, 0.5f, 0f), new Vec3(1f, 1f, 1f), mass: 10f).GetComponent<RigidBody>()!;
        // Its underside starts 0.5 m up, so it lands after about 0.32 s, inside the 0.4 s run.
        SceneObject falling = f.Box("Falling", new Vec3(4f, 1f, 0f), new Vec3(1f, 1f, 1f), mass: 1f);
        var log = new List<string>();
        falling.AddComponent<Recorder>(r => r.Log = log);
        var probe = new Probe(f.Physics, resting, log);
        f.Physics.AddStepListener(probe);

        f.Seconds(0.4f);

        // Its weight over one 0.02 s step: 10 kg × 9.81 m/s² × 0.02 s.
        Assert.InRange(probe.Impulse, 1.962f * 0.9f, 1.962f * 1.1f);
        int landed = log.IndexOf("enter");
        // IndexOf gives -1 if the box never landed, and the next line needs an entry before it.
        Assert.True(landed > 0, string.Join(", ", log));
        Assert.Equal("after", log[landed - 1]); // the step's hooks come after its listeners
    }

    private sealed class Recorder : Component
    {
        public List<string> Log = new();

        protected override void OnCollisionEnter(Collision collision)
        {
            // Only the first contact is logged.
            if (!Log.Contains("enter")) Log.Add("enter");
        }
    }
}
