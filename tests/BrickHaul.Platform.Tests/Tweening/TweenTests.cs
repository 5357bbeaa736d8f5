/*
 * Checks the single tween: when it begins, which values it writes, in what order its callbacks
 * run, and how kill, complete, pause, loops and pooling behave. A test drives the engine frame by
 * frame and mostly uses a Probe, whose float is the tweened value and whose Reports list holds
 * what each OnUpdate saw. Times follow from the frame length; where none is given, a frame is 0.02
 * s. Handles are a theme throughout, as a Tween may outlive the body it named, and calls through
 * such a handle must have no effect.
 */
namespace BrickHaul.Platform.Tests.Tweening;

public class TweenTests
{
    /// <summary>A float the tests tween, with every value the tween reported.</summary>
    private sealed class Probe
    {
        public float Value;
        public readonly List<float> Reports = new();
        public readonly List<string> Events = new();

        /// <summary>
        /// Reads and writes Value through delegates, so a test can change the field between frames
        /// and see what the tween picks up. The report is attached with OnUpdate, and a later
        /// OnUpdate on the same tween replaces it.
        /// </summary>
        public Tween Start(TweenRunner tweens, float end, float duration) =>
            tweens.To(() => Value, v => Value = v, end, duration).OnUpdate(() => Reports.Add(Value));
    }

    /// <summary>Runs a callback in its first-frame or per-frame hook, so tests can act in the middle of a frame.</summary>
    private sealed class FrameHook : Component
    {
        public Action? Frame;
        /// <summary>
        /// The delegate is read once per call, so a callback may clear Frame while it is running.
        /// With no callback set the frame passes without effect.
        /// </summary>
        protected override void OnFrame() => Frame?.Invoke();
    }

    [Theory]
    [InlineData(1f, 0.02f, Ease.OutQuad)]
    [InlineData(0.25f, 0.02f, Ease.Linear)]
    [InlineData(0.25f, 1f / 60f, Ease.InOutSine)]
    [InlineData(0.3f, 0.07f, Ease.OutBack)] // duration not a whole number of frames
    [InlineData(0.6f, 0.02f, Ease.OutElastic)]
    [InlineData(0.01f, 0.333f, Ease.OutBounce)] // one long frame covers it all
    public void Last_reported_value_is_exactly_the_end_value(float duration, float frame, Ease ease)
    {
        using var te = new TestEngine(frameTime: frame);
        var p = new Probe { Value = 0.1f };
        p.Start(te.Engine.Tweens, 0.7f, duration).SetEase(ease);
        te.Seconds(duration + 1f);
        // Compared without tolerance on purpose. Computing 0.1 + (0.7 - 0.1) in floats can miss
        // 0.7 by a rounding step, so the last step has to write the given end value itself.
        Assert.Equal(0.7f, p.Reports[^1]);
        Assert.Equal(0.7f, p.Value);
    }

