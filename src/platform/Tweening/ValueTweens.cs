namespace BrickHaul.Platform;

// Value tweens over a getter and a setter: the start is read through the getter when the tween begins.

internal sealed class FloatTween : TweenCore
{
    internal Func<float> Getter = null!;
    internal Action<float> Setter = null!;
    internal float End;
    private float _start;

    protected override void OnBegin() => _start = Getter();
    protected override void Apply(float p) => Setter(_start + (End - _start) * p);
    protected override void ApplyExact(bool atStart) => Setter(atStart ? _start : End);

    protected override void ClearRefs()
    {
        Getter = null!;
        Setter = null!;
    }
}

/// <remarks>In-between values are rounded to the nearest whole number, halves to the even one, as counting labels round.</remarks>
internal sealed class IntTween : TweenCore
{
    internal Func<int> Getter = null!;
    internal Action<int> Setter = null!;
    internal int End;
    private int _start;

    protected override void OnBegin() => _start = Getter();

    protected override void Apply(float p)
    {
        double v = Math.Round(_start + ((double)End - _start) * p, MidpointRounding.ToEven);
        Setter((int)Math.Clamp(v, int.MinValue, int.MaxValue));
    }

    protected override void ApplyExact(bool atStart) => Setter(atStart ? _start : End);

    protected override void ClearRefs()
    {
        Getter = null!;
        Setter = null!;
    }
}

internal sealed class Vec2Tween : TweenCore
{
    internal Func<Vec2> Getter = null!;
    internal Action<Vec2> Setter = null!;
    internal Vec2 End;
    private Vec2 _start;

    protected override void OnBegin() => _start = Getter();
    protected override void Apply(float p) => Setter(Vec2.LerpUnclamped(_start, End, p));
    protected override void ApplyExact(bool atStart) => Setter(atStart ? _start : End);

    protected override void ClearRefs()
    {
        Getter = null!;
        Setter = null!;
    }
}

internal sealed class Vec3Tween : TweenCore
{
    internal Func<Vec3> Getter = null!;
    internal Action<Vec3> Setter = null!;
    internal Vec3 End;
    private Vec3 _start;

    protected override void OnBegin() => _start = Getter();
    protected override void Apply(float p) => Setter(Vec3.LerpUnclamped(_start, End, p));
    protected override void ApplyExact(bool atStart) => Setter(atStart ? _start : End);

    protected override void ClearRefs()
    {
        Getter = null!;
        Setter = null!;
    }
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
