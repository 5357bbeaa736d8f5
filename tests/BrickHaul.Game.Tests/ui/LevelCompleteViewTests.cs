/*
 * Plays the level-complete screen on a LevelEndRig and checks it against a fixed timeline counted
 * from Show. The cash, piggy, bonus and total rows appear at 2.0, 2.6, 3.4 and 4.2 s, and the
 * continue button is armed at 5.0 s. A tap from then on disarms it and sends seven coins to the
 * HUD; the last one lands 1.22 s after the tap and pays the total, and the callback follows a
 * second later. Most waits are chosen from these times, so a change to the view's timing has to be
 * carried through here.
 */
using BrickHaul.Game.Core;
using BrickHaul.Game.Tests.Levels;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

public class LevelCompleteViewTests
{
    private const float Frame = LevelEndRig.Frame;

    /// <summary>The screen shown straight away with a reward, a piggy amount and a callback that counts.</summary>
    private static (LevelEndRig Rig, Func<int> Calls) Shown(int reward, int piggy = 0, float multiplier = 1f, int cash = 10)
    {
        // The caller owns this rig and has to dispose it.
        var rig = new LevelEndRig(cash: cash, multiplier: multiplier);
        rig.Frames(1);
        rig.PlayerData.Load();
        // Has to be set before Show, which fixes the piggy amount for the whole screen.
        rig.Hud.piggyCurrentAmount = piggy;
        int calls = 0;
        rig.View.Show(reward, () => calls++);
        // The count goes out as a function because a plain int in the tuple would be a copy, stuck
        // at zero.
        return (rig, () => calls);
    }

    /// <summary>
    /// The bonus is reward × multiplier, with halves rounded to the even number, and the total is
    /// reward + piggy + bonus. For 1.5, 20 and 12 that is a bonus of 30 and a total of 20 + 12 + 30
    /// = 62.
    /// </summary>
    [Theory]
    // Multiplier, reward, piggy: bonus and total.
    [InlineData(1.5f, 3, 0, 4, 7)] // 4.5 goes to the even 4
    [InlineData(1.5f, 5, 0, 8, 13)] // 7.5 goes to the even 8
    [InlineData(1.5f, 20, 12, 30, 62)]
    [InlineData(1.15f, 10, 0, 12, 22)] // 11.5 in single precision; in double it would be 11.4999998 and give 11
    [InlineData(2f, 0, 0, 0, 0)]
    [InlineData(1f, 7, 3, 7, 17)]
    public void Every_row_ends_exactly_on_its_value_and_the_tap_pays_the_total(float multiplier, int reward, int piggy, int bonus, int total)
    {
        (LevelEndRig rig, _) = Shown(reward, piggy, multiplier, cash: 40);
        using (rig)
        {
            // Just past arming at 5.0 s, so the rows have finished and the press below counts.
            rig.Seconds(5.1f);

            Assert.Equal("x " + reward, rig.View._cashTxt.Text);
            Assert.Equal("x " + piggy, rig.View._piggyTxt.Text);
            Assert.Equal("x " + bonus, rig.View._bonusTxt.Text);
            Assert.Equal("x " + total, rig.View._totalTxt.Text);
            Assert.Equal(total, rig.View._rewardAmount);

            rig.View._continueBtn.OnClick.Invoke();
            // Long enough for the seventh coin, which lands and pays at 1.22 s.
            rig.Seconds(1.3f);
            Assert.Equal(40 + total, rig.StoredCash);
        }
    }

    [Fact]
    public void The_total_counts_up_without_allocating()
    {
        // Declared outside the try because each window replaces the rig; the finally then disposes
        // the last one, also when a check fails.
        LevelEndRig? rig = null;
        try
        {
            // 15,000 over the row's count: the number changes every frame. Each window is a fresh screen, since a
            // row counts once; the rows before it have counted by then.
            SteadyAllocation.AssertNone(() => rig!.Frames(24), "24 frames of the total counting up", before: () =>
            {
                rig?.Dispose();
                (rig, _) = Shown(reward: 5000, multiplier: 2f);
                // The total row starts at 4.2 s, so measuring begins 0.05 s into its count.
                rig.Seconds(4.25f);
            });
            // Skips the leading "x ". A number strictly between 0 and 5000 + 10,000 = 15,000
            // proves the count was still running when the measured frames ended.
            Assert.InRange(int.Parse(rig!.View._totalTxt.Text.AsSpan(2)), 1, 14_999);
        }
        finally
        {
            rig?.Dispose();
        }
    }