    [Fact]
    public void Tween_takes_its_duration_in_game_time_and_completes_after_its_last_report()
    {
        using var te = new TestEngine(frameTime: 0.02f);
        var p = new Probe();
        double completedAt = -1;
        p.Start(te.Engine.Tweens, 10f, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            p.Events.Add("complete after " + p.Reports.Count);
            completedAt = te.Engine.Clock.Time;
        });
        // Ten frames of 0.02 s make up the 0.2 s. After nine the linear value is 9 and completion
        // must not have run; the tenth reports 10 first and completes after that.
        te.Frames(9);
        Assert.Equal(9, p.Reports.Count);
        Assert.Equal(9f, p.Value, 3);
        Assert.Empty(p.Events);
        te.Frames(1);
        Assert.Equal(new[] { "complete after 10" }, p.Events);
        Assert.Equal(0.2, completedAt, 5);
        // Extra frames show that a finished tween neither reports again nor stays in the runner.
        te.Frames(5);
        Assert.Equal(10, p.Reports.Count);
        Assert.Equal(0, te.Engine.Tweens.Count);
    }

    [Fact]
    public void Start_value_is_read_when_the_tween_begins_not_when_it_is_made()
    {
        using var te = new TestEngine();
        var p = new Probe { Value = 0f };
        p.Start(te.Engine.Tweens, 10f, 1f).SetEase(Ease.Linear);
        p.Value = 5f; // still the same frame: the tween has not begun
        te.Frames(1);
        // One frame covers 0.02 of the 1 s run, from the 5 set by hand: 5 + (10 - 5) * 0.02 = 5.1.
        // A start read at creation would give 0.2.
        Assert.Equal(5f + 5f * 0.02f, p.Value, 4);
    }

    [Fact]
    public void Delay_postpones_the_start_and_the_reading_of_the_start_value()
    {
        using var te = new TestEngine();
        var p = new Probe { Value = 0f };
        p.Start(te.Engine.Tweens, 1f, 0.1f).SetDelay(0.5f).SetEase(Ease.Linear);
        te.Seconds(0.4f);
        Assert.Empty(p.Reports);
        p.Value = 2f; // what the delayed tween must start from
        te.Seconds(0.1f);
        // The delay ends exactly on this frame, so the first report is the start value itself,
        // before any progress.
        Assert.Equal(2f, p.Reports[0]);
        te.Seconds(0.1f);
        Assert.Equal(1f, p.Reports[^1]);
        // Compares neighbouring reports. From 2 the value can only fall towards 1, whereas a start
        // of 0 read too early would make it climb.
        Assert.True(p.Reports.Zip(p.Reports.Skip(1)).All(pair => pair.First >= pair.Second), "it runs down from the start it read");
    }

    [Fact]
    public void Tween_made_in_a_frame_hook_begins_in_that_frame_and_one_made_in_a_callback_waits_a_frame()
    {
        using var te = new TestEngine(frameTime: 0.1f);
        var p = new Probe();
        var hook = te.Create("hook").AddComponent<FrameHook>();
        var steps = new List<(string, long, float)>();
        hook.Frame = () =>
        {
            // Cleared at once so that the hook makes a single tween, not one per frame.
            hook.Frame = null;
            te.Engine.Tweens.To(() => p.Value, v => p.Value = v, 1f, 0.2f).SetEase(Ease.Linear)
                .OnUpdate(() => steps.Add(("first", te.Engine.Clock.FrameCount, p.Value)))
                .OnComplete(() => te.Engine.Tweens.To(() => p.Value, v => p.Value = v, 0f, 0.2f).SetEase(Ease.Linear)
                    .OnUpdate(() => steps.Add(("second", te.Engine.Clock.FrameCount, p.Value))));
        };
        te.Frames(6);
        // The first tween begins in frame 1 with no time elapsed and so reports 0. The second is
        // made in frame 3 while the runner is updating; it waits for frame 4 and then takes a full
        // step, which is why it opens at 0.5 and not at 1.
        Assert.Equal(new[]
        {
            ("first", 1L, 0f), ("first", 2L, 0.5f), ("first", 3L, 1f),
            ("second", 4L, 0.5f), ("second", 5L, 0f),
        }, steps.Select(s => (s.Item1, s.Item2, MathF.Round(s.Item3, 3))));
    }

    [Fact]
    public void Delayed_call_with_no_delay_runs_on_the_next_update_and_never_inside_the_call()
    {
        using var te = new TestEngine();
        int calls = 0;
        te.Engine.Tweens.DelayedCall(0f, () => calls++);
        // Checked before any frame has run: a zero delay still means the next update, so code
        // after the call can rely on the callback not having happened yet.
        Assert.Equal(0, calls);
        te.Frames(1);
        Assert.Equal(1, calls);
        te.Frames(3);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0.1f, 5)]
    [InlineData(1f, 50)]
    [InlineData(0.05f, 3)] // 0.05 s is two and a half frames: the third frame passes it
    public void Delayed_call_runs_on_the_frame_its_delay_has_passed(float delay, int expectedFrame)
    {
        using var te = new TestEngine(frameTime: 0.02f);
        long ranOn = -1;
        te.Engine.Tweens.DelayedCall(delay, () => ranOn = te.Engine.Clock.FrameCount);
        // Two frames more than needed, so a call that comes late records its wrong frame number
        // and does not just leave -1 behind.
        te.Frames(expectedFrame + 2);
        Assert.Equal(expectedFrame, ranOn);
    }

    [Fact]
    public void Update_runs_after_the_value_is_written_and_complete_runs_once_after_the_last_update()
    {
        using var te = new TestEngine();
        var p = new Probe();
        var log = new List<string>();
        // No ease is set, so the default curve shows in the log: at half time it gives 0.75, as
        // OutQuad does with 1 - 0.5 * 0.5. The "set" entries prove that the value is written
        // before OnUpdate reads it.
        te.Engine.Tweens.To(() => p.Value, v => { p.Value = v; log.Add("set"); }, 1f, 0.04f)
            .OnUpdate(() => log.Add("update " + p.Value.ToString("0.##")))
            .OnComplete(() => log.Add("complete " + p.Value));
        te.Frames(4);
        Assert.Equal(new[] { "set", "update 0.75", "set", "update 1", "complete 1" }, log);
    }

    [Fact]
    public void Kill_by_target_stops_reports_at_the_last_value_and_runs_no_completion()
    {
        using var te = new TestEngine();
        var target = new object();
        var p = new Probe();
        bool completed = false;
        p.Start(te.Engine.Tweens, 1f, 1f).SetTarget(target).OnComplete(() => completed = true);
        te.Frames(10);
        float last = p.Value;
        // The return value counts the tweens that were killed. The target is a plain object, so
        // binding does not depend on the scene.
        Assert.Equal(1, te.Engine.Tweens.KillTarget(target));
        te.Seconds(2f);
        Assert.Equal(10, p.Reports.Count);
        Assert.Equal(last, p.Value);
        Assert.False(completed);
        Assert.False(te.Engine.Tweens.IsTweening(target));
    }

    [Fact]
    public void Kill_by_target_cancels_a_pending_delayed_call_and_leaves_other_targets_alone()
    {
        using var te = new TestEngine();
        var a = te.Create("a");
        var b = te.Create("b");
        var ran = new List<string>();
        te.Engine.Tweens.DelayedCall(0.1f, () => ran.Add("a")).SetTarget(a);
        te.Engine.Tweens.DelayedCall(0.1f, () => ran.Add("b")).SetTarget(b);
        // Only 0.04 s of the 0.1 s have passed, so both calls are still waiting when one of them
        // is killed.
        te.Frames(2);
        Assert.Equal(1, Tweens.Kill(a));
        te.Seconds(1f);
        Assert.Equal(new[] { "b" }, ran);
    }

    /// <summary>
    /// The first word says what the tween is bound to, the second what is used to find and kill it.
    /// </summary>
    public static TheoryData<string, string> TargetForms() => new()
    {
        { "object", "node" },
        { "node", "object" },
        { "component", "object" },
        { "object", "component" },
        { "node", "component" },
    };

    [Theory]
    [MemberData(nameof(TargetForms))]
    public void A_scene_object_its_node_and_its_components_are_one_target(string boundTo, string killedBy)
    {
        using var te = new TestEngine();
        var obj = te.Create("obj");
        var rect = obj.AddComponent<RectTransform>();
        // Turns the word into one of three references to the same scene object. The last arm
        // stands for "component".
        object Pick(string form) => form switch { "object" => obj, "node" => obj.Node, _ => rect };
        var p = new Probe();
        p.Start(te.Engine.Tweens, 1f, 1f).SetTarget(Pick(boundTo));
        te.Frames(1);
        Assert.True(te.Engine.Tweens.IsTweening(Pick(killedBy)));
        Assert.Equal(1, te.Engine.Tweens.KillTarget(Pick(killedBy)));
        te.Frames(3);
        // The one report comes from the frame before the kill; the three frames after it must add
        // none.
        Assert.Single(p.Reports);
    }

    [Fact]
    public void Kill_with_complete_writes_the_end_and_runs_the_callbacks_once()
    {
        using var te = new TestEngine();
        var p = new Probe();
        int completes = 0;
        Tween t = p.Start(te.Engine.Tweens, 3f, 1f).OnComplete(() => completes++);
        te.Frames(2);
        // Finishing happens inside this call: the end value is written, OnUpdate reports it and
        // OnComplete runs before Kill returns. The asserts below run before another frame does.
        t.Kill(complete: true);
        Assert.Equal(3f, p.Value);
        Assert.Equal(3f, p.Reports[^1]);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
        te.Frames(3);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Kill_without_complete_leaves_the_value_where_it_was()
    {
        using var te = new TestEngine();
        var p = new Probe();
        int completes = 0;
        Tween t = p.Start(te.Engine.Tweens, 3f, 1f).OnComplete(() => completes++);
        te.Frames(2);
        // Taken partway through, so an unwanted jump to the end value or back to the start would
        // show.
        float at = p.Value;
        t.Kill();
        te.Frames(3);
        Assert.Equal(at, p.Value);
        Assert.Equal(0, completes);
        Assert.False(t.IsActive);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Restart_loops_play_the_tween_again_from_its_start()
    {
        using var te = new TestEngine(frameTime: 0.1f);
        var p = new Probe();
        int completes = 0;
        p.Start(te.Engine.Tweens, 1f, 0.2f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completes++);
        te.Frames(7);
        // A pass is two frames. On the frame where a pass ends, the next has already begun, so the
        // value shown is its start, 0. Only the last pass has no successor and shows the end value
        // 1, on frame 6.
        Assert.Equal(new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 1f }, p.Reports.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Yoyo_forever_keeps_looping_and_is_back_at_the_start_after_every_even_cycle()
    {
        using var te = new TestEngine(frameTime: 0.05f);
        var p = new Probe { Value = 2f };
        Tween t = p.Start(te.Engine.Tweens, 4f, 0.5f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
        for (int cycle = 1; cycle <= 40; cycle++)
        {
            te.Seconds(0.5f);
            // Odd cycles run up to 4 and even ones back to 2. Checking forty of them would reveal
            // a drift that builds up from cycle to cycle.
            Assert.Equal(cycle % 2 == 1 ? 4f : 2f, p.Value, 3);
        }
        // This is the middle of cycle 41, which runs upwards. InOutCubic passes one half at half
        // time, giving 2 + 2 * 0.5 = 3.
        te.Seconds(0.25f);
        Assert.Equal(3f, p.Value, 3);
        Assert.True(t.IsPlaying);
    }

    /// <summary>
    /// An even number of loops finishes back at the start and an odd number at the end value. The
    /// 0.03 s frame does not divide the 0.1 s cycle, so turns and the finish fall inside a frame,
    /// and the last report must still be exact.
    /// </summary>
    [Theory]
    [InlineData(2, 0f)]
    [InlineData(3, 10f)]
    public void Finite_yoyo_writes_exactly_where_it_ends(int loops, float expected)
    {
        using var te = new TestEngine(frameTime: 0.03f);
        var p = new Probe();
        p.Start(te.Engine.Tweens, 10f, 0.1f).SetEase(Ease.OutBack).SetLoops(loops, LoopType.Yoyo);
        te.Seconds(1f);
        Assert.Equal(expected, p.Reports[^1]);
    }

    [Fact]
    public void Stale_handle_does_nothing_to_the_tween_that_reused_its_body()
    {
        using var te = new TestEngine();
        var a = new Probe();
        Tween stale = a.Start(te.Engine.Tweens, 1f, 0.04f);
        // The tween needs two frames for its 0.04 s; the third leaves no doubt that it is over.
        te.Frames(3); // completes, and the runner returns the body to the pool
        Assert.False(stale.IsActive);
        int pooled = te.Engine.Tweens.PooledCount;
        Assert.True(pooled > 0);

        var b = new Probe();
        bool bCompleted = false;
        Tween fresh = b.Start(te.Engine.Tweens, 5f, 0.1f).SetEase(Ease.Linear).OnComplete(() => bCompleted = true);
        Assert.Equal(pooled - 1, te.Engine.Tweens.PooledCount); // the same body came back

        // Any of these settings would show if it reached the new tween: the delay or endless loop
        // would keep it from ending in 0.1 s, and the callback would throw.
        stale.SetEase(Ease.InExpo).SetLoops(-1).SetDelay(3f).OnComplete(() => throw new InvalidOperationException("stale"));
        stale.Pause();
        stale.Kill();
        stale.Complete();
        Assert.False(stale.IsActive);
        Assert.True(fresh.IsActive);
        // Two handles differ even when they share a body, so a handle must identify the use of the
        // body and not just the body.
        Assert.NotEqual(stale, fresh);

        te.Seconds(0.1f);
        Assert.Equal(5f, b.Value);
        Assert.True(bCompleted);
        Assert.Equal(1f, a.Value);
    }

    [Fact]
    public void Default_handle_is_no_tween()
    {
        Tween none = default;
        Assert.False(none.IsActive);
        // Chained calls on an empty handle have to return something usable and do nothing, so
        // callers need no check before they configure or kill. The sequence handle below follows
        // the same rule.
        none.SetEase(Ease.Linear).OnComplete(() => { }).Kill();
        Sequence noSequence = default;
        Assert.False(noSequence.IsActive);
        noSequence.AppendInterval(1f).Kill();
    }

    [Fact]
    public void Killing_a_tween_from_its_own_update_stops_it_before_completion()
    {
        using var te = new TestEngine();
        var p = new Probe();
        int completes = 0;
        Tween t = default;
        t = te.Engine.Tweens.To(() => p.Value, v => p.Value = v, 1f, 0.04f)
            .OnUpdate(() => { p.Reports.Add(p.Value); if (p.Value == 1f) t.Kill(); })
            .OnComplete(() => completes++);
        te.Frames(4);
        Assert.Equal(2, p.Reports.Count);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void Callbacks_may_kill_their_own_tween_others_and_whole_targets()
    {
        using var te = new TestEngine();
        var target = new object();
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        Tween tb = default;
        // This OnUpdate takes the place of the one set by Start, so it has to add the report
        // itself. Five frames give five reports, not ten.
        Tween ta = a.Start(te.Engine.Tweens, 1f, 1f).OnUpdate(() =>
        {
            a.Reports.Add(a.Value);
            if (a.Reports.Count == 2)
            {
                // The tween of a was made first and steps first. On its second step b and c have
                // had one step each, so killing them here must also keep the rest of this frame
                // from touching them.
                tb.Kill();
                te.Engine.Tweens.KillTarget(target);
            }
            if (a.Reports.Count == 3) Tweens.Kill(target); // nothing left to kill: harmless
        });
        tb = b.Start(te.Engine.Tweens, 1f, 1f);
        c.Start(te.Engine.Tweens, 1f, 1f).SetTarget(target);
        te.Frames(5);
        Assert.Equal(5, a.Reports.Count);
        Assert.Single(b.Reports); // killed before its second step in the same frame
        Assert.Single(c.Reports);
        Assert.True(ta.IsActive);
    }

    [Fact]
    public void Complete_called_from_its_own_complete_callback_runs_once()
    {
        using var te = new TestEngine();
        var p = new Probe();
        int completes = 0;
        Tween t = default;
        // The callback calls back into its own tween. The tween must already count as ended when
        // OnComplete runs, or this would recurse without end.
        t = p.Start(te.Engine.Tweens, 1f, 1f).OnComplete(() => { completes++; t.Complete(); });
        t.Complete();
        Assert.Equal(1, completes);
        Assert.Equal(1f, p.Value);
    }

    [Fact]
    public void Destroyed_target_object_stops_its_tweens()
    {
        using var te = new TestEngine();
        var obj = te.Create("obj");
        var p = new Probe();
        bool completed = false;
        p.Start(te.Engine.Tweens, 1f, 0.5f).SetTarget(obj).OnComplete(() => completed = true);
        te.Frames(3);
        SceneObject.Destroy(obj);
        te.Frames(1); // the destroy lands at the end of this frame
        // The count is taken after the frame that destroys the object, since a step in that frame
        // is allowed; from here on it must not grow.
        int reports = p.Reports.Count;
        te.Seconds(1f);
        Assert.Equal(reports, p.Reports.Count);
        Assert.False(completed);
        Assert.Equal(0, te.Engine.Tweens.Count);
    }

    [Fact]
    public void Tween_bound_to_an_object_already_destroyed_never_runs()
    {
        using var te = new TestEngine();
        var obj = te.Create("obj");
        SceneObject.Destroy(obj);
        te.Frames(1);
        var p = new Probe();
        p.Start(te.Engine.Tweens, 1f, 0.1f).SetTarget(obj);
        // Ten frames are 0.2 s, twice the duration, so a tween that ignored its dead target would
        // have reported by now.
        te.Frames(10);
        Assert.Empty(p.Reports);
    }

    [Fact]
    public void Int_tween_rounds_to_the_nearest_whole_number_and_ends_on_its_end()
    {
        using var te = new TestEngine(frameTime: 0.1f);
        int value = 0;
        var seen = new List<int>();
        te.Engine.Tweens.To(() => value, v => value = v, 7, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(value));
        // Ten linear steps of 0.7 are rounded one at a time, so an error does not carry over into
        // the next value.
        te.Seconds(1f);
        // 0.7, 1.4, 2.1, 2.8, 3.5 (to even: 4), 4.2, 4.9, 5.6, 6.3, 7
        Assert.Equal(new[] { 1, 1, 2, 3, 4, 4, 5, 6, 6, 7 }, seen);
    }

    [Fact]
    public void Vector_tweens_move_every_component()
    {
        using var te = new TestEngine(frameTime: 0.1f);
        Vec2 v2 = new(1f, -1f);
        Vec3 v3 = new(0f, 0f, 0f);
        te.Engine.Tweens.To(() => v2, v => v2 = v, new Vec2(3f, 1f), 0.2f).SetEase(Ease.Linear);
        te.Engine.Tweens.To(() => v3, v => v3 = v, new Vec3(2f, 4f, -6f), 0.2f).SetEase(Ease.Linear);
        // Halfway through the 0.2 s each component sits midway between its own start and end, for
        // example X of the Vec2 at (1 + 3) / 2 = 2.
        te.Frames(1);
        Assert.True(v2 == new Vec2(2f, 0f), v2.ToString());
        Assert.True(v3 == new Vec3(1f, 2f, -3f), v3.ToString());
        te.Frames(1);
        Assert.Equal(new Vec2(3f, 1f), v2);
        Assert.Equal(new Vec3(2f, 4f, -6f), v3);
    }

    [Fact]
    public void Alpha_tween_moves_only_the_alpha_and_keeps_a_tint_set_meanwhile()
    {
        using var te = new TestEngine(frameTime: 0.1f);
        Rgba colour = new(1f, 0.5f, 0.25f, 1f);
        te.Engine.Tweens.ToAlpha(() => colour, c => colour = c, 0f, 0.2f).SetEase(Ease.Linear);
        te.Frames(1);
        Assert.Equal(0.5f, colour.A, 4);
        // Red changes between two steps. The tween must read the current colour before it writes a
        // new alpha; keeping the colour it started with would bring red back to 1.
        colour.R = 0f;
        te.Frames(1);
        Assert.Equal(new Rgba(0f, 0.5f, 0.25f, 0f), colour);
    }

    [Fact]
    public void Paused_tween_holds_and_resumes_where_it_was()
    {
        using var te = new TestEngine(frameTime: 0.1f);
        var p = new Probe();
        Tween t = p.Start(te.Engine.Tweens, 1f, 0.4f).SetEase(Ease.Linear);
        te.Frames(1);
        t.Pause();
        Assert.False(t.IsPlaying);
        Assert.True(t.IsActive);
        te.Frames(5);
        // One of four frames had run, so the value stays at 0.25 through five paused frames. After
        // Play the remaining three are enough, so paused time is not counted against the duration.
        Assert.Equal(0.25f, p.Value, 4);
        t.Play();
        te.Frames(3);
        Assert.Equal(1f, p.Value);
    }

    /// <summary>
    /// NaN has its own row because it is not less than zero, and a simple comparison with zero
    /// would let it pass.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Negative_duration_is_refused(float duration)
    {
        using var te = new TestEngine();
        float x = 0f;
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => te.Engine.Tweens.To(() => x, v => x = v, 1f, duration));
        Assert.Contains("zero or more seconds", ex.Message);
        // The same limit applies to a delay set afterwards, where the bad number comes in through
        // SetDelay and not through the factory method.
        Assert.Throws<ArgumentOutOfRangeException>(() => te.Engine.Tweens.DelayedCall(1f, () => { }).SetDelay(duration));
    }

    [Fact]
    public void Exception_in_a_callback_ends_that_tween_and_the_others_go_on()
    {
        using var te = new TestEngine();
        var good = new Probe();
        te.Engine.Tweens.DelayedCall(0f, () => throw new InvalidOperationException("boom"));
        good.Start(te.Engine.Tweens, 1f, 0.1f);
        // The exception leaves the frame and reaches the caller. The runner must still be usable
        // afterwards: the other tween finishes and the failed one is gone from the count.
        Assert.Throws<InvalidOperationException>(() => te.Frames(1));
        te.Seconds(0.2f);
        Assert.Equal(1f, good.Value);
        Assert.Equal(0, te.Engine.Tweens.Count);
    }

    [Fact]
    public void Zero_duration_tween_writes_its_end_on_the_first_update()
    {
        using var te = new TestEngine();
        var p = new Probe { Value = 3f };
        // A pass of zero length repeated forever would never move on, so despite the endless loop
        // the tween ends with its first update: two frames, one report of 8.
        p.Start(te.Engine.Tweens, 8f, 0f).SetLoops(-1);
        Assert.Empty(p.Reports);
        te.Frames(2);
        Assert.Equal(new[] { 8f }, p.Reports);
    }
}
