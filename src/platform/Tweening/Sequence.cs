namespace BrickHaul.Platform;

/// <summary>
/// The handle of a sequence: a timeline of tweens that plays as one tween. Build it in the frame it is
/// made; it starts at the runner's next update. Like <see cref="Tween"/>, a stale handle does nothing.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _handle;

    internal Sequence(SequenceCore core)
    {
        _handle = new Tween(core);
    }

    private SequenceCore? Core => (SequenceCore?)_handle.Core;

    public bool IsActive => _handle.IsActive;
    public bool IsPlaying => _handle.IsPlaying;

    /// <summary>Seconds of one pass of the timeline.</summary>
    public float Duration => _handle.Duration;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Core?.Append(Child(tween));
        return this;
    }

    /// <summary>Adds a tween that starts together with the tween appended (or inserted) last.</summary>
    public Sequence Join(Tween tween)
    {
        Core?.Join(Child(tween));
        return this;
    }

    /// <summary>Adds a tween that starts at <paramref name="seconds"/> into the timeline.</summary>
    public Sequence Insert(float seconds, Tween tween)
    {
        Core?.Insert(seconds, Child(tween));
        return this;
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Core?.AppendInterval(seconds);
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Core is { } c)
        {
            ArgumentNullException.ThrowIfNull(callback);
            TimerTween t = c.Runner.Create<TimerTween>(0f);
            t.CompleteCallback = callback;
            c.Append(t);
        }
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        _handle.SetDelay(seconds);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _handle.SetLoops(loops, type);
        return this;
    }

    public Sequence SetTarget(object target)
    {
        _handle.SetTarget(target);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        _handle.OnComplete(callback);
        return this;
    }

    public void Kill(bool complete = false) => _handle.Kill(complete);

    public void Complete() => _handle.Complete();

    public static implicit operator Tween(Sequence sequence) => sequence._handle;

    private static TweenCore Child(Tween tween) =>
        tween.Core ?? throw new ArgumentException("Cannot add a tween that has already ended (or no tween) to a sequence.", nameof(tween));

    public bool Equals(Sequence other) => _handle.Equals(other._handle);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _handle.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