    [Fact]
    public void The_piggy_amount_is_the_one_at_show()
    {
        (LevelEndRig rig, _) = Shown(reward: 10, piggy: 4);
        using (rig)
        {
            rig.Frames(2);
            // The piggy changes after Show and must be ignored: the total stays 10 + 10 + 4 = 24
            // and does not become 29.
            rig.Hud.piggyCurrentAmount = 9;
            rig.Seconds(5.1f);

            Assert.Equal("x 4", rig.View._piggyTxt.Text);
            Assert.Equal("x 24", rig.View._totalTxt.Text);
            Assert.Equal(24, rig.View._rewardAmount);
        }
    }

    [Fact]
    public void Each_row_first_shows_at_its_wait_in_the_order_cash_piggy_bonus_total_then_the_button_is_armed()
    {
        (LevelEndRig rig, _) = Shown(reward: 10, piggy: 2);
        using (rig)
        {
            double shownAt = rig.Engine.Clock.Time;
            var rows = new (string Name, Node Node, float Wait)[]
            {
                ("cash", rig.View._cashRow.Node, 2.0f),
                ("piggy", rig.View._piggygRow.Node, 2.6f),
                ("bonus", rig.View._bonusRow.Node, 3.4f),
                ("total", rig.View._totalRow.Node, 4.2f),
                ("tap to continue", rig.View._tapToContinue.Node, 5.0f),
            };
            var firstSeen = new double?[rows.Length];
            double? armedAt = null;
            while (rig.Engine.Clock.Time - shownAt < 5.5)
            {
                rig.Frames(1);
                double t = rig.Engine.Clock.Time - shownAt;
                for (int i = 0; i < rows.Length; i++)
                {
                    // Keeps only the first frame on which the row has any size, since later frames
                    // would overwrite the time.
                    if (firstSeen[i] == null && rows[i].Node.LocalScale.X > 0f) firstSeen[i] = t;
                }
                if (armedAt == null && rig.View.IsArmed) armedAt = t;
            }

            for (int i = 0; i < rows.Length; i++)
            {
                // A row may appear on the frame of its wait or one frame later, but never earlier;
                // 1e-4 absorbs rounding in the summed clock.
                Assert.True(firstSeen[i] is double seen && seen >= rows[i].Wait - 1e-4 && seen <= rows[i].Wait + Frame + 1e-4,
                    $"the {rows[i].Name} row first showed at {firstSeen[i]:0.###} s, not at {rows[i].Wait} s");
            }
            // Arming is held tighter than the rows: half a frame either way leaves room only for
            // the frame nearest 5.0 s.
            Assert.True(armedAt is double armed && Math.Abs(armed - 5.0) < Frame / 2, $"armed at {armedAt:0.###} s");
            // Compares the whole list in order, so an extra, missing or misplaced sound fails as
            // well.
            Assert.Equal(
                new[] { SoundType.LevelComplete, SoundType.ConfettiLevelComplete, SoundType.CoinAdded, SoundType.CoinAdded, SoundType.CoinAdded, SoundType.Coin },
                rig.Played);
        }
    }

    [Fact]
    public void The_reveal_pops_the_panel_starts_the_confetti_and_raises_the_banner_and_the_card()
    {
        (LevelEndRig rig, _) = Shown(reward: 10);
        using (rig)
        {
            // Read before any frame has run since Show: the panel and the card both start from
            // nothing.
            Assert.Equal(0f, rig.View._container.Node.LocalScale.X);
            Assert.Equal(0f, rig.View._background.Height);
            rig.Seconds(0.3f);
            Assert.Equal(1f, rig.View._container.Node.LocalScale.X, 3);
            Assert.True(rig.View._particleSystem.IsPlaying);
            rig.Seconds(0.4f);
            Assert.True(rig.View._particleSystem.VisibleCount > 20, $"{rig.View._particleSystem.VisibleCount} pieces of confetti in the air");
            rig.Seconds(1.5f);
            Assert.Equal(400f, rig.View._banner.Node.LocalPosition.Y, 3);
            Assert.Equal(800f, rig.View._background.Height, 3);
            Assert.Equal(700f, rig.View._background.Width, 3);
            Assert.Equal(1f, rig.View._youhaveEarned.Node.LocalScale.X, 3);
            // Still raining while the rows count up; then the last pieces fall off the bottom.
            rig.Seconds(3f);
            Assert.True(rig.View._particleSystem.VisibleCount > 20, $"{rig.View._particleSystem.VisibleCount} pieces of confetti at 5.2 s");
            // Brings the clock to 11.2 s, by which time the confetti must have stopped and emptied
            // by itself.
            rig.Seconds(6f);
            Assert.Equal(0, rig.View._particleSystem.VisibleCount);
            Assert.False(rig.View._particleSystem.IsPlaying);
        }
    }

