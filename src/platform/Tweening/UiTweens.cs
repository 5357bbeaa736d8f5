/*
 * Blends a UI element's alpha, size or anchored position from a start read in OnBegin to End, so
 * OnBegin has to run before either apply method.
 */
namespace BrickHaul.Platform;

internal sealed class FadeTween : TweenCore
{
    internal IHasAlpha Subject = null!;
    internal float End;
    private float _start;

    /// <summary>
    /// Only a Component is tested for destruction; any other subject never counts as gone.
    /// </summary>
    internal override bool SubjectGone => Subject is Component { IsDestroyed: true };

    protected override void OnBegin() => _start = Subject.Alpha;
    protected override void Apply(float p) => Subject.Alpha = _start + (End - _start) * p;
    /// <summary>
    /// Writes the stored endpoint itself, free of the rounding the blend can leave.
    /// </summary>
    protected override void ApplyExact(bool atStart) => Subject.Alpha = atStart ? _start : End;
    protected override void ClearRefs() => Subject = null!;
}

internal enum RectChannel
{
    Size,
    AnchoredPosition,
}

internal sealed class RectTween : TweenCore
{
    internal RectTransform Rect = null!;
    internal RectChannel Channel;
    internal Vec2 End;
    private Vec2 _start;

    internal override bool SubjectGone => Rect.IsDestroyed;

    protected override void OnBegin() => _start = Read();
    /// <summary>
    /// Unclamped so an ease can overshoot: from width 100 to 200, p = 1.1 writes 210.
    /// </summary>
    protected override void Apply(float p) => Write(Vec2.LerpUnclamped(_start, End, p));
    protected override void ApplyExact(bool atStart) => Write(atStart ? _start : End);
    protected override void ClearRefs() => Rect = null!;

    private Vec2 Read() => Channel == RectChannel.Size ? Rect.SizeDelta : Rect.AnchoredPosition;

    private void Write(Vec2 v)
    {
        if (Channel == RectChannel.Size) Rect.SizeDelta = v;
        else Rect.AnchoredPosition = v;
    }
}
