using BrickHaul.Game.Levels;

namespace BrickHaul.Game.Tests.Levels;

public class PendingRewardTests
{
    [Fact]
    public void The_reward_waits_in_the_store_from_the_ending_until_the_tap_pays_it()
    {
        using var rig = new LevelEndRig(level: 5, cash: 10, multiplier: 1f);
        rig.Handler.SetCollectorCount(1);
        rig.Frames(1);
        rig.Hud.piggyCurrentAmount = 3;
        rig.FillAreas(1);
        rig.Seconds(0.5f);
        Assert.Null(rig.Pending);

        rig.Seconds(0.55f);
        Assert.Equal(105 + 105 + 3, rig.Pending);

        // Piggy cash still arriving before the screen opens is what the screen shows and pays.
        rig.Hud.piggyCurrentAmount = 4;
        rig.Seconds(0.5f);
        Assert.True(rig.View.SceneObject.ActiveSelf);
        Assert.Equal(214, rig.Pending);

        rig.Seconds(5.1f);
        rig.View._continueBtn.OnClick.Invoke();
        rig.Seconds(1.2f);
        Assert.Equal(214, rig.Pending);
        rig.Seconds(0.1f);
        Assert.Null(rig.Pending);
        Assert.Equal(10 + 214, rig.StoredCash);
    }

    [Theory]
    // Seconds after the last area filled that the game was quit, whether the player had tapped, and what
    // the next start finds: the stored level and the cash after it has paid what was left.
    [InlineData(0.5f, false, 3, 10)] // before the ending: the level is played again, nothing was earned yet
    [InlineData(1.2f, false, 4, 10 + 209)] // the level has advanced, the screen has not opened
    [InlineData(4f, false, 4, 10 + 209)] // during the reveal
    [InlineData(30f, false, 4, 10 + 209)] // waiting for the tap
    [InlineData(7.5f, true, 4, 10 + 209)] // coins in flight, tapped at 6.6 s: the seventh lands at 7.82 s
    [InlineData(8f, true, 4, 10 + 209)] // paid in this run; the next start pays nothing more
    public void A_game_quit_on_the_way_to_the_payment_is_paid_once_at_the_next_start(float quitAt, bool tap, int level, int cash)
    {
        string dir;
        using (var first = new LevelEndRig(level: 3, cash: 10, multiplier: 1f) { KeepData = true })
        {
            dir = first.Dir;
            first.Handler.SetCollectorCount(2);
            first.Frames(1);
            first.Hud.piggyCurrentAmount = 3;
            first.FillAreas(2);
            if (tap)
            {
                first.Seconds(6.6f);
                first.View._continueBtn.OnClick.Invoke();
            }
            first.Seconds(quitAt - (tap ? 6.6f : 0f));
        }

        try
        {
            using (var second = new LevelEndRig(dataDirectory: dir) { KeepData = true })
            {
                second.Frames(1);
                Assert.Equal(level, second.StoredLevel);
                Assert.Equal(cash, second.StoredCash);
                Assert.Null(second.Pending);
                Assert.False(second.View.SceneObject.ActiveSelf);
            }
            using (var third = new LevelEndRig(dataDirectory: dir))
            {
                third.Frames(3);
                Assert.Equal(cash, third.StoredCash);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_left_over_reward_is_added_to_the_stored_cash_even_before_anyone_read_it()
    {
        using var rig = new LevelEndRig(cash: 70);
        rig.Engine.Prefs.SetInt(PendingReward.Key, 45);

        Assert.True(PendingReward.PayLeftOver(rig.PlayerData));
        Assert.False(PendingReward.PayLeftOver(rig.PlayerData));
        Assert.Equal(115, rig.StoredCash);
    }
}
