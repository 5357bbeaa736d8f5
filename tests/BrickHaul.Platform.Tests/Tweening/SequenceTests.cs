/*
 * Checks how a sequence lays child tweens on one timeline and plays them on a simulated clock. A
 * test makes a TestEngine with a known frame time, chains Append, Join, Insert, intervals and
 * callbacks, steps the engine with Frames or Seconds, then compares values or a log of times. The
 * chain has to be finished before the engine steps, because a sequence that has begun refuses
 * further children. Timed supplies logging children for the tests about order; other tests tween
 * nodes or an alpha and look at where the values stand.
 */
namespace BrickHaul.Platform.Tests.Tweening;

public class SequenceTests
{
    /// <summary>Something with an alpha that is not a component, as a plain label model would be.</summary>
    private sealed class Faded : IHasAlpha
    {
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>A timer tween that notes the game time of its first and last steps. A child begins on the frame the timeline reaches it.</summary>
    private static Tween Timed(TweenRunner tweens, float duration, List<string> log, string name, TestEngine te)
    {
        // The flag lives in this call's closure, so a timer logs its first step once however many
        // frames it lasts, and two timers do not share it.
        bool begun = false;
        return tweens.Interval(duration)
            .OnUpdate(() =>
            {
                if (!begun) log.Add($"{name} {te.Engine.Clock.Time:0.00}");
                begun = true;
            })
            .OnComplete(() => log.Add($"{name} done {te.Engine.Clock.Time:0.00}"));
    }

