using BrickHaul.Game.Collection;
using BrickHaul.Game.Core;
using BrickHaul.Game.Demolition;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>The real level scene: the dozer standing on an area while bricks fly onto it, land, count, fill the HUD's bar and feed the piggy.</summary>
public sealed class DeliveryAllocationTests
{
    [Fact]
    public void Delivering_bricks_to_an_area_allocates_nothing_once_warm()
    {
        // Bricks are put on the stack by hand, which the brick books would call bricks from nowhere.
        using var run = new LevelSceneRun(level: 50, holdBooks: false);
        run.Host.RunFrames(2);
        LevelLoader loader = run.Engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!;
        CollectionArea area = loader._collectionAreas.OrderByDescending(a => a.RequiredParts).First();
        DozerBrickAnimator stack = run.Dozer.GetComponentInChildren<DozerBrickAnimator>()!;
        BrickType colour = area.CollectorData.BrickType;
        run.Dozer.Node.Position = area.Node.Position;

        // The area takes a brick every 0.07 s and each flies 0.6 s, its marker 0.7 s more to the piggy.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) run.Engine.RunFrame(1f / 60f);
        }
        void Load(int bricks)
        {
            for (int i = 0; i < bricks; i++) stack.AddInBricks(1, colour);
        }
        Load(8);
        Frames(120); // the markers, the flights, the tweens and the lists reach their working size
        Assert.Equal(8, area.CollectedParts);

        int loaded = 8;
        SteadyAllocation.AssertNone(() => Frames(60), "a second of four bricks delivered", before: () =>
        {
            Load(4); // onto the stack outside the window
            loaded += 4;
        });

        Frames(120);
        Assert.Equal(loaded, area.CollectedParts);
        Assert.Equal($"{loaded}/{area.RequiredParts}", area._counterText.Text);
    }

    [Fact]
    public void An_areas_first_deliveries_allocate_nothing_once_another_area_has_had_its()
    {
        // Each area has room for every brick the level can yield, made while it loads.
        using var run = new LevelSceneRun(level: 50, holdBooks: false);
        run.Host.RunFrames(2);
        LevelLoader loader = run.Engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!;
        List<CollectionArea> areas = loader._collectionAreas.OrderByDescending(a => a.RequiredParts).ToList();
        DozerBrickAnimator stack = run.Dozer.GetComponentInChildren<DozerBrickAnimator>()!;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) run.Engine.RunFrame(1f / 60f);
        }
        void Deliver(CollectionArea area, int bricks)
        {
            for (int i = 0; i < bricks; i++) stack.AddInBricks(1, area.CollectorData.BrickType);
            run.Dozer.Node.Position = area.Node.Position;
        }
        Deliver(areas[0], 8);
        Frames(120); // the markers, the flights and the tweens reach their working size on the first area
        Assert.Equal(8, areas[0].CollectedParts);
        int next = 1;

        SteadyAllocation.AssertNone(() => Frames(120), "an area's first eight bricks delivered", before: () => Deliver(areas[next++], 8));
        Assert.All(areas.Take(next), a => Assert.Equal(Math.Min(8, a.RequiredParts), a.CollectedParts));
    }

    [Fact]
    public void The_level_makes_every_brick_it_can_yield_while_loading_so_stacking_the_last_ones_allocates_nothing()
    {
        // Bricks are put on the stack by hand, which the brick books would call bricks from nowhere.
        using var run = new LevelSceneRun(level: 50, holdBooks: false);
        run.Host.RunFrames(2);
        LevelLoader loader = run.Engine.Scenes.ActiveScene.FindComponent<LevelLoader>()!;
        BrickPool pool = loader._brickPool!;
        DozerBrickAnimator stack = run.Dozer.GetComponentInChildren<DozerBrickAnimator>()!;
        BrickType colour = loader._collectionAreas[0].CollectorData.BrickType;
        int planned = loader._brickSpawner.PlannedBricks();
        Assert.True(pool.FreeCount >= planned, $"{pool.FreeCount} free bricks for the {planned} the level can yield");
        int made = Bricks();

        // All but the last few leave the pool for somewhere out of the way: the ones left are the level's last.
        SceneObject parked = SceneObject.Create(run.Engine, "Parked");
        parked.SetActive(false);
        const int last = 14;
        while (pool.FreeCount > last) pool.GetBrick().SetParent(parked.Node);

        void Stack(int bricks)
        {
            for (int i = 0; i < bricks; i++) stack.AddInBricks(1, colour);
            for (int f = 0; f < 30; f++) run.Engine.RunFrame(1f / 60f);
        }
        void Clear()
        {
            foreach (var brick in stack.GetCollectedBricks(int.MaxValue, colour)) brick.SetParent(parked.Node);
        }
        Stack(5); // the tweens, the routines and the sounds reach their working size
        SteadyAllocation.AssertNone(() => Stack(3), "three bricks stacked", before: Clear);

        Assert.Equal(made, Bricks());

        int Bricks()
        {
            var bricks = new List<BrickObject>();
            run.Engine.Scenes.ActiveScene.FindComponents(bricks);
            return bricks.Count;
        }
    }
}
