using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

public class WorldEdgeTests
{
    [Fact]
    public void The_town_ends_in_a_hedge_with_a_barrier_where_each_street_leaves_and_the_walls_still_hold_the_dozer_in()
    {
        using var run = new LevelSceneRun(level: 1);
        run.Host.RunSeconds(0.2f);
        Scene scene = run.Engine.Scenes.ActiveScene;
        SceneObject country = scene.Find("Country")!;

        var walls = new List<BoxCollider>();
        scene.Find("Ground")!.GetComponentsInChildren(walls);
        foreach (string name in new[] { "WallSouth", "WallNorth", "WallWest", "WallEast" })
        {
            BoxCollider wall = Assert.Single(walls, w => w.SceneObject.Name == name);
            Assert.True(wall.IsActiveAndEnabled, $"{name} no longer holds the dozer in");
            Assert.False(wall.GetComponent<MeshRenderer>()!.Enabled, $"{name} still shows as a wall");
        }

        // The main and cross streets leave east and west, the avenue's square north.
        var barriers = country.Node.Children.SelectMany(c => c.Children).Where(n => n.SceneObject.Name == "RoadClosed").ToList();
        Assert.Equal(5, barriers.Count);
        var roads = country.Node.Children.Where(n => n.SceneObject.Name == "CountryRoad").ToList();
        Assert.Equal(5, roads.Count);

        // Only looks: nothing out there collides, so play and the physics budget are untouched.
        var colliders = new List<Collider>();
        country.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
    }

    [Fact]
    public void The_dozer_driven_at_a_street_end_stops_at_the_barrier()
    {
        using var run = new LevelSceneRun(level: 1);
        run.Host.RunSeconds(0.2f);
        // Straight west along the main street, out of town if nothing stopped it.
        run.Host.JoystickScript = _ => new Vec2(-1f, 0f);
        run.Host.RunSeconds(8f);

        Assert.InRange(run.Dozer.Node.Position.X, -20f, -15f);
    }

    // Rubble flung off the blade up over the hedge at each side. Nothing out there has a collider, so a piece
    // that gets past the walls drops through the fields.
    [Theory]
    [InlineData("west, over the hedge", -17f, 5f, -1f, 0f)]
    [InlineData("east, over the hedge", 17f, 20f, 1f, 0f)]
    [InlineData("north, over the barrier", 0f, 33.5f, 0f, 1f)]
    [InlineData("south, over the hedge", 0f, -17.5f, 0f, -1f)]
    public void A_piece_flung_hard_at_the_towns_edge_comes_to_rest_on_the_ground_inside_it(string what, float x, float z, float outX, float outZ)
    {
        using var run = new LevelSceneRun(level: 1);
        run.Host.RunSeconds(0.2f);
        PhysicsWorld physics = run.Engine.Physics;
        int caught = physics.CaughtCount;

        SceneObject piece = SceneObject.Create(run.Engine, "Piece");
        piece.Node.Position = new Vec3(x, 1.5f, z);
        piece.AddComponent<BoxCollider>(c => c.Size = new Vec3(0.9f, 0.45f, 0.45f));
        RigidBody body = piece.AddComponent<RigidBody>(r => r.Mass = 5f);
        run.Host.RunFrame();
        body.Velocity = new Vec3(outX * 18f, 5f, outZ * 18f);
        body.AngularVelocity = new Vec3(3f, 5f, 2f);
        run.Host.RunSeconds(4f);

        Vec3 at = piece.Node.Position;
        Ground ground = run.Engine.Scenes.ActiveScene.FindComponent<Ground>()!;
        Vec3 c = ground.TopCenter, half = ground.HalfSize;
        Assert.True(physics.CaughtCount == caught, $"{what}: the piece left the town and was caught by the safety net, now at {at}");
        Assert.True(MathF.Abs(at.X - c.X) < half.X - 0.5f && MathF.Abs(at.Z - c.Z) < half.Z - 0.5f, $"{what}: the piece lies outside the walls at {at}");
        Assert.InRange(at.Y, c.Y, c.Y + 1f);
    }
}
