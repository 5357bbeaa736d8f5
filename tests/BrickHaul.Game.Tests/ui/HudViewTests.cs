/*
 * Drives the HUD that HudRig builds and checks its widgets at chosen moments of each animation.
 * Each test makes its own rig and runs one frame so that the HUD takes up the stored cash and
 * level; then it calls the view or fires the event bus and steps the clock in frames of 0.01 s.
 * Waits are placed just before and just after an animation's end, so changing a duration in the
 * HUD breaks them. The event handlers and the debug flag are static; the rig clears them when made
 * and when disposed, which keeps one test from leaking into the next.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

public class HudViewTests
{
    [Fact]
    public void The_first_frame_shows_the_stored_cash_and_level_an_empty_bar_and_no_piggy_whatever_the_scene_held()
    {
        using var rig = new HudRig(level: 7, cash: 1234);
        // Stale values go in before the first frame, so the checks below pass only if that frame
        // overwrites what the widgets held.
        rig.Hud._piggyText.Text = "99";
        rig.Hud._barFiller.Width = 300f;
        rig.Hud._cashIconFiller.AnchoredPosition = new Vec2(50f, 0f);
        rig.Hud._cashText.Text = "5";

        rig.Engine.Frames(1);

        Assert.Equal("1234", rig.Hud._cashText.Text);
        Assert.Equal(1234, rig.Hud.cashCurrentAmount);
        Assert.Equal("Level 7", rig.Hud._levelText.Text);
        Assert.Equal("0", rig.Hud._piggyText.Text);
        Assert.Equal(0, rig.Hud.PiggyAmount);
        Assert.Equal(0f, rig.Hud._barFiller.Width);
        Assert.Equal(-200f, rig.Hud._cashIconFiller.AnchoredPosition.X);
        Assert.False(rig.Hud._fullText.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The bar is 400 wide and the icon is placed from its middle, so x = 400 × progress − 200:
    /// half progress gives a width of 200 and an icon at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -200f)]
    [InlineData(0.5f, 200f, 0f)]
    [InlineData(1f, 400f, 200f)]
    public void Progress_sets_the_fill_width_and_moves_the_icon_onto_its_end(float progress, float width, float iconX)
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        // The bar first settles at a quarter, 100 wide, so that the case for progress 0 also has a
        // distance to travel; from an empty bar the check at 0.24 s would fail there.
        rig.Hud.OnUpdateProgress(0.25f);
        rig.Seconds(0.3f);

        rig.Hud.OnUpdateProgress(progress);
        rig.Seconds(0.24f);
        Assert.NotEqual(width, rig.Hud._barFiller.Width); // still on its way after 0.24 s of 0.25 s
        rig.Seconds(0.02f);

        Assert.Equal(width, rig.Hud._barFiller.Width, 3);
        Assert.Equal(iconX, rig.Hud._cashIconFiller.Node.LocalPosition.X, 3);
        Assert.Equal(iconX, rig.Hud._cashIconFiller.AnchoredPosition.X, 3);
        Assert.Equal(36f, rig.Hud._barFiller.Height);
    }

    [Fact]
    public void A_progress_step_arriving_mid_animation_continues_from_where_the_bar_and_icon_are()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        rig.Hud.OnUpdateProgress(1f);
        rig.Seconds(0.1f);
        float width = rig.Hud._barFiller.Width;
        float x = rig.Hud._cashIconFiller.Node.LocalPosition.X;
        // Proves the bar is well away from both ends, so that a second step restarting from 0 or
        // from 400 could be told apart from one that continues.
        Assert.InRange(width, 50f, 350f);

        // The new target is 0.25 × 400 = 100, behind the bar's present width, so the ranges below
        // only allow movement backwards.
        rig.Hud.OnUpdateProgress(0.25f);
        rig.Engine.Frames(1);

        // One frame of 0.01 s moves a quarter-second tween only a little from where it started.
        Assert.InRange(rig.Hud._barFiller.Width, width - 30f, width);
        Assert.InRange(rig.Hud._cashIconFiller.Node.LocalPosition.X, x - 30f, x);
        rig.Seconds(0.3f);
        Assert.Equal(100f, rig.Hud._barFiller.Width, 3);
        Assert.Equal(-100f, rig.Hud._cashIconFiller.Node.LocalPosition.X, 3);
    }

    [Fact]
    public void The_full_message_pops_in_pulses_between_one_and_one_point_one_and_shrinks_away()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);

        rig.Hud.ShowFullText();
        Assert.True(rig.Hud._isShowingFullText);
        Assert.True(rig.FullText.SceneObject.ActiveSelf);
        // The scale is zero within the call itself, before any frame has run.
        Assert.Equal(Vec3.Zero, rig.FullText.LocalScale);
        rig.Seconds(0.5f);
        Assert.Equal(1.1f, rig.FullText.LocalScale.X, 3);

        float min = float.MaxValue, max = float.MinValue;
        // These 150 frames cover 1.5 s of pulsing. The samples fall on whole frames and can miss
        // the exact turning points, hence the small slack at both limits.
        for (int i = 0; i < 150; i++)
        {
            rig.Engine.Frames(1);
            min = MathF.Min(min, rig.FullText.LocalScale.X);
            max = MathF.Max(max, rig.FullText.LocalScale.X);
        }
        Assert.InRange(min, 0.999f, 1.01f);
        Assert.InRange(max, 1.09f, 1.1001f);

        // The flag drops at once, but the object stays active until the shrink ends, between 0.14
        // s and 0.16 s later.
        rig.Hud.HideFullText();
        Assert.False(rig.Hud._isShowingFullText);
        rig.Seconds(0.14f);
        Assert.True(rig.FullText.SceneObject.ActiveSelf);
        rig.Seconds(0.02f);
        Assert.False(rig.FullText.SceneObject.ActiveSelf);
        Assert.Equal(0f, rig.FullText.LocalScale.X, 3);
    }

    [Fact]
    public void Showing_while_shown_and_hiding_while_hidden_change_nothing()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);

        rig.Hud.HideFullText();
        Assert.False(rig.FullText.SceneObject.ActiveSelf);
        // An inactive object alone would not show that the call was ignored; a shrink started on
        // the hidden text would still be listed here.
        Assert.False(rig.Engine.Engine.Tweens.IsTweening(rig.FullText));

        rig.Hud.ShowFullText();
        rig.Seconds(0.2f);
        Vec3 scale = rig.FullText.LocalScale;
        rig.Hud.ShowFullText();
        // No frame runs between the two readings, so a pop that started over would show up here as
        // a scale of zero.
        Assert.Equal(scale, rig.FullText.LocalScale);
        rig.Seconds(0.3f);
        Assert.Equal(1.1f, rig.FullText.LocalScale.X, 3); // the first pop ran on to its end
    }

    [Fact]
    public void Hiding_then_showing_within_the_shrink_pops_in_again_from_zero_and_stays()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        rig.Hud.ShowFullText();
        rig.Seconds(1f);

        rig.Hud.HideFullText();
        // 0.1 s falls inside the shrink, which needs about 0.15 s, so its ending is still to come
        // when the text is shown again.
        rig.Seconds(0.1f);
        rig.Hud.ShowFullText();

        Assert.Equal(Vec3.Zero, rig.FullText.LocalScale);
        Assert.True(rig.Hud._isShowingFullText);
        rig.Seconds(0.3f);
        // The cancelled shrink would have ended by now. Had its ending survived, it would have
        // switched the text off.
        Assert.True(rig.FullText.SceneObject.ActiveSelf);
        rig.Seconds(2f);
        Assert.True(rig.FullText.SceneObject.ActiveSelf);
        Assert.InRange(rig.FullText.LocalScale.X, 0.999f, 1.1001f);
    }

    [Fact]
    public void Rapid_piggy_events_reset_the_pop_each_time_and_show_the_running_sum_at_once()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        Node piggy = rig.Hud._piggy.Node;

        EventManager.DoFireAddPiggyCashEvent(1);
        Assert.Equal("1", rig.Hud._piggyText.Text);
        rig.Seconds(0.05f);
        Assert.InRange(piggy.LocalScale.X, 1.05f, 1.2f);

        EventManager.DoFireAddPiggyCashEvent(1);
        // Each event puts the scale back to one before popping, so pops that overlap cannot pile
        // up into an ever larger piggy.
        Assert.Equal(Vec3.One, piggy.LocalScale);
        Assert.Equal("2", rig.Hud._piggyText.Text);
        EventManager.DoFireAddPiggyCashEvent(5);
        Assert.Equal("7", rig.Hud._piggyText.Text);
        Assert.Equal(7, rig.Hud.PiggyAmount);

        // Timed from the last event: the peak comes at 0.1 s and the rest size at 0.2 s, whatever
        // the earlier pops had reached.
        rig.Seconds(0.1f);
        Assert.Equal(1.2f, piggy.LocalScale.X, 3);
        rig.Seconds(0.1f);
        Assert.Equal(1f, piggy.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(100, -30)]
    [InlineData(100, 250)]
    public void A_cash_change_counts_the_label_to_the_new_amount_over_one_second_with_the_icon_held_up(int start, int change)
    {
        using var rig = new HudRig(cash: start);
        rig.Engine.Frames(1);
        int end = start + change;
        Node icon = rig.Hud._cashIcon.Node;

        rig.PlayerData.AddCash(change);
        var shown = new List<int>();
        for (int i = 0; i < 100; i++)
        {
            rig.Engine.Frames(1);
            shown.Add(int.Parse(rig.Hud._cashText.Text));
            // Index 50 is the 51st frame, 0.51 s in, when the icon must be resting at its raised
            // size.
            if (i == 50) Assert.InRange(icon.LocalScale.X, 1.199f, 1.201f);
        }

        Assert.Equal(end, shown[^1]);
        Assert.Equal(end, rig.Hud.cashCurrentAmount);
        Assert.NotEqual(end, shown[85]); // the count takes the whole second
        // Multiplying by the sign lets one ascending check serve both directions: a fall from 100
        // to 70 is compared as −100 up to −70. Repeated values are allowed.
        Assert.Equal(shown.OrderBy(v => v * Math.Sign(change)), shown); // never turns back
        Assert.Contains(shown, v => v != start && v != end);
        rig.Seconds(0.25f);
        Assert.Equal(1f, icon.LocalScale.X, 3);
    }

    [Fact]
    public void The_cash_count_up_allocates_nothing_while_it_counts()
    {
        using var rig = new HudRig(cash: 40);
        rig.Engine.Frames(1);
        Action paid = () => { };
        // 6,000 over the second's count: the label changes every frame. Each window counts afresh once the last
        // count has paid.
        SteadyAllocation.AssertNone(() => rig.Engine.Frames(40), "40 frames of the cash counting up", before: () =>
        {
            // The count lasts one second, so 1.5 s lets the previous window's count finish and pay
            // before the next begins.
            rig.Seconds(1.5f);
            rig.Hud.AddCashAnimated(6000, paid);
            rig.Engine.Frames(5);
        });
        // The label must be caught in mid count. The upper bound is 40 + 3 × 6000 − 1, one short
        // of the amount after three payments.
        Assert.InRange(int.Parse(rig.Hud._cashText.Text), 41, 18_039);
    }

    [Fact]
    public void A_cash_change_starts_the_labels_count_without_allocating_also_while_the_last_counts()
    {
        // A purchase or the reward changes the cash and tells the bus; the label's counts are made with the HUD,
        // so the news, and more news while the first count runs, make nothing. The cash is stored before each
        // window: saving it is the store's work, not the label's.
        using var rig = new HudRig(cash: 40);
        rig.Engine.Frames(1);
        int cash = 40;
        SteadyAllocation.AssertNone(() =>
        {
            EventManager.DoFireAddCashEvent();
            rig.Engine.Frames(20);
            EventManager.DoFireAddCashEvent();
            rig.Engine.Frames(20);
        }, "a cash change told twice, the second while the first counts", before: () =>
        {
            rig.Seconds(1.5f);
            // Each window needs a new amount, or the events would give the label nothing to count
            // to.
            cash += 250;
            rig.Engine.Engine.Prefs.SetInt("Cash", cash);
            rig.Engine.Frames(1);
        });
        // The amount before the last window was cash − 250, so the lower bound demands at least
        // one step of counting.
        Assert.InRange(int.Parse(rig.Hud._cashText.Text, System.Globalization.CultureInfo.InvariantCulture), cash - 249, cash);
        rig.Seconds(1.5f);
        Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Hud._cashText.Text);
    }

    [Fact]
    public void Adding_cash_animated_counts_up_then_pays_and_calls_back()
    {
        using var rig = new HudRig(cash: 40);
        rig.Engine.Frames(1);
        int calls = 0;
        rig.Hud.AddCashAnimated(60, () => calls++);

        rig.Seconds(0.5f);
        Assert.InRange(int.Parse(rig.Hud._cashText.Text), 41, 99);
        Assert.Equal(40, rig.Hud.cashCurrentAmount); // this count leaves the shown amount alone
        // Nothing is stored halfway; the payment and the callback both wait for the count to end,
        // at one second.
        Assert.Equal(40, rig.Engine.Engine.Prefs.GetInt("Cash", 0));
        Assert.Equal(0, calls);
        rig.Seconds(0.52f);

        Assert.Equal(1, calls);
        Assert.Equal(100, rig.Engine.Engine.Prefs.GetInt("Cash", 0));
        // A cash change sets off a one-second count of its own, so the label is read only after
        // that has had time to end on 40 + 60 = 100.
        rig.Seconds(1.1f);
        Assert.Equal("100", rig.Hud._cashText.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_skip_and_panel_work_only_once_debug_is_unlocked(bool unlocked)
    {
        using var rig = new HudRig(level: 4);
        // An empty level scene is enough, since only the number of loads matters.
        rig.Engine.Engine.Scenes.Register(GameScenes.Level, "Level", static _ => { });
        rig.Engine.Frames(1);
        // Must come after the rig is made, because its constructor switches debug off.
        PlayerData.IsDebugEnabled = unlocked;
        int loads = rig.Engine.Engine.Scenes.LoadCount;

        rig.Hud.ShowDebugPanel();
        Assert.Equal(unlocked, rig.Debug.SceneObject.ActiveSelf);
        rig.Hud.CompleteLevel();
        // The load is counted after a frame has run. Unlocked, level 4 becomes 5 with one load
        // more; locked, both numbers stay.
        rig.Engine.Frames(1);

        Assert.Equal(unlocked ? 5 : 4, rig.Engine.Engine.Prefs.GetInt("CurrentLevel", 0));
        Assert.Equal(unlocked ? loads + 1 : loads, rig.Engine.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_panel()
    {
        using var rig = new HudRig();
        rig.Engine.Frames(1);
        Assert.False(rig.Settings.SceneObject.ActiveSelf);

        rig.Hud._settingsBtn.OnClick.Invoke();

        Assert.True(rig.Settings.SceneObject.ActiveSelf);
    }
}
