namespace BrickHaul.Platform;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> chosen by dragging along the slider. Values are
/// clamped to the range and, with <see cref="WholeNumbers"/>, rounded (halfway to even). The change
/// listeners run only when the value really changes.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private float _value;

    public float Min
    {
        get => _min;
        set
        {
            CheckNumber(value, nameof(Min));
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            CheckNumber(value, nameof(Max));
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="Min"/> and 1 at <see cref="Max"/>.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The filled part of the track: its right anchor follows the value.</summary>
    public RectTransform? Fill { get; set; }

    /// <summary>The knob: both its x anchors follow the value.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>Sets range and value in one go, checking the range; the listeners run if the value changed.</summary>
    public void SetRange(float min, float max)
    {
        CheckNumber(min, nameof(min));
        CheckNumber(max, nameof(max));
        if (min > max) throw new ArgumentException($"A slider's minimum ({min}) must not be above its maximum ({max}).", nameof(min));
        _min = min;
        _max = max;
        Set(_value, notify: true);
    }

    /// <summary>Shows a value without running the change listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value a slider with this range and rounding would take for <paramref name="input"/>.</summary>
    public static float Constrain(float input, float min, float max, bool wholeNumbers)
    {
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        float v = Math.Clamp(input, lo, hi);
        if (!wholeNumbers) return v;
        float rounded = MathF.Round(v, MidpointRounding.ToEven);
        // Rounding may step out of a range whose ends are not whole: take the nearest whole number inside,
        // or the nearest end when the range holds none.
        v = rounded < lo ? MathF.Ceiling(lo) : rounded > hi ? MathF.Floor(hi) : rounded;
        return v < lo || v > hi ? Math.Clamp(rounded, lo, hi) : v;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Refresh();
    }

    protected override void OnPointerDown(Vec2 windowPoint) => DragTo(windowPoint);

    protected override void OnPointerDrag(Vec2 windowPoint) => DragTo(windowPoint);

    private void DragTo(Vec2 windowPoint)
    {
        if (!Interactable) return;
        Vec2 local = WindowToLocal(windowPoint);
        RectF r = RectTransform.LocalRect;
        if (r.Width <= 0f) return;
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    private void Set(float input, bool notify)
    {
        CheckNumber(input, nameof(Value));
        float v = Constrain(input, _min, _max, _wholeNumbers);
        if (v.Equals(_value)) return;
        _value = v;
        Refresh();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void Refresh()
    {
        float n = NormalizedValue;
        if (Fill != null && Fill.AnchorMax.X != n) Fill.AnchorMax = new Vec2(n, Fill.AnchorMax.Y);
        if (Handle != null && (Handle.AnchorMin.X != n || Handle.AnchorMax.X != n))
        {
            Handle.AnchorMin = new Vec2(n, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vec2(n, Handle.AnchorMax.Y);
        }
    }

    private static void CheckNumber(float value, string what)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"A slider's {what} must be a finite number, not {value}.", what);
    }
}
