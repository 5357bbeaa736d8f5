namespace BrickHaul.Platform;

internal enum TweenPhase
{
    /// <summary>In the pool.</summary>
    Free,
    Live,

    /// <summary>Ended (completed or killed), waiting for the runner to return it to the pool.</summary>
    Dead,
}

/// <summary>
/// The pooled body of a tween: its settings, its clock and the loop logic. Subclasses say what a tween
/// reads when it begins and what it writes for a given progress.
/// </summary>
/// <remarks>
/// A tween's value is a pure function of its own time once it has read its start, so a sequence can put
/// a child at any time (forward with callbacks, or backward without).
/// </remarks>
internal abstract class TweenCore
{
    internal TweenRunner Runner = null!;
    internal int Version;
    internal TweenPhase Phase;

    internal float Duration;
    internal float Delay;
    internal Ease Ease;
    internal int Loops;
    internal LoopType LoopType;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal object? Target;
    internal object? TargetKey;

    internal bool Paused;
    internal bool Fresh;
    internal double CreatedAt;
    internal double Elapsed;
    internal bool Begun;
    internal long Loop;
    private bool _completing;

    internal SequenceCore? Parent;
    internal double StartOffset;
    internal bool Finished;

    internal bool IsLive => Phase == TweenPhase.Live;

    /// <summary>Delay plus every loop; infinite when it loops forever.</summary>
    internal double Span => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    private bool EndsAtStart => LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0;

    /// <summary>Reads the start values; runs when the delay is over.</summary>
    protected virtual void OnBegin() { }

    /// <summary>Writes the value for a progress (0 at start, 1 at end; eased, so it may overshoot).</summary>
    protected abstract void Apply(float progress);

    /// <summary>Writes exactly the start or the end value.</summary>
    protected virtual void ApplyExact(bool atStart) => Apply(atStart ? 0f : 1f);

    /// <summary>The tween moved from one loop to another.</summary>
    protected virtual void OnLoopChanged(long from, long to) { }

    /// <summary>What it animates is gone (destroyed); the runner kills it instead of touching it.</summary>
    internal virtual bool SubjectGone => false;

    /// <summary>Drops references before the tween goes back to the pool.</summary>
    protected virtual void ClearRefs() { }

    /// <summary>Puts the tween at a place in one loop; sequences drive their children here.</summary>
    protected virtual void ApplyAt(double local, bool backward, bool silent)
    {
        float f = Duration > 0f ? (float)(local / Duration) : 1f;
        if (backward) f = 1f - f;
        Apply(Easing.Evaluate(Ease, f));
    }

    /// <summary>Puts the tween at its final state: the end, or the start after an even count of yoyo loops.</summary>
    protected virtual void ApplyFinal(bool atStart, bool silent) => ApplyExact(atStart);

    /// <summary>
    /// Moves the tween to <paramref name="time"/> seconds after its own start (delay included), running its
    /// callbacks; true when it has completed. Callers check <see cref="IsLive"/> afterwards: a callback may kill it.
    /// </summary>
    internal bool Advance(double time)
    {
        if (!Begun)
        {
            if (time < Delay - Clock.Epsilon) return false;
            Begun = true;
            Loop = 0;
            OnBegin();
        }
        double t = Math.Max(0.0, time - Delay);
        if (Duration <= 0f || (Loops >= 0 && t >= (double)Duration * Loops - Clock.Epsilon))
        {
            ApplyFinal(EndsAtStart, silent: false);
            if (!IsLive) return true;
            UpdateCallback?.Invoke();
            if (!IsLive) return true;
            CompleteCallback?.Invoke();
            return true;
        }
        // A step that lands on a loop boundary (within rounding) starts the next loop.
        long loop = (long)((t + Clock.Epsilon) / Duration);
        double local = Math.Max(0.0, t - loop * (double)Duration);
        if (loop != Loop)
        {
            long from = Loop;
            Loop = loop;
            OnLoopChanged(from, loop);
            if (!IsLive) return true;
        }
        ApplyAt(local, LoopType == LoopType.Yoyo && (loop & 1) == 1, silent: false);
        if (!IsLive) return true;
        UpdateCallback?.Invoke();
        return false;
    }

    /// <summary>Writes the state at a time without callbacks; a tween that never began has nothing to write.</summary>
    internal void EvaluateAt(double time)
    {
        if (!Begun) return;
        double t = Math.Max(0.0, time - Delay);
        if (Duration <= 0f || (Loops >= 0 && t >= (double)Duration * Loops - Clock.Epsilon))
        {
            ApplyFinal(EndsAtStart, silent: true);
            return;
        }
        long loop = (long)((t + Clock.Epsilon) / Duration);
        ApplyAt(Math.Max(0.0, t - loop * (double)Duration), LoopType == LoopType.Yoyo && (loop & 1) == 1, silent: true);
    }

    /// <summary>Forgets where the last pass got to, so a sequence can play its children again.</summary>
    internal virtual void ResetPass()
    {
        Finished = false;
        Loop = 0;
    }

    /// <summary>Jumps to the end state and runs the update and complete callbacks, then ends.</summary>
    internal void CompleteNow()
    {
        if (!IsLive || _completing) return;
        _completing = true;
        try
        {
            if (!Begun)
            {
                Begun = true;
                OnBegin();
            }
            if (!IsLive) return;
            ApplyFinal(Loops >= 0 && EndsAtStart, silent: false);
            if (!IsLive) return;
            UpdateCallback?.Invoke();
            if (!IsLive) return;
            CompleteCallback?.Invoke();
        }
        finally
        {
            _completing = false;
        }
        Stop();
    }

    /// <summary>Ends the tween where it is: no callback runs, and every handle to it goes stale.</summary>
    internal virtual void Stop()
    {
        if (Phase != TweenPhase.Live) return;
        Phase = TweenPhase.Dead;
        Version++;
        Runner.Unregister(TargetKey);
    }

    internal void SetTarget(object? target)
    {
        object? key = TweenRunner.KeyOf(target);
        Runner.Unregister(TargetKey);
        Target = target;
        TargetKey = key;
        Runner.Register(key);
    }

    /// <summary>Whether killing <paramref name="key"/>'s tweens kills this one: its own target or a child's.</summary>
    internal virtual bool IsBoundTo(object key) => ReferenceEquals(TargetKey, key);

    /// <summary>Fresh settings for a tween just taken from the pool.</summary>
    internal void Init(TweenRunner runner, double now)
    {
        Runner = runner;
        Phase = TweenPhase.Live;
        Duration = 0f;
        Delay = 0f;
        Ease = Tweens.DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        Paused = false;
        Fresh = true;
        CreatedAt = now;
        Elapsed = 0.0;
        Begun = false;
        Loop = 0;
        Parent = null;
        StartOffset = 0.0;
        Finished = false;
    }

    /// <summary>Clears everything that holds on to other objects; the version stays, so old handles stay stale.</summary>
    internal virtual void Release()
    {
        Phase = TweenPhase.Free;
        UpdateCallback = null;
        CompleteCallback = null;
        Target = null;
        TargetKey = null;
        Parent = null;
        ClearRefs();
    }
}
