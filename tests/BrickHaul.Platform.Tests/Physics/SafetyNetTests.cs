/*
 * Checks what physics does with a body that leaves the ground: with a ground it is put back and
 * counted, without one it is switched off. Each test sets up its own world, runs simulated
 * seconds, then reads the nodes and the engine log. The line about caught bodies is written only
 * when the ground or the world goes, so a test must bring that about before looking for it.
 */
namespace BrickHaul.Platform.Tests.Physics;

public class SafetyNetTests
{
    [Theory]
    [InlineData(12f, 0f, 0f)]
    [InlineData(-9f, 4f, 9f)]
    [InlineData(0f, 30f, 0f)]
    public void A_body_pushed_off_the_edge_is_put_back_on_the_ground_with_one_log_line(float vx, float vy, float vz)
    {
        using var f = new PhysicsFixture(groundSize: 20f);
        SceneObject crate = f.Box("Crate", new Vec3(8, 0.5f, 8), Vec3.One, mass: 5f);
        RigidBody rb = crate.GetComponent<RigidBody>()!;
        f.Steps(1);
        rb.Velocity = new Vec3(vx, vy, vz);

        f.Seconds(8f);

        Vec3 p = crate.Node.Position;
        Assert.True(crate.ActiveSelf);
        Assert.InRange(p.X, -10f, 10f);
        Assert.InRange(p.Z, -10f, 10f);
        Assert.InRange(p.Y, 0.4f, 0.6f);
        // The throw straight up is back down after 2 × 30 / 9.81 ≈ 6.1 s and need not count as a
        // catch, so only the sideways pushes are checked further.
        if (vy < 20f)
        {
            Assert.Equal(1, f.Physics.CaughtCount);
            // The log hears of it when the town goes.
            Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Contains("left the town"));
            SceneObject.Destroy(f.GroundObject!);
            f.Steps(1);
            string line = Assert.Single(f.Engine.Log.Lines, l => l.Contains("left the town"));
            Assert.Contains("'Crate'", line);
            Assert.DoesNotContain("more", line);
        }
    }

    [Fact]
    public void Bodies_pushed_off_the_edge_again_and_again_are_put_back_allocating_nothing_and_named_in_one_line()
    {
        // Rubble goes over the town's edge several times a level: the first is named, the rest are counted.
        using var f = new PhysicsFixture(groundSize: 20f);
        var crates = new List<RigidBody>();
        for (int i = 0; i < 5; i++) crates.Add(f.Box("Crate" + i, new Vec3(-6f + 3f * i, 0.5f, 8f), Vec3.One, mass: 5f).GetComponent<RigidBody>()!);
        f.Steps(2);
        int next = 0;
        // Each call uses up a fresh crate, so the five crates allow at most five pushes.
        void PushOff()
        {
            crates[next++].Velocity = new Vec3(0f, 0f, 12f);
            f.Seconds(3f);
        }
        // The first catch, the one that gets named, happens before measuring starts.
        PushOff();

        SteadyAllocation.AssertNone(PushOff, "a body pushed off the edge and put back");
        int caught = f.Physics.CaughtCount;
        Assert.Equal(next, caught);
        Assert.All(crates.Take(next), c => Assert.InRange(c.Node.Position.Z, -10f, 10f));

        // Disposing writes the tally; the using disposes again at the end, so a second Dispose has
        // to be harmless.
        f.Dispose();
        string line = Assert.Single(f.Engine.Log.Lines, l => l.Contains("left the town"));
        Assert.Contains("'Crate0'", line);
        Assert.Contains($"{caught - 1} more bodies", line);
    }

    [Fact]
    public void Without_a_ground_a_falling_body_is_parked()
    {
        using var f = new PhysicsFixture(ground: false);
        SceneObject crate = f.Box("Crate", new Vec3(0, 0, 0), Vec3.One);

        f.Seconds(3f);

        Assert.False(crate.ActiveSelf);
        Assert.False(crate.GetComponent<RigidBody>()!.IsInSimulation);
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains("parked"));
    }
}
