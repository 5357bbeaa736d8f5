/*
 * Drives the booster buttons of the main menu through a MenuRig, which is given a level, an amount
 * of cash and one price table per booster. A test runs a frame, presses a button or calls Show,
 * then reads the effects on cash, booster level, stored preferences, analytics, sound and
 * animation. The cases fall into three groups: when a level sells and what the button then
 * displays, how the arrow's bounce and the button's punch move over time, and how stored values
 * behave after a restart or a hand edit.
 */
using BrickHaul.Game.Audio;
using BrickHaul.Game.Core;
using BrickHaul.Game.Tests.Audio;
using BrickHaul.Game.Tests.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Boosters;

public class BoosterMainMenuButtonTests
{
    /// <summary>
    /// The second number of an entry is the price of reaching that entry's level. From level 1 the
    /// next price is 50, then 120; the first entry's 0 is not charged.
    /// </summary>
    private static readonly (int, int)[] Cheap = { (10, 0), (12, 50), (14, 120) };
    private static readonly (int, int)[] Single = { (10, 0) };
    private static readonly (int, int)[] Free = { (10, 0), (12, 0), (14, 30) };

    [Fact]
    public void At_the_last_level_price_and_arrow_hide_and_a_press_changes_nothing()
    {
        // With one entry, level 1 is already the last. The price text still holds "-1", the value
        // for no next level, so hiding the price is what keeps it off the screen.
        using var rig = new MenuRig(level: 2, cash: 500, Single);
        rig.Engine.Frames(1);
        var button = rig.Button(0);

        Assert.Equal("Lvl 1", button._levelText.Text);
        Assert.Equal("-1", button._priceText.Text);
        Assert.False(rig.PriceShown(0));
        Assert.False(rig.ArrowShown(0));

        button.OnPress();
        Assert.Equal(500, rig.PlayerData.CashAmount);
        Assert.Equal(1, rig.Boosters[0].CurrentLevel);
        Assert.Empty(rig.Analytics.Events);
    }

    /// <summary>
    /// The limit is inclusive: 49 is one short of the price of 50, 50 buys and leaves 0, and 80
    /// leaves 30. One press buys one level only.
    /// </summary>
    [Theory]
    [InlineData(49, false, 49, 1)]
    [InlineData(50, true, 0, 2)]
    [InlineData(80, true, 30, 2)]
    public void The_arrow_and_a_press_follow_whether_the_price_is_affordable(int cash, bool affordable, int cashAfter, int levelAfter)
    {
        using var rig = new MenuRig(level: 2, cash: cash, Cheap);
        rig.Engine.Frames(1);

        Assert.Equal(affordable, rig.ArrowShown(0));
        rig.Button(0).OnPress();

        Assert.Equal(cashAfter, rig.PlayerData.CashAmount);
        Assert.Equal(levelAfter, rig.Boosters[0].CurrentLevel);
        Assert.Equal(levelAfter, rig.Engine.Engine.Prefs.GetInt("Booster_Capacity", 1));
    }

    /// <summary>
    /// With no cash a price of 0 can still be paid, so hidden price and arrow do not mean that
    /// nothing is for sale. After the press the next price is 30, and the price appears.
    /// </summary>
    [Fact]
    public void A_free_level_hides_price_and_arrow_yet_still_sells()
    {
        using var rig = new MenuRig(level: 2, cash: 0, Free);
        rig.Engine.Frames(1);
        Assert.False(rig.PriceShown(0));
        Assert.False(rig.ArrowShown(0));

        rig.Button(0).OnPress();

        Assert.Equal(2, rig.Boosters[0].CurrentLevel);
        Assert.Equal(0, rig.PlayerData.CashAmount);
        Assert.True(rig.PriceShown(0));
        Assert.Equal("Lvl 2", rig.Button(0)._levelText.Text);
    }

