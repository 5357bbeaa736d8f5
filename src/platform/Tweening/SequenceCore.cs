namespace BrickHaul.Platform;

/// <summary>
/// A timeline of child tweens. Forward play advances the children in start order, so each child reads
/// its start when the timeline reaches it and fires its callbacks; backward play (yoyo) only writes values.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    /// <summary>Children in start order; room for a few made with the body, so a pooled one fills without growing.</summary>
    internal readonly List<TweenCore> Children = new(4);
    private double _length;
    private double _lastInsert;

    internal void Append(TweenCore child)
    {
        double at = _length;
        Add(child, at);
        _lastInsert = at;
    }

    internal void Join(TweenCore child) => Add(child, _lastInsert);

    internal void Insert(double at, TweenCore child)
    {
        if (at < 0.0) throw new ArgumentOutOfRangeException(nameof(at), at, "A tween cannot be inserted before the start of a sequence.");
        Add(child, at);
        _lastInsert = at;
    }

    internal void AppendInterval(float seconds)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval must be zero or more seconds.");
        CheckOpen();
        _length += seconds;
        Duration = (float)_length;
    }

    private void Add(TweenCore child, double at)
    {
        CheckOpen();
        if (!child.IsLive) throw new ArgumentException("Cannot add a tween that has already ended to a sequence.", nameof(child));
        if (child.Parent != null) throw new ArgumentException("This tween is already part of a sequence.", nameof(child));
        if (child.Begun) throw new ArgumentException("Cannot add a tween that has started playing to a sequence; add it in the frame it is made.", nameof(child));
        for (TweenCore? s = this; s != null; s = s.Parent)
        {
            if (s == child) throw new ArgumentException("A sequence cannot contain itself.", nameof(child));
        }
        // A child that loops forever would never let the timeline end: it plays once.
        if (child.Loops < 0) child.Loops = 1;
        child.Parent = this;
        child.StartOffset = at;
        int index = Children.Count;
        while (index > 0 && Children[index - 1].StartOffset > at) index--;
        Children.Insert(index, child);
        _length = Math.Max(_length, at + child.Span);
        Duration = (float)_length;
    }

    private void CheckOpen()
    {
        if (!IsLive) throw new InvalidOperationException("This sequence has already ended.");
        if (Begun) throw new InvalidOperationException("Cannot add to a sequence that has started playing; build it in the frame it is made.");
    }

    protected override void Apply(float progress) => PutAt(progress * _length);

    protected override void ApplyAt(double local, bool backward, bool silent)
    {
        double position = backward ? _length - local : local;
        if (backward || silent) PutAt(position);
        else DriveForward(position);
    }

    protected override void ApplyFinal(bool atStart, bool silent)
    {
        if (atStart) PutAt(0.0);
        else if (silent) PutAt(_length);
        else DriveForward(_length);
    }

    protected override void OnLoopChanged(long from, long to)
    {
        bool wasBackward = LoopType == LoopType.Yoyo && (from & 1) == 1;
        // Close the pass that ended, so its children finish and fire their callbacks.
        if (wasBackward) PutAt(0.0);
        else DriveForward(_length);
        if (!IsLive) return;
        ResetPass();
        Loop = to;
        bool nowBackward = LoopType == LoopType.Yoyo && (to & 1) == 1;
        if (!nowBackward) PutAt(0.0); // rewind, so children not reached yet show their start
    }

    internal override void ResetPass()
    {
        base.ResetPass();
        for (int i = 0; i < Children.Count; i++) Children[i].ResetPass();
    }

    /// <summary>Plays children forward up to a position, in start order, with their callbacks.</summary>
    private void DriveForward(double position)
    {
        for (int i = 0; i < Children.Count; i++)
        {
            TweenCore c = Children[i];
            if (c.Finished) continue;
            if (c.StartOffset > position + Clock.Epsilon) break;
            bool done = c.Advance(position - c.StartOffset);
            if (!IsLive) return;
            if (done) c.Finished = true;
        }
    }

    /// <summary>Writes the state at a position without callbacks: unreached children at their start, then the rest in order.</summary>
    private void PutAt(double position)
    {
        for (int i = Children.Count - 1; i >= 0; i--)
        {
            TweenCore c = Children[i];
            if (c.StartOffset > position) c.EvaluateAt(0.0);
        }
        for (int i = 0; i < Children.Count; i++)
        {
            TweenCore c = Children[i];
            if (c.StartOffset <= position) c.EvaluateAt(position - c.StartOffset);
        }
    }

    internal override bool IsBoundTo(object key)
    {
        if (ReferenceEquals(TargetKey, key)) return true;
        for (int i = 0; i < Children.Count; i++)
        {
            if (Children[i].IsBoundTo(key)) return true;
        }
        return false;
    }

    internal override void Stop()
    {
        if (!IsLive) return;
        base.Stop();
        for (int i = 0; i < Children.Count; i++) Children[i].Stop();
    }

    internal override void Release()
    {
        for (int i = 0; i < Children.Count; i++) Runner.ReturnToPool(Children[i]);
        Children.Clear();
        _length = 0.0;
        _lastInsert = 0.0;
        base.Release();
    }
}
