/*
 * Loads the level scene three times in one engine, with the figure collectors attached through the
 * hook that runs before the first load. The collection areas must then add up over all three
 * loads, while a weak reference to the first loader must have gone dead.
 */
using System.Runtime.CompilerServices;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Tests.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Levels;

/// <summary>The run's figures add up over level loads and hold on to no level that is over.</summary>
public class RunFiguresTests
{
    [Fact]
    public void The_figures_of_a_long_run_keep_their_sums_but_not_the_levels_played_before()
    {
        LevelFigures? levels = null;
        BrickFigures? bricks = null;
        using var run = new LevelSceneRun(level: 3, beforeLoad: e =>
        {
            levels = LevelFigures.Attach(e);
            bricks = BrickFigures.Attach(e);
        });
        run.Host.RunSeconds(0.5f);
        int areas = levels!.CollectionAreas;
        Assert.True(areas > 0);
        WeakReference first = Remember(run.Engine);

        for (int load = 0; load < 2; load++)
        {
            run.Engine.Scenes.Load(GameScenes.Level);
            run.Host.RunSeconds(0.5f);
        }
        // The second collection reclaims what the first could only queue for finalization, so the
        // check does not depend on when finalizers run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(first.IsAlive, "the first level's loader is still held after two more loads");
        // Each load builds level 3 again and adds the same areas: with 2 areas the sum is 6.
        Assert.Equal(3 * areas, levels.CollectionAreas);
        Assert.Equal(3, levels.Level);
        Assert.Equal(0, bricks!.PropsCollected);
    }

    // Not inlined, so no local of the test keeps the loader alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Remember(Engine engine) => new(engine.Scenes.ActiveScene.FindComponent<LevelLoader>());
}