    [Fact]
    public void A_purchase_refreshes_every_button_and_announces_the_new_level()
    {
        // 60 covers either booster at 50 but not both. Pressing button 1 must therefore also take
        // the arrow off button 0, which shows that the refresh reaches the buttons that were not
        // pressed.
        using var rig = new MenuRig(level: 3, cash: 60, Cheap, Cheap);
        var upgraded = new List<BoosterType>();
        OnBoosterLevelChangedSignature handler = upgraded.Add;
        EventManager.OnBoosterLevelChangedEvent += handler;
        rig.Engine.Frames(1);
        Assert.True(rig.ArrowShown(0));
        Assert.True(rig.ArrowShown(1));

        rig.Button(1).OnPress();

        Assert.False(rig.ArrowShown(0)); // 10 left, the other booster costs 50
        Assert.False(rig.ArrowShown(1));
        Assert.Equal(new[] { BoosterType.Power }, upgraded);
        Assert.Equal(new[] { "design Boosts:Power 2" }, rig.Analytics.Events);
        // The event is static, so the handler would stay subscribed after this test if it were not
        // removed.
        EventManager.OnBoosterLevelChangedEvent -= handler;
    }

    [Fact]
    public void Repeated_shows_run_one_bounce_from_the_rest_position()
    {
        using var rig = new MenuRig(level: 2, cash: 500, Cheap);
        rig.Engine.Frames(1);
        var button = rig.Button(0);
        Vec3 rest = button._upArrowPosition;

        rig.Engine.Frames(30);
        Assert.True(button._upArrow.LocalPosition.Y > rest.Y + 1f);
        // With the bounce already running, this is the number of tweens to keep to. If Show added
        // a bounce without stopping the old one, the later count would be higher.
        int live = rig.Engine.Engine.Tweens.Count;
        button.Show();
        button.Show();
        Assert.Equal(rest, button._upArrow.LocalPosition);
        rig.Engine.Frames(1);
        Assert.Equal(live, rig.Engine.Engine.Tweens.Count);

        // A bounce started from a raised position would peak more than 20 above the rest, so the
        // upper bound catches a start from the wrong place and the lower one a rise cut short.
        float highest = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            rig.Engine.Frames(1);
            highest = MathF.Max(highest, button._upArrow.LocalPosition.Y);
        }
        Assert.InRange(highest - rest.Y, 19.5f, 20.001f);
    }

    [Theory]
    [InlineData(50, true)]
    [InlineData(49, false)]
    public void A_purchase_plays_the_upgrade_sound_and_punches_the_button_and_a_refused_press_does_neither(int cash, bool buys)
    {
        using var rig = new MenuRig(level: 2, cash: cash, Cheap);
        var device = new RecordingDevice();
        // The recording device is in place before the sound controller is created, so the clips
        // started by a press are recorded rather than played.
        rig.Engine.Engine.Audio.UseDevice(device);
        rig.Engine.Create("Sounds").AddComponent<SoundsController>();
        rig.Engine.Frames(1);
        Node node = rig.Button(0)._button.Node;
        Vec3 rest = node.LocalScale;

        rig.Button(0).OnPress();
        // The largest distance from the resting scale in either direction, since a punch may swing
        // below it as well as above.
        float widest = 0f;
        for (int i = 0; i < 20; i++)
        {
            rig.Engine.Frames(1);
            widest = MathF.Max(widest, MathF.Abs(node.LocalScale.X - rest.X));
        }

        Assert.Equal(buys ? 1 : 0, device.Starts.Count(s => s.Clip == "booster_upgrade"));
        if (buys) Assert.InRange(widest, 0.15f, 0.5001f); // a punch of 0.5 that dies away
        else Assert.Equal(0f, widest);
        Assert.Equal(rest, node.LocalScale); // back at rest once its 0.25 s are over
    }

    [Fact]
    public void The_arrow_rises_20_over_one_and_a_half_seconds_drops_back_in_0_4_and_starts_again()
    {
        using var rig = new MenuRig(level: 2, cash: 500, Cheap);
        rig.Engine.Frames(1);
        var button = rig.Button(0);
        // Show restarts the bounce from rest, so the times below count from here: top at 1.5 s,
        // bottom at 1.9 s, and 2.65 s is halfway up the second rise.
        button.Show();
        float rest = button._upArrowPosition.Y;
        float Height() => button._upArrow.LocalPosition.Y - rest;

        rig.Engine.Seconds(1.5f);
        Assert.InRange(Height(), 19.5f, 20.001f);
        rig.Engine.Seconds(0.4f);
        Assert.InRange(Height(), -0.001f, 1.5f);
        rig.Engine.Seconds(0.75f); // halfway up the next rise
        Assert.InRange(Height(), 5f, 17f);
    }

    [Fact]
    public void An_arrow_resting_at_the_zero_vector_is_taken_afresh_from_wherever_its_bounce_was_stopped()
    {
        using var rig = new MenuRig(level: 2, cash: 500, Cheap);
        rig.Engine.Frames(1);
        var button = rig.Button(0);
        // A stored rest of exactly zero counts as not yet recorded, so Show takes the arrow's
        // current position instead. The first Show finds zero again; the second finds the raised
        // arrow and makes that height the new rest. A rest other than zero is kept, as the
        // repeated shows above rely on.
        button._upArrowPosition = Vec3.Zero;
        button._upArrow.LocalPosition = Vec3.Zero;
        button.Show();
        rig.Engine.Seconds(0.5f);
        float raised = button._upArrow.LocalPosition.Y;
        Assert.True(raised > 1f);

        button.Show();

        Assert.Equal(raised, button._upArrowPosition.Y);
        Assert.Equal(raised, button._upArrow.LocalPosition.Y);
    }

    [Fact]
    public void Levels_and_cash_bought_survive_a_restart()
    {
        string dir;
        // KeepData leaves the directory in place when the rig is disposed. The block ends before
        // the second engine opens the same directory.
        using (var rig = new MenuRig(level: 2, cash: 200, Cheap) { KeepData = true })
        {
            rig.Engine.Frames(1);
            rig.Button(0).OnPress();
            rig.Button(0).OnPress();
            dir = rig.Dir;
        }
        using var engine = new Engine(new EngineOptions { DataDirectory = dir });
        // The fallbacks, 1 and 10, differ from the expected 3 and 30, so a missing key cannot pass
        // for a saved one.
        Assert.Equal(3, engine.Prefs.GetInt("Booster_Capacity", 1));
        Assert.Equal(200 - 50 - 120, engine.Prefs.GetInt("Cash", 10));
        // Disposed before its directory is deleted. The using declaration disposes it once more at
        // the end of the method, so Dispose has to bear a second call.
        engine.Dispose();
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(-40, 2, false)] // negative cash buys nothing, not even a free level
    [InlineData(500, 99, false)] // a stored level past the table reads as the last level
    [InlineData(500, -3, true)] // and one below it as level 1
    public void Hand_edited_values_never_sell_past_the_table_or_beyond_the_cash(int cash, int storedLevel, bool buys)
    {
        using var rig = new MenuRig(level: 2, cash: cash, Free);
        // Stored before the first frame. The row with 99 depends on this being read: a booster at
        // level 1 would sell the free level 2, while 99 becomes level 3 and sells nothing.
        rig.Engine.Engine.Prefs.SetInt("Booster_Capacity", storedLevel);
        rig.Engine.Frames(1);
        var button = rig.Button(0);
        int before = rig.Boosters[0].CurrentLevel;

        button.OnPress();

        Assert.InRange(rig.Boosters[0].CurrentLevel, 1, 3);
        Assert.Equal(buys, rig.Boosters[0].CurrentLevel == before + 1);
        if (buys) Assert.True(rig.PlayerData.CashAmount >= 0);
        else Assert.Equal(cash, rig.PlayerData.CashAmount);
        // At the last level the text is "-1", so a negative price may be held by the label but
        // must not be visible.
        bool negativePrice = button._priceText.Text.StartsWith('-');
        Assert.False(negativePrice && rig.PriceShown(0));
    }
}
