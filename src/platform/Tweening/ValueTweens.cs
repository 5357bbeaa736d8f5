namespace BrickHaul.Platform;

// Value tweens over a getter and a setter: the start is read through the getter when the tween begins.

/// <summary>A tween of one value read through a getter when it begins and written through a setter every step.</summary>
internal abstract class AccessorTween<T> : TweenCore
{
    internal Func<T> Getter = null!;
    internal Action<T> Setter = null!;
    internal T End = default!;
    private T _start = default!;

    /// <summary>The value a fraction <paramref name="p"/> of the way (eased, and beyond 0..1 for some eases).</summary>
    protected abstract T Interpolate(T start, T end, float p);

    protected override void OnBegin() => _start = Getter();
    protected override void Apply(float p) => Setter(Interpolate(_start, End, p));
    protected override void ApplyExact(bool atStart) => Setter(atStart ? _start : End);

    protected override void ClearRefs()
    {
        Getter = null!;
        Setter = null!;
    }
}

internal sealed class FloatTween : AccessorTween<float>
{
    protected override float Interpolate(float start, float end, float p) => start + (end - start) * p;
}

/// <remarks>In-between values are rounded to the nearest whole number, halves to the even one, as counting labels round.</remarks>
internal sealed class IntTween : AccessorTween<int>
{
    protected override int Interpolate(int start, int end, float p)
    {
        double v = Math.Round(start + ((double)end - start) * p, MidpointRounding.ToEven);
        return (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    }
}

internal sealed class Vec2Tween : AccessorTween<Vec2>
{
    protected override Vec2 Interpolate(Vec2 start, Vec2 end, float p) => Vec2.LerpUnclamped(start, end, p);
}

internal sealed class Vec3Tween : AccessorTween<Vec3>
{
    protected override Vec3 Interpolate(Vec3 start, Vec3 end, float p) => Vec3.LerpUnclamped(start, end, p);
}

/// <summary>Only the alpha moves; red, green and blue are read afresh each step, so a tint change is kept.</summary>
internal sealed class AlphaTween : TweenCore
{
    internal Func<Rgba> Getter = null!;
    internal Action<Rgba> Setter = null!;
    internal float End;
    private float _start;

    protected override void OnBegin() => _start = Getter().A;
    protected override void Apply(float p) => Write(_start + (End - _start) * p);
    protected override void ApplyExact(bool atStart) => Write(atStart ? _start : End);

    private void Write(float a)
    {
        Rgba c = Getter();
        c.A = a;
        Setter(c);
    }

    protected override void ClearRefs()
    {
        Getter = null!;
        Setter = null!;
    }
}

/// <summary>Moves nothing: delayed calls, intervals and sequence callbacks.</summary>
internal sealed class TimerTween : TweenCore
{
    protected override void Apply(float p) { }
    protected override void ApplyExact(bool atStart) { }
}
