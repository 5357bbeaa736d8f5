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
        if (vy < 20f)
        {
            Assert.Equal(1, f.Physics.CaughtCount);
            string line = Assert.Single(f.Engine.Log.Lines, l => l.Contains("left the town"));
            Assert.Contains("'Crate'", line);
        }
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
