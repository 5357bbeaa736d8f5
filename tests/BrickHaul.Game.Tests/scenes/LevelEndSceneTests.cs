using BrickHaul.Game.Boosters;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Tests.Ui;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>The end of a level in the real level scene: every area reports full, the screen pays, the next level loads.</summary>
public class LevelEndSceneTests
{
    [Fact]
    public void The_players_tap_on_the_reward_screen_and_its_coins_flight_allocate_nothing()
    {
        // The seven coins are made with the screen, so the tap makes none: a key on the host's input, then the
        // flight until six have landed (the seventh pays, which saves). A fresh level won each window, since a
        // screen takes one tap.
        using var run = new LevelSceneRun(level: 3, holdBooks: false);
        LevelCompleteView view = null!;
        void Won()
        {
            run.Engine.Prefs.SetInt("CurrentLevel", 3);
            run.Engine.Scenes.LoadNow(GameScenes.Level);
            run.Host.RunSeconds(0.5f);
            Scene scene = run.Engine.Scenes.ActiveScene;
            scene.FindComponent<MainMenuView>()!.OnPress();
            LevelCompletionHandler handler = scene.FindComponent<LevelCompletionHandler>()!;
            for (int i = 0; i < handler.totalCollectors; i++) EventManager.DoFireOnBrickCollectionCompleted();
            run.Host.RunSeconds(1.5f + 5.1f);
            view = scene.FindComponent<LevelCompleteView>()!;
            Assert.True(view.IsArmed);
        }
        SteadyAllocation.AssertNone(() =>
        {
            run.Engine.Input.SetKey(Key.Enter, true);
            run.Host.RunFrame();
            run.Engine.Input.SetKey(Key.Enter, false);
            run.Host.RunSeconds(1.17f); // the sixth coin lands 1.15 s after the tap, the seventh 1.22 s
        }, "the tap and the coins' flight", before: Won);
        Assert.False(view.IsArmed);
        Assert.Equal(7, view.FlyingIconsMade.Count);
        Assert.Equal(6, view.FlyingIconsMade.Count(c => !c.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(12, 13)]
    [InlineData(50, 50)] // the last level is played again
    public void Filling_every_area_pays_the_total_on_the_tap_and_loads_the_next_level(int level, int next)
    {
        // Completes the areas on the bus without a brick: off the books.
        using var run = new LevelSceneRun(level: level, cash: 40, holdBooks: false);
        var analytics = new RecordingAnalytics();
        run.Engine.Analytics = analytics;
        run.Host.RunSeconds(0.5f);
        Scene scene = run.Engine.Scenes.ActiveScene;
        scene.FindComponent<MainMenuView>()!.OnPress();
        var loader = scene.FindComponent<LevelLoader>()!;
        var handler = scene.FindComponent<LevelCompletionHandler>()!;
        Assert.Equal(loader._collectionAreas.Count, handler.totalCollectors);
        Assert.NotEqual(0, handler.totalCollectors);

        var content = run.Engine.Content;
        int reward = content.LoadData<LevelsData>(LevelsData.AssetName).Levels[level - 1].TotalPartsToCollect;
        float multiplier = content.LoadData<CashBooster>(CashBooster.AssetName).GetCurrentValue();
        int total = reward + (int)MathF.Round(multiplier * reward, MidpointRounding.ToEven);

        for (int i = 0; i < handler.totalCollectors; i++) EventManager.DoFireOnBrickCollectionCompleted();
        run.Host.RunSeconds(1.5f + 5.1f);
        LevelCompleteView view = scene.FindComponent<LevelCompleteView>()!;
        Assert.True(view.IsArmed);
        Assert.Equal("x " + total, view._totalTxt.Text);
        Assert.Equal(next, run.Engine.Prefs.GetInt("CurrentLevel", 0));
        Assert.Contains("complete level_" + level, analytics.Events);

        // A click in the lower part of the window, away from the HUD's buttons.
        Vec2 at = new(run.Engine.ScreenSize.X * 0.5f, run.Engine.ScreenSize.Y * 0.9f);
        run.Host.InputScript = (_, input) => input.SetPointer(at, down: true);
        run.Host.RunFrame();
        run.Host.InputScript = (_, input) => input.SetPointer(at, down: false);
        run.Host.RunFrame();
        run.Host.InputScript = null;
        Assert.False(view.IsArmed);
        run.Host.RunSeconds(1.3f);
        Assert.Equal(40 + total, run.Engine.Prefs.GetInt("Cash", 0));

        run.Host.RunSeconds(1.2f);
        Scene nextScene = run.Engine.Scenes.ActiveScene;
        Assert.NotSame(scene, nextScene);
        run.Host.RunSeconds(0.2f);
        Assert.Equal(next, nextScene.FindComponent<LevelLoader>()!.Level);
        Assert.Equal(40 + total, run.Engine.Prefs.GetInt("Cash", 0));
        Assert.False(run.Engine.Prefs.HasKey(PendingReward.Key));
        Assert.False(nextScene.FindComponent<LevelCompleteView>()!.SceneObject.ActiveSelf);
    }
}
