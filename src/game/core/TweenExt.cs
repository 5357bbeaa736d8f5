using BrickHaul.Platform;

namespace BrickHaul.Game.Core;

/// <summary>
/// Ready-made value tweens: a delayed call bound to an object, and tweens of an int, a float, a vector
/// that hand the current value to a callback on every update. Each returns its handle, so callers chain
/// an ease, a delay or an on-complete; none sets one itself.
/// </summary>
/// <remarks>
/// The int tween rounds each in-between value to the nearest whole number, halves to the even one (the
/// rule of the counting labels); its last value is exactly the end value.
/// </remarks>
public static class TweenExt
{
    /// <summary>The state one tween's getter, setter and callbacks share; the tween is its only owner.</summary>
    private sealed class Capture<T>
    {
        public T temp = default!;
        public Action<T>? onUpdate;
        public SceneObject? obj;

        public T Get() => temp;
        public void Set(T intermVal) => temp = intermVal;
        public void Report() => onUpdate?.Invoke(temp);
        public void DestroyObj() => SceneObject.Destroy(obj);
    }

    /// <summary>Runs <paramref name="callback"/> once <paramref name="delay"/> seconds have passed, never during this call; killing the target's tweens cancels it.</summary>
    public static Tween DelayedCall(object targetObject, float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        ArgumentNullException.ThrowIfNull(callback);
        // Nobody reads a delayed call's value, so the runner's pooled timer stands in for a tween of one:
        // a part knocked loose or a fragment parked, each marked this way, then allocates nothing.
        return Tweens.RunnerOf(targetObject).DelayedCall(delay, callback)
            .SetTarget(targetObject);
    }

    public static Tween TweenInt(object targetObject, int startValue, int endValue, float time, Action<int>? onUpdate)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        var c = new Capture<int> { temp = startValue, onUpdate = onUpdate };
        return Tweens.RunnerOf(targetObject).To(c.Get, c.Set, endValue, time)
            .OnUpdate(c.Report)
            .SetTarget(targetObject);
    }

    /// <summary>
    /// Tweens a float on a hidden "Float Tween" object made for it, which the tween destroys when it
    /// completes (a killed tween leaves it to the scene). The on-complete slot is taken by that.
    /// </summary>
    public static Tween TweenFloat(float from, float to, float duration, Action<float>? onVirtualUpdate)
    {
        SceneObject obj = SceneObject.Create("Float Tween");
        obj.HideInHierarchy = true;
        var c = new Capture<float> { temp = from, onUpdate = onVirtualUpdate, obj = obj };
        return ReportingFloat(c, obj, to, duration).OnComplete(c.DestroyObj);
    }

    /// <summary>Moves a float that nobody sees: a timer that lasts <paramref name="time"/> and reports nothing.</summary>
    public static Tween TweenFloat(object targetObject, float startValue, float endValue, float time)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        var c = new Capture<float> { temp = startValue };
        return Tweens.RunnerOf(targetObject).To(c.Get, c.Set, endValue, time)
            .SetTarget(targetObject);
    }

    public static Tween TweenFloat(object targetObject, float startValue, float endValue, float time, Action<float>? onUpdate)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        return ReportingFloat(new Capture<float> { temp = startValue, onUpdate = onUpdate }, targetObject, endValue, time);
    }

    public static Tween TweenVector2(object targetObject, Vec2 startValue, Vec2 endValue, float time, Action<Vec2>? onUpdate)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        var c = new Capture<Vec2> { temp = startValue, onUpdate = onUpdate };
        return Tweens.RunnerOf(targetObject).To(c.Get, c.Set, endValue, time)
            .OnUpdate(c.Report)
            .SetTarget(targetObject);
    }

    public static Tween TweenVector3(object targetObject, Vec3 startValue, Vec3 endValue, float time, Action<Vec3>? onUpdate)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        var c = new Capture<Vec3> { temp = startValue, onUpdate = onUpdate };
        return Tweens.RunnerOf(targetObject).To(c.Get, c.Set, endValue, time)
            .OnUpdate(c.Report)
            .SetTarget(targetObject);
    }

    private static Tween ReportingFloat(Capture<float> c, object targetObject, float endValue, float time) =>
        Tweens.RunnerOf(targetObject).To(c.Get, c.Set, endValue, time)
            .OnUpdate(c.Report)
            .SetTarget(targetObject);

    /// <summary>
    /// A float tween that hands its value to a callback on every update, made once and started again for
    /// each count: where <see cref="TweenFloat(object, float, float, float, Action{float}?)"/> makes its
    /// state anew, a label that counts again and again (the cash, the reward rows) makes nothing.
    /// </summary>
    public sealed class FloatCount
    {
        private readonly Capture<float> _state;
        private readonly Func<float> _get;
        private readonly Action<float> _set;
        private readonly Action _report;

        public FloatCount(Action<float> onUpdate)
        {
            _state = new Capture<float> { onUpdate = onUpdate };
            _get = _state.Get;
            _set = _state.Set;
            _report = _state.Report;
        }

        /// <summary>The count's last run; not active once it has ended or been killed.</summary>
        public Tween Run { get; private set; }

        /// <summary>Counts from <paramref name="startValue"/> to <paramref name="endValue"/>, the tween bound to <paramref name="targetObject"/>.</summary>
        public Tween Start(object targetObject, float startValue, float endValue, float time)
        {
            ArgumentNullException.ThrowIfNull(targetObject);
            _state.temp = startValue;
            return Run = Tweens.RunnerOf(targetObject).To(_get, _set, endValue, time).OnUpdate(_report).SetTarget(targetObject);
        }
    }
}