    [Fact]
    public void Taps_and_keys_before_the_button_is_armed_do_nothing()
    {
        (LevelEndRig rig, Func<int> calls) = Shown(reward: 10);
        using (rig)
        {
            // Still short of arming at 5.0 s. The tap is then tried by key, by pointer and by
            // calling the button directly.
            rig.Seconds(4.8f);
            rig.PressKey(Key.Enter);
            rig.Click(new Vec2(270f, 480f));
            rig.View._continueBtn.OnClick.Invoke();
            Assert.False(rig.View.IsArmed);

            rig.Seconds(0.3f);
            Assert.True(rig.View.IsArmed);
            // A tap takes 2.22 s to reach its callback, so within 3 s an early tap that had merely
            // been stored up would show itself.
            rig.Seconds(3f);
            Assert.DoesNotContain(SoundType.ButtonClick, rig.Played);
            Assert.Equal(10, rig.StoredCash);
            Assert.Equal(0, calls());
            Assert.Empty(rig.View.FlyingIconsMade);
        }
    }

    [Fact]
    public void A_press_begun_before_the_button_is_armed_does_not_count_when_let_go_after()
    {
        (LevelEndRig rig, Func<int> calls) = Shown(reward: 10);
        using (rig)
        {
            var at = new Vec2(270f, 480f);
            rig.Seconds(4.9f);
            rig.Host.InputScript = (_, input) => input.SetPointer(at, down: true);
            // The pointer stays down from 4.9 s to 5.2 s, across the moment of arming, and is
            // released only afterwards.
            rig.Seconds(0.3f);
            Assert.True(rig.View.IsArmed);
            rig.Host.InputScript = (_, input) => input.SetPointer(at, down: false);
            rig.Frames(1);
            rig.Host.InputScript = null;

            Assert.True(rig.View.IsArmed);
            Assert.DoesNotContain(SoundType.ButtonClick, rig.Played);
            Assert.Empty(rig.View.FlyingIconsMade);

            // A press made after arming is the tap.
            rig.Click(at);
            Assert.Equal(1, rig.Count(SoundType.ButtonClick));
            rig.Seconds(2.5f);
            // 10 stored + 10 reward + 10 bonus = 30, so the ignored press paid nothing extra.
            Assert.Equal(30, rig.StoredCash);
            Assert.Equal(1, calls());
        }
    }

    [Theory]
    [InlineData("click")]
    [InlineData("click on the card")]
    [InlineData("click on the caption")]
    [InlineData("space")]
    [InlineData("key the game has no name for")]
    public void Once_armed_a_click_anywhere_or_any_key_is_the_tap(string how)
    {
        (LevelEndRig rig, Func<int> calls) = Shown(reward: 10);
        using (rig)
        {
            rig.Seconds(5.05f);
            switch (how)
            {
                case "click": rig.Click(new Vec2(60f, 900f)); break;
                // Aims at the middle of a child lying over the screen, to show that the text there
                // does not swallow the press.
                case "click on the card": rig.Click(Pointer.Centre(rig.Engine, rig.View._totalTxt.RectTransform)); break;
                case "click on the caption": rig.Click(Pointer.Centre(rig.Engine, rig.View._tapToContinue)); break;
                case "space": rig.PressKey(Key.Space); break;
                default:
                    rig.Host.InputScript = (_, input) => input.PressOtherKey();
                    rig.Frames(1);
                    rig.Host.InputScript = null;
                    break;
            }
            // The tap disarms the view at once, which keeps a second one from paying again.
            Assert.False(rig.View.IsArmed);
            Assert.Equal(1, rig.Count(SoundType.ButtonClick));
            rig.Seconds(2.5f);
            Assert.Equal(30, rig.StoredCash);
            Assert.Equal(1, calls());
        }
    }