    [Fact]
    public void Appended_tweens_play_one_after_another_and_join_starts_with_the_last_appended()
    {
        using var te = new TestEngine(frameTime: 0.01f);
        var tweens = te.Engine.Tweens;
        var log = new List<string>();
        bool done = false;
        Sequence s = tweens.Sequence()
            .Append(Timed(tweens, 0.2f, log, "a", te))
            .Append(Timed(tweens, 0.3f, log, "b", te))
            .Join(Timed(tweens, 0.1f, log, "c", te))
            .Append(Timed(tweens, 0.1f, log, "d", te))
            .OnComplete(() => done = true);
        // Join lays c beside b, not after it, so the length is 0.2 + 0.3 + 0.1 = 0.6. The 0.1 of c
        // adds nothing because it fits inside b's 0.3.
        Assert.Equal(0.6f, s.Duration, 4);
        te.Seconds(0.65f);
        // The frame that ends one child also takes the first step of the next, hence "a done" and
        // "b" both at 0.20. When b and c start on one frame, b logs first because it was added
        // first.
        Assert.Equal(new[]
        {
            "a 0.01", "a done 0.20",
            "b 0.20", "c 0.20", "c done 0.30", "b done 0.50",
            "d 0.50", "d done 0.60",
        }, log);
        Assert.True(done);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Floating_marker_timeline_fades_in_jumps_alongside_and_fades_out()
    {
        using var te = new TestEngine(frameTime: 0.01f);
        var marker = te.Create("marker");
        var alpha = new Faded();
        var dest = new Vec3(0f, 5f, 0f);
        var events = new List<string>();
        Tween jump = marker.Node.TweenLocalJump(dest, 1f, 1, 0.7f).SetEase(Ease.InCubic);
        Sequence s = te.Engine.Tweens.Sequence()
            .Append(alpha.TweenFade(0f, 0.01f))
            .Append(alpha.TweenFade(1f, 0.2f))
            .Join(jump)
            .Append(alpha.TweenFade(0f, 0.1f))
            .OnComplete(() => events.Add("arrived"));
        // The jump outlasts the fade it is joined to, so that slot is 0.7 long: 0.01 + 0.7 + 0.1 =
        // 0.81. The last fade therefore waits for the landing, not for the end of the fade-in.
        Assert.Equal(0.81f, s.Duration, 4);
        te.Frames(1);
        // One frame of 0.01 is exactly the first fade, so alpha is 0 while the jump stands at its
        // very beginning and has not moved the marker.
        Assert.Equal(0f, alpha.Alpha);
        Assert.Equal(Vec3.Zero, marker.Node.LocalPosition);
        te.Seconds(0.2f); // 0.21: fade-in done, jump under way
        Assert.Equal(1f, alpha.Alpha);
        Assert.True(marker.Node.LocalPosition.Y > 0f);
        te.Seconds(0.5f); // 0.71: landed
        Assert.Equal(dest, marker.Node.LocalPosition);
        // The closing fade still has its 0.1 to run at 0.71, so the sequence must not report
        // completion on landing.
        Assert.Empty(events);
        te.Seconds(0.1f);
        Assert.Equal(0f, alpha.Alpha);
        Assert.Equal(new[] { "arrived" }, events);
    }

    [Fact]
    public void A_child_reads_its_start_when_the_timeline_reaches_it()
    {
        using var te = new TestEngine(frameTime: 0.05f);
        var obj = te.Create("arrow");
        // The second move is created while Y is still 0. Had it taken its start then, it would run
        // from 0 to 0 and the node would drop to 0 as soon as the first move ended.
        Sequence s = te.Engine.Tweens.Sequence()
            .Append(obj.Node.TweenLocalMoveY(20f, 0.5f))
            .Append(obj.Node.TweenLocalMoveY(0f, 0.5f).SetEase(Ease.Linear));
        te.Seconds(0.75f);
        Assert.Equal(10f, obj.Node.LocalPosition.Y, 3); // halfway back down from 20, not from 0
    }

    [Fact]
    public void Restart_forever_sequence_keeps_bouncing_from_its_rest_position()
    {
        using var te = new TestEngine(frameTime: 0.02f);
        var arrow = te.Create("arrow");
        arrow.Node.LocalPosition = new Vec3(0f, 100f, 0f);
        int passes = 0;
        Sequence s = te.Engine.Tweens.Sequence()
            .Append(arrow.Node.TweenLocalMoveY(120f, 1.5f))
            .Append(arrow.Node.TweenLocalMoveY(100f, 0.4f))
            .AppendCallback(() => passes++)
            .SetLoops(-1, LoopType.Restart);
        // The extremes start beyond reach of the real values, so the first frame replaces them.
        // They would show a pass that started from a wrong height, even if a later pass recovered.
        float max = 0f, min = float.MaxValue;
        for (int i = 0; i < 1000; i++) // 20 s: over ten passes
        {
            te.Frames(1);
            max = MathF.Max(max, arrow.Node.LocalPosition.Y);
            min = MathF.Min(min, arrow.Node.LocalPosition.Y);
        }
        Assert.True(s.IsPlaying);
        // One pass takes 1.5 + 0.4 = 1.9 s, and 20 / 1.9 is about 10.5, so ten callbacks have run
        // and the eleventh pass is under way.
        Assert.Equal(10, passes);
        Assert.Equal(120f, max, 2);
        Assert.Equal(100f, min, 2);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_to_its_start()
    {
        using var te = new TestEngine(frameTime: 0.05f);
        var obj = te.Create("obj");
        te.Engine.Tweens.Sequence()
            .Append(obj.Node.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(obj.Node.TweenLocalMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        te.Seconds(1f);
        Assert.Equal(new Vec3(1f, 1f, 0f), obj.Node.LocalPosition);
        te.Seconds(0.75f); // backwards: y is back to 0, x half way
        // A cycle is 1 s long, so 0.75 s into the second one the timeline stands at 1 - 0.75 =
        // 0.25. That is before Y's slot from 0.5 to 1, and halfway through X's slot from 0 to 0.5.
        Assert.Equal(0f, obj.Node.LocalPosition.Y, 3);
        Assert.Equal(0.5f, obj.Node.LocalPosition.X, 3);
        // Only 0.25 s of the way back is left, so this also runs past the end and shows that the
        // node stays at its start.
        te.Seconds(0.5f);
        Assert.Equal(Vec3.Zero, obj.Node.LocalPosition);
    }

    [Fact]
    public void Interval_and_delay_shift_the_timeline()
    {
        using var te = new TestEngine(frameTime: 0.01f);
        var log = new List<string>();
        var tweens = te.Engine.Tweens;
        tweens.Sequence()
            .AppendInterval(0.1f)
            .Append(Timed(tweens, 0.1f, log, "a", te))
            .Insert(0.05f, Timed(tweens, 0.02f, log, "early", te))
            .AppendCallback(() => log.Add($"callback {te.Engine.Clock.Time:0.00}"))
            .SetDelay(0.2f);
        te.Seconds(0.5f);
        // Every time is the delay of 0.2 plus a place on the timeline: "early" at 0.05, "a" at 0.1
        // after the interval, the callback at 0.2 where "a" ends. Insert does not move the point
        // at which the next item is appended.
        Assert.Equal(new[] { "early 0.25", "early done 0.27", "a 0.30", "a done 0.40", "callback 0.40" }, log);
    }

    [Fact]
    public void Killing_the_target_of_any_child_kills_the_whole_sequence()
    {
        using var te = new TestEngine();
        var marker = te.Create("marker");
        var other = te.Create("other");
        bool completed = false;
        Sequence s = te.Engine.Tweens.Sequence()
            .Append(other.Node.TweenScale(2f, 0.2f))
            .Append(marker.Node.TweenLocalMoveX(5f, 0.2f))
            .OnComplete(() => completed = true);
        te.Frames(3);
        // Three frames are 0.06 s, so the marker's child, due at 0.2, has not begun. Its target
        // still reaches the sequence, and the count is 1 because the sequence is what gets killed,
        // not its two children.
        Assert.Equal(1, te.Engine.Tweens.KillTarget(marker));
        te.Seconds(1f);
        Assert.False(s.IsActive);
        Assert.False(completed);
        Assert.Equal(0f, marker.Node.LocalPosition.X);
    }

    [Fact]
    public void A_child_callback_may_kill_its_sequence()
    {
        using var te = new TestEngine();
        var obj = te.Create("obj");
        // The callback captures the variable, not its value, so it sees the handle assigned below.
        // The default is there because the lambda mentions s before that assignment is complete.
        Sequence s = default;
        int later = 0;
        s = te.Engine.Tweens.Sequence()
            .Append(te.Engine.Tweens.Interval(0.04f).OnComplete(() => s.Kill()))
            .Append(obj.Node.TweenScale(3f, 0.1f).OnUpdate(() => later++));
        te.Seconds(1f);
        Assert.False(s.IsActive);
        // The kill happens inside the sequence's own step, so the sequence must notice it before
        // going on to the next child. Otherwise the scale tween would get an update.
        Assert.Equal(0, later);
        Assert.Equal(Vec3.One, obj.Node.LocalScale);
    }

    [Fact]
    public void Kill_with_complete_plays_the_rest_of_the_timeline_at_once()
    {
        using var te = new TestEngine();
        var obj = te.Create("obj");
        var log = new List<string>();
        Sequence s = te.Engine.Tweens.Sequence()
            .Append(obj.Node.TweenLocalMoveX(1f, 1f).OnComplete(() => log.Add("x")))
            .Append(obj.Node.TweenLocalMoveY(1f, 1f).OnComplete(() => log.Add("y")))
            .OnComplete(() => log.Add("sequence"));
        te.Frames(2);
        // The second child has not begun at this point. Complete must still start it, carry it to
        // its end and run its callback in timeline order before the sequence's own.
        s.Complete();
        Assert.Equal(new[] { "x", "y", "sequence" }, log);
        Assert.Equal(new Vec3(1f, 1f, 0f), obj.Node.LocalPosition);
    }

    [Fact]
    public void Sequences_refuse_what_they_cannot_play()
    {
        using var te = new TestEngine();
        var tweens = te.Engine.Tweens;
        // A zero interval finishes within the single frame below, so the handle passed to Append
        // no longer names a live tween.
        Tween ended = tweens.Interval(0f);
        te.Frames(1);
        Assert.Throws<ArgumentException>(() => tweens.Sequence().Append(ended));

        // This one is still running when it is offered. A tween that has begun on its own cannot
        // be moved onto a timeline, and the message has to say so.
        Tween started = tweens.Interval(1f);
        te.Frames(1);
        var ex = Assert.Throws<ArgumentException>(() => tweens.Sequence().Append(started));
        Assert.Contains("started", ex.Message);

        // A child belongs to one sequence. Once appended it can neither join a second one nor have
        // its delay changed, as its place on the timeline is already fixed.
        Tween child = tweens.Interval(1f);
        Sequence first = tweens.Sequence().Append(child);
        Assert.Throws<ArgumentException>(() => tweens.Sequence().Append(child));
        Assert.Throws<InvalidOperationException>(() => child.SetDelay(1f));

        // After one frame the first sequence has begun, and from then on its timeline is closed to
        // new children.
        te.Frames(1);
        Assert.Throws<InvalidOperationException>(() => first.Append(tweens.Interval(1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => tweens.Sequence().AppendInterval(-1f));
    }

    [Fact]
    public void A_nested_child_does_not_answer_to_its_own_handle()
    {
        using var te = new TestEngine();
        var obj = te.Create("obj");
        Tween child = obj.Node.TweenLocalMoveX(1f, 0.1f);
        te.Engine.Tweens.Sequence().Append(child);
        // The sequence owns the child now, so this call must do nothing: the child stays active,
        // moves the node to its end and goes inactive with the sequence.
        child.Kill();
        Assert.True(child.IsActive);
        Assert.True(child.IsNested);
        te.Seconds(0.1f);
        Assert.Equal(1f, obj.Node.LocalPosition.X);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void Sequence_inside_a_sequence_plays_in_its_slot()
    {
        using var te = new TestEngine(frameTime: 0.01f);
        var tweens = te.Engine.Tweens;
        var log = new List<string>();
        // The inner sequence is 0.1 long and fills the outer slot from 0.10 to 0.20. Its children
        // log in outer time, and "b" begins on the frame where "i2" ends.
        Sequence inner = tweens.Sequence()
            .Append(Timed(tweens, 0.05f, log, "i1", te))
            .Append(Timed(tweens, 0.05f, log, "i2", te));
        tweens.Sequence()
            .Append(Timed(tweens, 0.1f, log, "a", te))
            .Append(inner)
            .Append(Timed(tweens, 0.1f, log, "b", te));
        te.Seconds(0.35f);
        Assert.Equal(new[]
        {
            "a 0.01", "a done 0.10", "i1 0.10", "i1 done 0.15", "i2 0.15", "i2 done 0.20", "b 0.20", "b done 0.30",
        }, log);
    }
}
