/*
 * Wins a whole level headless through the joystick, then follows the payout into the next level.
 * LevelPlayer.Step sets the stick before each frame until the completion view becomes active or
 * the clock reaches Limit. After that the parts reward, the booster bonus and the piggy cash must
 * add up to the total on screen, and one key press must bank exactly that sum. The order of reads
 * matters: the stored cash and the old scene are taken before the press so that they can be
 * compared afterwards.
 */
using BrickHaul.Game.Boosters;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Tests.Ui;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

public class LevelPlaythroughTests
{
    // Game seconds the script may take to win a level before the test gives up.
    private const float Limit = 300f;

    [Theory]
    [InlineData(1)]
    [InlineData(7)] // three colours, three areas
    public void A_script_plays_the_level_to_the_end_and_the_tap_pays_the_total_and_loads_the_next(int level)
    {
        using var run = new LevelSceneRun(level: level, cash: 10);
        var analytics = new RecordingAnalytics();
        // Replaces the file analytics the run installed, before the first frame, so the completion
        // event lands in a list the test can read.
        run.Engine.Analytics = analytics;
        run.Host.RunFrames(2);
        Scene scene = run.Engine.Scenes.ActiveScene;
        var loader = scene.FindComponent<LevelLoader>()!;
        var view = scene.FindComponent<LevelCompleteView>()!;
        var player = new LevelPlayer(run.Engine);

        while (!view.SceneObject.ActiveSelf && run.Engine.Clock.Time < Limit)
        {
            player.Step();
            run.Host.RunFrame();
        }
        string areas = string.Join(", ", loader._collectionAreas.Select(a => $"{a.CollectorData.BrickType} {a.CollectedParts}/{a.RequiredParts}"));
        Assert.True(view.SceneObject.ActiveSelf, $"level {level} not won after {Limit} s, {player.Doing}; areas {areas}");
        Assert.All(loader._collectionAreas, a => Assert.Equal(a.RequiredParts, a.CollectedParts));
        Assert.Equal(new[] { "complete level_" + level }, analytics.Events.Where(e => e.StartsWith("complete", StringComparison.Ordinal)));
        // Step is no longer called, so the last push would otherwise stay on the stick.
        run.Engine.Input.ScriptedJoystick = Vec2.Zero;

        run.Host.RunSeconds(5.1f);
        Assert.True(view.IsArmed);
        int reward = run.Engine.Content.LoadData<LevelsData>(LevelsData.AssetName).Levels[level - 1].TotalPartsToCollect;
        float multiplier = run.Engine.Content.LoadData<CashBooster>(CashBooster.AssetName).GetCurrentValue();
        // A half goes to the even neighbour: 0.5 times 5 is 2.5 and gives 2, while 0.5 times 7 is
        // 3.5 and gives 4.
        int bonus = (int)MathF.Round(multiplier * reward, MidpointRounding.ToEven);
        // Every delivered brick flew a marker into the piggy amount before the screen opened.
        int piggy = int.Parse(view._piggyTxt.Text[2..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(piggy > 0, "no piggy cash from the delivered bricks");
        int total = reward + bonus + piggy;
        Assert.Equal("x " + total, view._totalTxt.Text);
        int cash = run.Engine.Prefs.GetInt("Cash", 0);

        // Down for one frame and up in the next makes a single press; the script is then cleared
        // so that no later frame touches the key.
        run.Host.InputScript = (_, input) => input.SetKey(Key.Space, true);
        run.Host.RunFrame();
        run.Host.InputScript = (_, input) => input.SetKey(Key.Space, false);
        run.Host.RunFrame();
        run.Host.InputScript = null;
        run.Host.RunSeconds(2.6f);

        Assert.Equal(cash + total, run.Engine.Prefs.GetInt("Cash", 0));
        Assert.Equal(level + 1, run.Engine.Prefs.GetInt("CurrentLevel", 0));
        Assert.False(run.Engine.Prefs.HasKey(PendingReward.Key));
        Scene next = run.Engine.Scenes.ActiveScene;
        Assert.NotSame(scene, next);
        Assert.Equal(level + 1, next.FindComponent<LevelLoader>()!.Level);
    }
}
