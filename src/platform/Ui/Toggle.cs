namespace BrickHaul.Platform;

/// <summary>
/// An on/off switch. A click flips it and runs its change listeners; <see cref="SetIsOnWithoutNotify"/>
/// only shows a state. Its look: a checkmark object shown while on, a background tinted by state, and a
/// handle that slides from the left (off) to the right (on).
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public Toggle()
    {
        PressedScale = 0.95f;
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Active while the toggle is on.</summary>
    public SceneObject? Checkmark { get; set; }

    /// <summary>Tinted with <see cref="OnColor"/> or <see cref="OffColor"/> when both are given.</summary>
    public Image? Background { get; set; }

    public Rgba? OnColor { get; set; }
    public Rgba? OffColor { get; set; }

    /// <summary>The knob of a switch-style toggle; its anchored x is ±<see cref="HandleTravel"/>/2.</summary>
    public RectTransform? Handle { get; set; }

    public float HandleTravel { get; set; }

    /// <summary>Shows a state without running the change listeners.</summary>
    public void SetIsOnWithoutNotify(bool isOn) => Set(isOn, notify: false);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Refresh();
    }

    protected override void OnPointerUp(Vec2 windowPoint, bool overControl)
    {
        if (overControl && Interactable) IsOn = !_isOn;
    }

    private void Set(bool isOn, bool notify)
    {
        if (_isOn == isOn) return;
        _isOn = isOn;
        Refresh();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void Refresh()
    {
        Checkmark?.SetActive(_isOn);
        if (Background != null && OnColor is Rgba on && OffColor is Rgba off) Background.Color = _isOn ? on : off;
        if (Handle != null)
        {
            Vec2 p = Handle.AnchoredPosition;
            Handle.AnchoredPosition = new Vec2((_isOn ? 0.5f : -0.5f) * HandleTravel, p.Y);
        }
    }
}
