/*
 * Checks the tween helpers: value tweens that report through a callback, delayed calls, and the
 * float tween that brings its own carrier object. Time moves only when a test advances the engine,
 * in fixed frames of 0.02 s, so reports and frame numbers can be counted exactly. The target given
 * to a helper is the key by which its tweens are killed, be it an object, a component or a node.
 */
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Core;

public sealed class TweenExtTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, one second is 50 updates; the expected counts and frame numbers below
    /// depend on this value.
    /// </summary>
    private readonly TestEngine _t = new(frameTime: 0.02f);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// An empty component that serves only as a tween target.
    /// </summary>
    private sealed class Counter : Component
    {
    }

    /// <summary>Starts one reporting operation from 0-ish to its end over <paramref name="time"/>; reports land in the list as text.</summary>
    private static Tween StartReporting(string kind, object target, float time, List<string> reports, bool startEqualsEnd = false) => kind switch
    {
        "int" => TweenExt.TweenInt(target, startEqualsEnd ? 9 : 3, 9, time, v => reports.Add(v.ToString())),
        "float" => TweenExt.TweenFloat(target, startEqualsEnd ? 0.7f : 0.1f, 0.7f, time, v => reports.Add(v.ToString("R"))),
        "vector2" => TweenExt.TweenVector2(target, startEqualsEnd ? new Vec2(0.3f, -2f) : Vec2.Zero, new Vec2(0.3f, -2f), time,
            v => reports.Add($"{v.X:R} {v.Y:R}")),
        _ => TweenExt.TweenVector3(target, startEqualsEnd ? new Vec3(1.1f, 2.2f, 3.3f) : Vec3.One, new Vec3(1.1f, 2.2f, 3.3f), time,
            v => reports.Add($"{v.X:R} {v.Y:R} {v.Z:R}")),
    };

    /// <summary>
    /// Written with the same round-trip format as the reports, so equal text means the very same
    /// float, not merely a close one.
    /// </summary>
    private static readonly Dictionary<string, string> EndText = new()
    {
        ["int"] = "9",
        ["float"] = 0.7f.ToString("R"),
        ["vector2"] = $"{0.3f:R} {-2f:R}",
        ["vector3"] = $"{1.1f:R} {2.2f:R} {3.3f:R}",
    };

    public static TheoryData<string, float> ReportingKinds()
    {
        var data = new TheoryData<string, float>();
        foreach (string kind in new[] { "int", "float", "vector2", "vector3" })
        {
            data.Add(kind, 1f);
            data.Add(kind, 0.25f);
            data.Add(kind, 0.07f); // not a whole number of frames
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ReportingKinds))]
    public void Last_reported_value_is_exactly_the_end_value_and_nothing_follows(string kind, float time)
    {
        var reports = new List<string>();
        bool completed = false;
        StartReporting(kind, _t.Create("label"), time, reports).SetEase(Ease.InOutSine).OnComplete(() => completed = true);
        // The extra half second would bring to light any report made after the end.
        _t.Seconds(time + 0.5f);
        Assert.True(completed);
        Assert.Equal(EndText[kind], reports[^1]);
        // 0.25 s is 12.5 frames and takes 13 reports, 0.07 s is 3.5 frames and takes 4. The small
        // subtraction keeps a quotient a hair above 50 from being rounded up to 51.
        Assert.Equal((int)MathF.Ceiling(time / 0.02f - 1e-3f), reports.Count); // one report per update, none after
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("vector2")]
    [InlineData("vector3")]
    public void Start_equal_to_end_reports_that_value_on_every_update_until_the_time_is_up(string kind)
    {
        var reports = new List<string>();
        Tween t = StartReporting(kind, _t.Create("label"), 0.2f, reports, startEqualsEnd: true);
        // Nine of the ten updates: a tween with nothing to change must not finish early.
        _t.Seconds(0.18f);
        Assert.True(t.IsActive);
        _t.Seconds(0.02f);
        Assert.False(t.IsActive);
        Assert.Equal(Enumerable.Repeat(EndText[kind], 10), reports);
    }

    [Fact]
    public void Empty_on_update_runs_for_the_full_time_and_reports_nothing()
    {
        var label = _t.Create("label");
        double completedAt = -1;
        // One tween is given null and the other omits the callback; both must last the full time,
        // since callers also use them for OnComplete.
        Tween t = TweenExt.TweenFloat(label, 0f, 10f, 0.5f, null).OnComplete(() => completedAt = _t.Engine.Clock.Time);
        Tween silent = TweenExt.TweenFloat(label, 0f, 10f, 0.5f);
        _t.Seconds(0.48f);
        Assert.True(t.IsActive && silent.IsActive);
        _t.Seconds(0.1f);
        Assert.Equal(0.5, completedAt, 5);
        Assert.False(silent.IsActive);
    }

    [Fact]
    public void Int_tween_rounds_in_between_values_to_whole_numbers()
    {
        // The test needs a coarser frame, so the first engine makes way for one of its own. The
        // class disposes the first engine again afterwards, so TestEngine has to bear a second
        // Dispose.
        _t.Dispose();
        using var te = new TestEngine(frameTime: 0.1f);
        var seen = new List<int>();
        TweenExt.TweenInt(te.Create("label"), 0, 7, 1f, seen.Add).SetEase(Ease.Linear);
        te.Seconds(1f);
        // The linear steps are 0.7, 1.4, 2.1, 2.8, 3.5, 4.2, 4.9, 5.6, 6.3 and 7, each rounded to
        // the nearest whole number.
        Assert.Equal(new[] { 1, 1, 2, 3, 4, 4, 5, 6, 6, 7 }, seen); // 3.5 goes to the even 4
    }

    [Fact]
    public void The_caller_chains_ease_and_delay_on_the_returned_handle()
    {
        var reports = new List<float>();
        TweenExt.TweenFloat(_t.Create("bar"), 0f, 100f, 0.2f, reports.Add).SetEase(Ease.Linear).SetDelay(0.1f);
        _t.Seconds(0.08f);
        Assert.Empty(reports);
        _t.Seconds(0.12f); // begins at 0.1 with its start value, then 10 per frame
        // Ten frames have passed in all: the fifth reports the start value and the next five add
        // 10 each, so the tween is only half done here.
        Assert.Equal(new[] { 0f, 10f, 20f, 30f, 40f, 50f }, reports.Select(v => MathF.Round(v, 2)));
    }

    [Fact]
    public void Default_ease_applies_when_the_caller_sets_none()
    {
        var reports = new List<float>();
        TweenExt.TweenFloat(_t.Create("bar"), 0f, 1f, 0.2f, reports.Add);
        _t.Seconds(0.1f);
        // 0.1 s of 0.2 s is half the time, so the value must equal the default ease at 0.5.
        Assert.Equal(Easing.Evaluate(Tweens.DefaultEase, 0.5f), reports[^1], 4);
    }

    [Fact]
    public void Delayed_call_never_runs_inside_the_call_even_with_no_delay()
    {
        var target = _t.Create("handler");
        var calls = new List<long>();
        // The callback records the frame number, and the check below expects 1: it runs on the
        // first update, not inside the call that scheduled it.
        TweenExt.DelayedCall(target, 0f, () => calls.Add(_t.Engine.Clock.FrameCount));
        Assert.Empty(calls);
        _t.Frames(3);
        Assert.Equal(new[] { 1L }, calls);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(2f, 100)]
    public void Delayed_call_runs_once_on_the_update_in_which_its_delay_has_passed(float delay, int frame)
    {
        var calls = new List<long>();
        TweenExt.DelayedCall(_t.Create("handler").Node, delay, () => calls.Add(_t.Engine.Clock.FrameCount));
        // The expected frame is the delay divided by 0.02, so 0.5 s gives frame 25. Twenty further
        // frames show that the call does not repeat.
        _t.Frames(frame + 20);
        Assert.Equal(new[] { (long)frame }, calls);
    }

    public static TheoryData<string> TargetKinds() => new() { "object", "component", "node" };

    /// <summary>
    /// Makes a new object on each call and returns it, a component on it or its node, so two
    /// targets of one kind are never the same.
    /// </summary>
    private object Target(string kind)
    {
        var obj = _t.Create("fill");
        return kind switch
        {
            "object" => obj,
            "component" => obj.AddComponent<Counter>(),
            _ => obj.Node,
        };
    }

    [Theory]
    [MemberData(nameof(TargetKinds))]
    public void Killing_the_targets_tweens_stops_reports_at_the_last_value(string kind)
    {
        object target = Target(kind);
        var reports = new List<float>();
        bool completed = false;
        TweenExt.TweenFloat(target, 0f, 1f, 1f, reports.Add).OnComplete(() => completed = true);
        _t.Frames(10);
        float last = reports[^1];
        // Kill returns how many tweens it stopped, which also shows that the tween was filed under
        // this kind of target.
        Assert.Equal(1, Tweens.Kill(target));
        _t.Seconds(2f);
        Assert.Equal(10, reports.Count);
        Assert.Equal(last, reports[^1]);
        // Killing is not finishing: the value does not jump to its end and OnComplete does not
        // run.
        Assert.False(completed);
    }

    [Theory]
    [MemberData(nameof(TargetKinds))]
    public void Killing_the_targets_tweens_cancels_a_pending_delayed_call(string kind)
    {
        object target = Target(kind);
        // Same name and same kind as the first target, so only matching by identity leaves this
        // one's call alone.
        object other = Target(kind);
        var ran = new List<string>();
        TweenExt.DelayedCall(target, 0.5f, () => ran.Add("killed one"));
        TweenExt.DelayedCall(other, 0.5f, () => ran.Add("other"));
        _t.Seconds(0.3f);
        Tweens.Kill(target);
        _t.Seconds(1f);
        Assert.Equal(new[] { "other" }, ran);
    }

    [Fact]
    public void A_new_width_tween_after_killing_the_fill_continues_from_where_the_last_one_stopped()
    {
        var fill = _t.Create("fill").AddComponent<RectTransform>();
        fill.SizeDelta = new Vec2(0f, 40f);
        // The order matters: the old tween is killed first, then the width it left behind is read
        // as the new start. Two live tweens would both write the width on each update.
        void Grow(float width)
        {
            Tweens.Kill(fill);
            TweenExt.TweenFloat(fill, fill.SizeDelta.X, width, 0.25f, w => fill.SizeDelta = new Vec2(w, 40f));
        }
        Grow(300f);
        _t.Seconds(0.1f);
        float partly = fill.SizeDelta.X;
        Grow(600f);
        _t.Frames(1);
        // No jump back to 0, and no fight with the killed tween: one eased step of 0.02 s from where it was.
        Assert.Equal(partly + (600f - partly) * Easing.Evaluate(Tweens.DefaultEase, 0.02f / 0.25f), fill.SizeDelta.X, 2);
        _t.Seconds(0.3f);
        Assert.Equal(600f, fill.SizeDelta.X);
    }

    [Fact]
    public void Float_tween_without_target_carries_itself_on_a_hidden_object_it_destroys_when_done()
    {
        var reports = new List<float>();
        bool callerCallback = false;
        Tween t = TweenExt.TweenFloat(2f, 4f, 0.1f, reports.Add);
        // With no target given, the helper makes an object of this name; finding it by name is the
        // only way to reach it, as the handle does not expose it here.
        SceneObject? carrier = _t.Engine.Scenes.ActiveScene.Find("Float Tween");
        Assert.NotNull(carrier);
        Assert.True(carrier!.HideInHierarchy);
        // The tween is filed under its carrier, so killing by the carrier stops it.
        Assert.True(_t.Engine.Tweens.IsTweening(carrier));
        t.OnUpdate(() => callerCallback = true); // replaces the reporting callback: the handle is the caller's
        Assert.True(t.IsActive);
        _t.Seconds(0.1f);
        Assert.True(callerCallback);
        // The reporting callback was replaced before the first update, so not even one value got
        // through.
        Assert.Empty(reports);
        // The carrier goes although OnUpdate was replaced, so its removal does not hang on that
        // callback.
        Assert.True(carrier.IsDestroyed);
        Assert.Null(_t.Engine.Scenes.ActiveScene.Find("Float Tween"));
    }

    [Fact]
    public void Float_tween_without_target_reports_to_its_end_and_a_killed_one_leaves_its_object()
    {
        var reports = new List<float>();
        TweenExt.TweenFloat(2f, 4f, 0.1f, reports.Add);
        _t.Seconds(0.2f);
        Assert.Equal(4f, reports[^1]);

        Tween killed = TweenExt.TweenFloat(0f, 1f, 1f, null);
        // The first tween has finished and its carrier is gone, so the name can only find the new
        // one.
        SceneObject carrier = _t.Engine.Scenes.ActiveScene.Find("Float Tween")!;
        _t.Frames(2);
        Tweens.Kill(carrier);
        _t.Seconds(2f);
        Assert.False(killed.IsActive);
        // The carrier is destroyed on completion, which a kill skips; whoever kills such a tween
        // keeps the object.
        Assert.False(carrier.IsDestroyed);
    }

    [Fact]
    public void A_warm_delayed_call_allocates_nothing_and_still_runs_on_time()
    {
        SceneObject target = _t.Create("target");
        int ran = 0;
        // One delegate kept for all calls, since a lambda written in the measured block would be
        // allocated each time.
        Action callback = () => ran++;
        // The warm-up: this call runs and ends before the measuring, which leaves a finished timer
        // for the next call to take.
        TweenExt.DelayedCall(target, 0.1f, callback);
        _t.Seconds(0.2f);

        // Each window's call is left to run before the next is made, so every one takes the timer the last freed.
        SteadyAllocation.AssertNone(() => TweenExt.DelayedCall(target, 0.1f, callback), "a warm delayed call",
            before: () => _t.Seconds(0.2f));
        // How often the measured block ran is not fixed, so the count so far is the baseline. The
        // call from the last window is still pending.
        int made = ran;
        // 0.08 s is short of the 0.1 s delay and the further 0.04 s passes it, so the reused timer
        // must start from its own full delay.
        _t.Seconds(0.08f);
        Assert.Equal(made, ran);
        _t.Seconds(0.04f);
        Assert.Equal(made + 1, ran);
    }

    [Fact]
    public void Missing_target_is_refused_with_the_argument_named()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => TweenExt.DelayedCall(null!, 1f, () => { }));
        // The parameter's name is part of what is tested, so renaming it in the helper breaks this
        // check.
        Assert.Equal("targetObject", ex.ParamName);
        Assert.Throws<ArgumentNullException>(() => TweenExt.TweenVector3(null!, Vec3.Zero, Vec3.One, 1f, null));
    }
}
