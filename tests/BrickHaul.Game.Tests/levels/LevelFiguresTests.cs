/*
 * Plays level 10 and then level 1 in one engine and checks the totals LevelFigures gathers across
 * both. It is attached before the first load, so that it sees both levels, and the events are
 * fired by hand in place of real deliveries.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Levels;

public sealed class LevelFiguresTests
{
    [Fact]
    public void The_figures_sum_the_areas_of_every_level_played_and_count_every_brick_an_area_counts()
    {
        EventManager.ClearAllHandlers();
        using var engine = new Engine(new EngineOptions { Seed = 2 });
        engine.Prefs.SetInt("CurrentLevel", 10);
        GameScenes.Register(engine);
        LevelFigures figures = LevelFigures.Attach(engine);
        var host = new HeadlessHost(engine);

        engine.Scenes.LoadNow(GameScenes.Level);
        host.RunFrames(2);
        // The argument is a running count, yet each event stands for one brick: three here and one
        // later make 4, not 1 + 2 + 3 + 1 = 7.
        for (int i = 1; i <= 3; i++) EventManager.DoFireOnCollectionAreaBrickCountChanged(i, Vec3.Zero);
        engine.Prefs.SetInt("CurrentLevel", 1);
        engine.Scenes.LoadNow(GameScenes.Level);
        host.RunFrames(2);
        EventManager.DoFireOnCollectionAreaBrickCountChanged(1, Vec3.Zero);

        var report = new Dictionary<string, double>();
        figures.AddTo(report);
        Assert.Equal(1, report["level"]);
        Assert.Equal(3 + 1, report["collectionAreas"]);
        Assert.Equal(4, report["bricksDelivered"]);
        EventManager.ClearAllHandlers();
    }
}
