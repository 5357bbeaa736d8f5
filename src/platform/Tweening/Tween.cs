namespace BrickHaul.Platform;

/// <summary>
/// The handle of a tween. Tweens are pooled, so a handle remembers which life of its tween it belongs to:
/// once that tween has completed or been killed, every call on the handle does nothing. <c>default</c> is no tween.
/// </summary>
/// <remarks>Setters chain: <c>node.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).OnComplete(Pop)</c>.</remarks>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    internal TweenCore? Core => IsActive ? _core : null;

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive => _core != null && _core.Version == _version && _core.IsLive;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !_core!.Paused;

    /// <summary>Seconds of one loop, without the delay; 0 for no tween.</summary>
    public float Duration => Core?.Duration ?? 0f;

    /// <summary>Part of a sequence, which then controls its playing.</summary>
    public bool IsNested => Core?.Parent != null;

    public Tween SetEase(Ease ease)
    {
        if (Core is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the tween begins (and reads its start).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Core is { } c)
        {
            if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be zero or more seconds.");
            CheckNotNested(c, "delay");
            c.Delay = seconds;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (-1 forever; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Core is { } c)
        {
            CheckNotNested(c, "loops");
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Binds the tween to a target, so killing that target's tweens kills this one.</summary>
    public Tween SetTarget(object target)
    {
        Core?.SetTarget(target ?? throw new ArgumentNullException(nameof(target)));
        return this;
    }

    /// <summary>Runs after every step, once this step's value is written (also after the last).</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Core is { } c) c.UpdateCallback = callback;
        return this;
    }

    /// <summary>Runs once, after the end value is written and the update callback has run.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Core is { } c) c.CompleteCallback = callback;
        return this;
    }

    public Tween Pause()
    {
        if (Core is { Parent: null } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Core is { Parent: null } c) c.Paused = false;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its callbacks. A tween inside a sequence is controlled by the sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (Core is not { Parent: null } c) return;
        if (complete) c.CompleteNow();
        else c.Stop();
    }

    /// <summary>Jumps to the end, runs the callbacks and ends.</summary>
    public void Complete() => Kill(complete: true);

    private static void CheckNotNested(TweenCore c, string what)
    {
        if (c.Parent != null) throw new InvalidOperationException($"Set a tween's {what} before adding it to a sequence.");
    }

    public bool Equals(Tween other) => _core == other._core && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