    [Fact]
    public void Screenshot_and_full_screen_keys_are_not_the_tap()
    {
        (LevelEndRig rig, _) = Shown(reward: 10);
        using (rig)
        {
            rig.Seconds(5.05f);
            rig.PressKey(Key.F12);
            rig.PressKey(Key.F11);
            Assert.True(rig.View.IsArmed);
        }
    }

    [Fact]
    public void Seven_coins_jump_to_the_hud_and_the_seventh_landing_pays_once_with_the_callback_a_second_later()
    {
        (LevelEndRig rig, Func<int> calls) = Shown(reward: 20, piggy: 5, multiplier: 1.5f, cash: 100);
        using (rig)
        {
            rig.Seconds(5.1f);
            int cashEvents = 0;
            // Kept in a variable so that the same delegate can be taken off the static event at
            // the end.
            AddCashEventSignature counter = () => cashEvents++;
            EventManager.OnAddCashEvent += counter;
            // The reveal has already played this sound, so landings are counted from here.
            int coinsBefore = rig.Count(SoundType.Coin);

            rig.View._continueBtn.OnClick.Invoke();
            // A second press in the same frame must add nothing: seven coins, not fourteen, and
            // one click sound.
            rig.View._continueBtn.OnClick.Invoke();
            double tappedAt = rig.Engine.Clock.Time;
            Assert.Equal(7, rig.View.FlyingIconsMade.Count);
            Assert.Equal(1, rig.Count(SoundType.ButtonClick));

            // The last copy leaves 6 × 0.07 s after the first and lands 0.8 s after it leaves.
            rig.Seconds(1.22f - Frame);
            Assert.Equal(6, rig.Count(SoundType.Coin) - coinsBefore);
            Assert.Equal(100, rig.StoredCash);
            Assert.Equal(0, cashEvents);

            rig.Frames(1);
            Assert.Equal(7, rig.Count(SoundType.Coin) - coinsBefore);
            Assert.Equal(100 + 20 + 30 + 5, rig.StoredCash);
            Assert.Equal(1, cashEvents);
            Assert.All(rig.View.FlyingIconsMade, c => Assert.False(c.ActiveSelf));
            Vec3 target = rig.HudCashIcon.Node.Position;
            Assert.All(rig.View.FlyingIconsMade, c => Assert.True((c.Node.Position - target).Length < 1e-3f, "a coin stopped short of the HUD's cash icon"));

            // Again one frame short, so the callback is pinned to the very next frame, 1.22 + 1 =
            // 2.22 s after the tap.
            rig.Seconds(1f - Frame);
            Assert.Equal(0, calls());
            rig.Frames(1);
            Assert.Equal(1, calls());
            Assert.True(Math.Abs(rig.Engine.Clock.Time - tappedAt - 2.22) < Frame);

            // Presses after the callback must leave the cash, the event count and the callback
            // count as they are.
            rig.View._continueBtn.OnClick.Invoke();
            rig.PressKey(Key.Space);
            rig.Seconds(3f);
            Assert.Equal(155, rig.StoredCash);
            Assert.Equal(1, cashEvents);
            Assert.Equal(1, calls());
            EventManager.OnAddCashEvent -= counter;
        }
    }

    [Fact]
    public void Without_a_callback_the_tap_still_pays_once()
    {
        using var rig = new LevelEndRig(cash: 10);
        rig.Frames(1);
        rig.PlayerData.Load();
        rig.View.Show(25, null);
        rig.Seconds(5.1f);
        rig.View._continueBtn.OnClick.Invoke();
        rig.Seconds(3f);
        // The second press comes after payment. The cash still ends at 10 + 25 + 25 = 60, and no
        // level load has been asked for or made.
        rig.View._continueBtn.OnClick.Invoke();
        rig.Seconds(2f);

        Assert.Equal(60, rig.StoredCash);
        Assert.Null(rig.Pending);
        Assert.Equal(0, rig.LevelLoads);
    }
}
