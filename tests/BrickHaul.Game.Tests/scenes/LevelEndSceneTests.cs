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
    public void The_reward_screen_from_its_show_through_the_players_tap_and_the_coins_flight_allocates_nothing()
    {
        // Its steps, their handlers, the rows' counts and the seven coins are made with the screen: showing it,
        // counting the rows, arming the caption, the tap (a key on the host's input) and the flight until six
        // coins have landed make nothing (the seventh pays, which saves). The level's end has stored the reward,
        // as the screen stores it again. A fresh level each window, since a screen shows and takes a tap once.
        using var run = new LevelSceneRun(level: 3, holdBooks: false);
        LevelCompleteView view = null!;
        void Fresh()
        {
            run.Engine.Scenes.LoadNow(GameScenes.Level);
            run.Host.RunSeconds(0.5f);
            Scene scene = run.Engine.Scenes.ActiveScene;
            scene.FindComponent<MainMenuView>()!.OnPress();
            view = scene.FindComponent<LevelCompleteView>()!;
            // Won, as the level's end stores the reward before the screen shows: saved outside the window.
            PendingReward.Store(view.RewardTotal(12));
            run.Host.RunSeconds(0.5f);
        }
        SteadyAllocation.AssertNone(() =>
        {
            view.Show(12, null);
            run.Host.RunSeconds(5.1f);
            run.Engine.Input.SetKey(Key.Enter, true);
            run.Host.RunFrame();
            run.Engine.Input.SetKey(Key.Enter, false);
            run.Host.RunSeconds(1.17f); // the sixth coin lands 1.15 s after the tap, the seventh 1.22 s
        }, "the reward screen shown, counted, tapped and its coins flown", before: Fresh);
        Assert.Equal("x 12", view._cashTxt.Text);
        Assert.False(view.IsArmed); // armed at 5 s, then tapped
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
