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
}
