namespace BrickHaul.Platform;

/// <summary>
/// Advances every live tween once per frame in game time, and owns their pool.
/// </summary>
/// <remarks>
/// A tween made during a frame begins at the runner's next update, and its clock counts from the moment
/// it was made: one made in a per-frame hook begins at progress 0 in the same frame, one made inside a
/// tween callback begins one frame step in on the next frame. Tweens bound to one scene object (through the
/// object, its node or any of its components) form one target, so killing any of them kills them all.
/// </remarks>
public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly List<TweenCore> _active = new();
    private readonly Dictionary<Type, Stack<TweenCore>> _pools = new();
    // Bodies of each kind made so far: their pool keeps room for all of them.
    private readonly Dictionary<Type, int> _made = new();
    private readonly Dictionary<object, int> _targets = new(ReferenceEqualityComparer.Instance);
    private bool _updating;

    internal TweenRunner(Engine engine)
    {
        _engine = engine;
    }

    internal Engine Engine => _engine;

    /// <summary>Tweens playing at top level (sequence children count with their sequence).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                TweenCore t = _active[i];
                if (t.IsLive && t.Parent == null) n++;
            }
            return n;
        }
    }

    /// <summary>Pooled tween bodies waiting for reuse.</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (Stack<TweenCore> s in _pools.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>
    /// Fills the pool so it holds at least <paramref name="perKind"/> free bodies of every kind of tween, so a
    /// scene that makes many tweens at once in play (a stream of pick-ups, a burst of flights) takes them from
    /// the pool rather than making them. Bodies already free count.
    /// </summary>
    public void Reserve(int perKind) => Reserve(perKind, perKind);

    /// <summary>
    /// As <see cref="Reserve(int)"/>, with at least <paramref name="delayedCalls"/> free bodies for delayed calls
    /// and intervals, for a scene that keeps many more of them waiting at once than other tweens.
    /// </summary>
    public void Reserve(int perKind, int delayedCalls)
    {
        int bodies = _active.Count;
        foreach ((Type type, Func<TweenCore> make) in Kinds)
        {
            int wanted = type == typeof(TimerTween) ? Math.Max(perKind, delayedCalls) : perKind;
            if (!_pools.TryGetValue(type, out Stack<TweenCore>? pool))
            {
                pool = new Stack<TweenCore>(wanted);
                _pools[type] = pool;
            }
            while (pool.Count < wanted)
            {
                TweenCore t = make();
                t.Phase = TweenPhase.Free;
                pool.EnsureCapacity(Made(type));
                pool.Push(t);
            }
            bodies += pool.Count;
        }
        // Every body live at once, each on a target of its own, fits the lists as they are.
        _active.EnsureCapacity(bodies);
        _targets.EnsureCapacity(bodies);
    }

    private static readonly (Type, Func<TweenCore>)[] Kinds =
    [
        Kind<FloatTween>(), Kind<IntTween>(), Kind<Vec2Tween>(), Kind<Vec3Tween>(), Kind<AlphaTween>(), Kind<TimerTween>(),
        Kind<SequenceCore>(), Kind<NodeVec3Tween>(), Kind<NodeRotateTween>(), Kind<PunchTween>(), Kind<ShakeTween>(),
        Kind<JumpTween>(), Kind<FadeTween>(), Kind<RectTween>(),
    ];

    private static (Type, Func<TweenCore>) Kind<T>() where T : TweenCore, new() => (typeof(T), static () => new T());

    /// <summary>A tween from the getter's value (read when the tween begins) to <paramref name="end"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) => To<FloatTween, float>(getter, setter, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<int> getter, Action<int> setter, int end, float duration) => To<IntTween, int>(getter, setter, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Vec2> getter, Action<Vec2> setter, Vec2 end, float duration) => To<Vec2Tween, Vec2>(getter, setter, end, duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Vec3> getter, Action<Vec3> setter, Vec3 end, float duration) => To<Vec3Tween, Vec3>(getter, setter, end, duration);

    private Tween To<TTween, T>(Func<T> getter, Action<T> setter, T end, float duration) where TTween : AccessorTween<T>, new()
    {
        TTween t = Create<TTween>(duration);
        t.Getter = getter ?? throw new ArgumentNullException(nameof(getter));
        t.Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        t.End = end;
        return new Tween(t);
    }

    /// <summary>Tweens only the alpha of a colour; the other channels are read afresh on every step.</summary>
    public Tween ToAlpha(Func<Rgba> getter, Action<Rgba> setter, float endAlpha, float duration)
    {
        AlphaTween t = Create<AlphaTween>(duration);
        t.Getter = getter ?? throw new ArgumentNullException(nameof(getter));
        t.Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        t.End = endAlpha;
        return new Tween(t);
    }

    /// <summary>Runs <paramref name="callback"/> once <paramref name="delay"/> seconds have passed; never during this call.</summary>
    public Tween DelayedCall(float delay, Action callback)
    {
        TimerTween t = Create<TimerTween>(delay);
        t.CompleteCallback = callback ?? throw new ArgumentNullException(nameof(callback));
        return new Tween(t);
    }

    /// <summary>A tween that does nothing for a while; its callbacks still run.</summary>
    public Tween Interval(float duration) => new(Create<TimerTween>(duration));

    /// <summary>An empty sequence that plays as soon as the runner next updates; fill it in the same frame.</summary>
    public Sequence Sequence() => new(Create<SequenceCore>(0f));

    /// <summary>Kills every tween bound to the target's scene object (or to the target itself) without completing it; returns how many.</summary>
    public int KillTarget(object target)
    {
        object? key = KeyOf(target);
        if (key == null || !_targets.ContainsKey(key)) return 0;
        int killed = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            TweenCore t = _active[i];
            if (!t.IsLive || t.Parent != null || !t.IsBoundTo(key)) continue;
            t.Stop();
            killed++;
        }
        return killed;
    }

    /// <summary>Whether any live tween is bound to the target (or its scene object).</summary>
    public bool IsTweening(object target)
    {
        object? key = KeyOf(target);
        return key != null && _targets.ContainsKey(key);
    }

    internal void Update(float dt)
    {
        if (_updating) throw new InvalidOperationException("The tween runner is already updating.");
        _updating = true;
        double now = _engine.Clock.Time;
        int count = _active.Count; // tweens made during this update begin at the next one
        try
        {
            for (int i = 0; i < count; i++)
            {
                TweenCore t = _active[i];
                if (!t.IsLive || t.Parent != null || t.Paused) continue;
                if (t.SubjectGone || (t.TargetKey is SceneObject { IsDestroyed: true }))
                {
                    t.Stop();
                    continue;
                }
                double step = t.Fresh ? Math.Max(0.0, now - t.CreatedAt) : dt;
                t.Fresh = false;
                t.Elapsed += step;
                bool done;
                try
                {
                    done = t.Advance(t.Elapsed);
                }
                catch
                {
                    t.Stop();
                    throw;
                }
                if (done) t.Stop();
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    /// <summary>Drops ended and nested tweens from the list, returning the ended ones to the pool.</summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            TweenCore t = _active[read];
            if (t.Parent == null && t.IsLive)
            {
                _active[write++] = t;
                continue;
            }
            if (t.Parent == null && t.Phase == TweenPhase.Dead) ReturnToPool(t);
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    internal T Create<T>(float duration) where T : TweenCore, new()
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more seconds.");
        T t;
        if (_pools.TryGetValue(typeof(T), out Stack<TweenCore>? pool) && pool.Count > 0) t = (T)pool.Pop();
        else
        {
            // A body made past the pool's stock gets its room in the pool now, so its return in play makes nothing.
            t = new T();
            if (pool == null)
            {
                pool = new Stack<TweenCore>();
                _pools[typeof(T)] = pool;
            }
            pool.EnsureCapacity(Made(typeof(T)));
        }
        t.Init(this, _engine.Clock.Time);
        t.Duration = duration;
        _active.Add(t);
        return t;
    }

    /// <summary>Counts one more body of the kind; returns how many there are.</summary>
    private int Made(Type type)
    {
        int n = _made.GetValueOrDefault(type) + 1;
        _made[type] = n;
        return n;
    }

    internal void ReturnToPool(TweenCore t)
    {
        if (t.Phase == TweenPhase.Free) return;
        t.Stop();
        t.Release();
        Type type = t.GetType();
        if (!_pools.TryGetValue(type, out Stack<TweenCore>? pool))
        {
            pool = new Stack<TweenCore>();
            _pools[type] = pool;
        }
        pool.Push(t);
    }

    internal void Register(object? key)
    {
        if (key == null) return;
        _targets.TryGetValue(key, out int n);
        _targets[key] = n + 1;
    }

    internal void Unregister(object? key)
    {
        if (key == null || !_targets.TryGetValue(key, out int n)) return;
        if (n <= 1) _targets.Remove(key);
        else _targets[key] = n - 1;
    }

    /// <summary>What a target is filed under: a node or component files under its scene object.</summary>
    internal static object? KeyOf(object? target) => target switch
    {
        null => null,
        Node node => node.SceneObject,
        Component component => component.SceneObject ?? (object)component,
        _ => target,
    };
}
