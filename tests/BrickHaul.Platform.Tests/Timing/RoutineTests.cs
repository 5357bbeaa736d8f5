/*
 * Tests routines, which are iterators that a component runs and that pause by yielding a Wait. A
 * test starts a body on a Host component, advances frames, and checks on which frame the body
 * resumed, or that it ended with its object. The later tests cover reuse: a finished or prepared
 * Routine handle may be passed back to StartRoutine so that repeated starts allocate nothing. They
 * share the engine in _t, which Dispose closes.
 */
namespace BrickHaul.Platform.Tests.Timing;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Not readonly because the test of timed waits swaps in an engine with its own frame time.
    /// Dispose then closes whichever is current.
    /// </summary>
    private TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Adds nothing of its own: a routine needs a component to own it.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private Host NewHost(string name = "Host", Node? parent = null) => _t.Create(name, parent).AddComponent<Host>();

    /// <summary>
    /// A wait takes its length divided by the frame time, rounded up, and at least one frame. 1 s
    /// at 0.3 s a frame is 3.33, so it ends on frame 4, and a wait of zero still ends on frame 1.
    /// Rounding in a sum like 60 times 1/60 must not cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.02f, 0.5f, 25)]
    [InlineData(0.3f, 1f, 4)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.1f, 0f, 1)]
    [InlineData(0.1f, 0.05f, 1)]
    public void A_wait_of_game_time_ends_on_the_first_frame_that_reaches_it(float frameTime, float seconds, long expectedFrame)
    {
        _t.Dispose();
        _t = new TestEngine(frameTime: frameTime);
        var resumedOn = new List<long>();
        IEnumerator<Wait> Body()
        {
            resumedOn.Add(_t.Engine.Clock.FrameCount);
            yield return Wait.Seconds(seconds);
            resumedOn.Add(_t.Engine.Clock.FrameCount);
        }

        Routine r = NewHost().StartRoutine(Body());
        // StartRoutine runs the body up to its first yield before it returns, so frame 0 is noted
        // before any frame has run.
        Assert.Equal(new long[] { 0 }, resumedOn);

        // The three extra frames show that the body is not resumed again after its end.
        _t.Frames((int)expectedFrame + 3);

        Assert.Equal(new long[] { 0, expectedFrame }, resumedOn);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_frame_wait_resumes_on_the_next_frame_once_per_frame()
    {
        var frames = new List<long>();
        IEnumerator<Wait> Body()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.Frame;
                frames.Add(_t.Engine.Clock.FrameCount);
            }
        }

        NewHost().StartRoutine(Body());
        _t.Frames(5);

        Assert.Equal(new long[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void Stopping_by_handle_ends_the_routine_and_runs_its_finally()
    {
        var steps = new List<string>();
        IEnumerator<Wait> Body()
        {
            try
            {
                while (true)
                {
                    steps.Add("step");
                    yield return Wait.Seconds(0.02f);
                }
            }
            finally
            {
                steps.Add("finally");
            }
        }

        Host host = NewHost();
        Routine r = host.StartRoutine(Body());
        _t.Frames(2);
        // By now there are three steps: one inside StartRoutine and one in each of the two frames,
        // as each wait lasts exactly a 0.02 s frame.
        r.Stop();
        // Stopping again, or stopping null, must do nothing; in particular, finally must not run
        // twice.
        r.Stop();
        host.StopRoutine(null);
        _t.Frames(3);

        Assert.Equal(new[] { "step", "step", "step", "finally" }, steps);
        Assert.False(r.IsRunning);
    }

    public enum Ending
    {
        Deactivated,
        AncestorDeactivated,
        Destroyed,
        StopAll,
    }

    [Theory]
    [InlineData(Ending.Deactivated)]
    [InlineData(Ending.AncestorDeactivated)]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.StopAll)]
    public void A_routine_stops_with_its_object_and_does_not_come_back(Ending how)
    {
        SceneObject parent = _t.Create("Parent");
        Host host = NewHost("Host", parent.Node);
        int ticks = 0;
        IEnumerator<Wait> Body()
        {
            while (true)
            {
                ticks++;
                yield return Wait.Frame;
            }
        }
        Routine r = host.StartRoutine(Body());
        _t.Frames(2);

        switch (how)
        {
            case Ending.Deactivated: host.SceneObject.SetActive(false); break;
            case Ending.AncestorDeactivated: parent.SetActive(false); break;
            case Ending.Destroyed: SceneObject.Destroy(host.SceneObject); break;
            default: host.StopAllRoutines(); break;
        }
        // Taken before another frame runs, so any later tick comes from a routine that outlived
        // its ending.
        int atEnd = ticks;
        _t.Frames(1);
        // Activating both objects again must not revive the routine. In the destroyed case the
        // second call reaches an object already gone and must not throw.
        parent.SetActive(true);
        host.SceneObject.SetActive(true);
        _t.Frames(3);

        Assert.False(r.IsRunning);
        // Destroy is deferred to the end of the frame, so the routine gets that one frame more.
        Assert.Equal(how == Ending.Destroyed ? atEnd + 1 : atEnd, ticks);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        Host host = NewHost();
        host.SceneObject.SetActive(false);
        // The iterator is empty, so the exception can only come from the check on the inactive
        // object.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Enumerable.Empty<Wait>().GetEnumerator()));
    }

    [Fact]
    public void Waiting_allocates_nothing()
    {
        Host host = NewHost();
        IEnumerator<Wait> Body()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                yield return Wait.Frame;
            }
        }
        for (int i = 0; i < 50; i++) host.StartRoutine(Body());
        // Lets first-time costs, such as growing lists and compiling methods, happen before
        // anything is measured.
        _t.Frames(30);

        // The engine alone: the host keeps a growing list of frame times.
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 200; i++) _t.Engine.RunFrame(0.02f);
        }, "200 frames of waiting routines");
    }

    [Fact]
    public void A_pulse_started_again_on_its_ended_handle_runs_each_time_and_allocates_nothing()
    {
        Host host = NewHost();
        // handle is set only while a pulse is running; last keeps the ended Routine so that the
        // next start can take it over.
        Routine? handle = null, last = null;
        int starts = 0, ends = 0;
        var pulse = new PulseRoutine(() => starts++, 0.05f, () =>
        {
            ends++;
            handle = null;
        });
        void Fire()
        {
            // Needed because there is only one pulse object: rewinding it during its wait would
            // restart the iterator that the running routine still uses.
            if (handle != null) return;
            handle = host.StartRoutine(pulse.Rewind(), last);
            last = handle;
        }

        Fire();
        Routine first = handle!;
        Fire(); // still waiting: no second start
        _t.Frames(3); // 0.06 s: the wait is over
        Fire();
        // The same object came back, so the second start reused the ended handle and made no new
        // one.
        Assert.Same(first, handle);
        Assert.Equal(2, starts);
        Assert.Equal(1, ends);

        for (int i = 0; i < 20; i++)
        {
            Fire();
            _t.Engine.RunFrame(0.02f);
        }
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                Fire();
                _t.Engine.RunFrame(0.02f);
            }
        }, "200 frames of pulses started again");
        // The guard in Fire allows one routine at a time, and none is left if the last pulse has
        // just ended.
        Assert.InRange(_t.Engine.Routines.Count, 0, 1);
    }

    [Fact]
    public void A_handle_still_running_or_of_another_component_is_not_taken_over()
    {
        Host a = NewHost("A"), b = NewHost("B");
        // Each call makes a fresh iterator, so in the starts below only the handle is in question.
        IEnumerator<Wait> Wait1()
        {
            yield return Wait.Seconds(1f);
        }

        Routine running = a.StartRoutine(Wait1());
        // The offered handle is still in use, so a new one must be made and the first wait must go
        // on undisturbed.
        Routine other = a.StartRoutine(Wait1(), running);
        Assert.NotSame(running, other);
        Assert.True(running.IsRunning);

        running.Stop();
        // This handle has ended and would be free for a, but b does not own it, so it must stay
        // stopped.
        Routine onB = b.StartRoutine(Wait1(), running);
        Assert.NotSame(running, onB);
        Assert.False(running.IsRunning);
    }

    [Fact]
    public void A_prepared_handle_runs_the_first_start_on_it_without_allocating_and_only_for_its_owner()
    {
        // Made ahead with the scene, a handle makes the first start in play allocate nothing: the first blow's pulse.
        int starts = 0;
        var pulse = new PulseRoutine(() => starts++, 0.05f, () => { });
        Host host = null!;
        Routine prepared = null!, started = null!;
        // The before action creates the host and its handle outside the measured part, so only the
        // start itself is held to zero allocation.
        SteadyAllocation.AssertNone(() => started = host.StartRoutine(pulse.Rewind(), prepared), "a first start on a prepared handle", before: () =>
        {
            host = NewHost();
            prepared = host.PrepareRoutine();
        });
        Assert.Same(prepared, started);
        Assert.True(started.IsRunning);
        // Checks for at least one start, so the test does not depend on the measured action
        // running exactly once.
        Assert.True(starts >= 1);
        // Four frames make 0.08 s, enough to finish the wait of 0.05 s.
        _t.Frames(4);
        Assert.False(started.IsRunning);

        Host other = NewHost("Other");
        Assert.False(host.PrepareRoutine().IsRunning);
        // The handle offered is idle and fresh, so its owner is the only reason for refusing it.
        Assert.NotSame(prepared, other.StartRoutine(pulse.Rewind(), host.PrepareRoutine()));
    }
}
