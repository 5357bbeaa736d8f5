namespace BrickHaul.Platform;

/// <summary>
/// A UI control that takes the pointer: a press that lands on it (topmost first) is captured by it until
/// release. While pressed it shrinks to <see cref="PressedScale"/> on screen, without touching the node's
/// scale, so tweens on the node and the press feedback never fight.
/// </summary>
public abstract class Selectable : Component
{
    private const float PressFeedbackSeconds = 0.08f;

    private bool _interactable = true;
    private float _pressAmount;

    /// <summary>When off, presses on the control stop there and do nothing; its graphic is dimmed.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && IsPressed) Engine.Ui.CancelPress(this);
        }
    }

    /// <summary>The on-screen scale while pressed; 1 gives no feedback.</summary>
    public float PressedScale { get; set; } = 1f;

    public bool IsPressed { get; private set; }

    public RectTransform RectTransform { get; private set; } = null!;

    protected override void OnCreated()
    {
        RectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        if (RectTransform.Selectable != null && RectTransform.Selectable != this)
        {
            throw new InvalidOperationException(
                $"UI element '{SceneObject.Name}' already has a {RectTransform.Selectable.GetType().Name}; " +
                $"an element takes the pointer for one control, so put the {GetType().Name} on another element.");
        }
        RectTransform.Selectable = this;
    }

    protected override void OnEnabled() => Engine.Ui.AddSelectable(this);

    protected override void OnDisabled()
    {
        if (IsPressed) Engine.Ui.CancelPress(this);
        Engine.Ui.RemoveSelectable(this);
        _pressAmount = 0f;
        RectTransform.VisualScale = 1f;
    }

    protected override void OnDestroyed()
    {
        if (RectTransform != null && RectTransform.Selectable == this) RectTransform.Selectable = null;
    }

    /// <summary>The press landed on this control.</summary>
    protected virtual void OnPointerDown(Vec2 windowPoint) { }

    /// <summary>The captured pointer is still down, here this frame.</summary>
    protected virtual void OnPointerDrag(Vec2 windowPoint) { }

    /// <summary>The captured pointer was let go; <paramref name="overControl"/> when it was let go on this control.</summary>
    protected virtual void OnPointerUp(Vec2 windowPoint, bool overControl) { }

    /// <summary>The press ended without a release: the control was switched off or made non-interactable.</summary>
    protected virtual void OnPointerCancel() { }

    /// <summary>Called once per frame by the UI before any component runs, after the pointer was handled.</summary>
    protected virtual void OnUiUpdate(InputState input) { }

    /// <summary>A window pixel in this control's own units around its pivot.</summary>
    protected Vec2 WindowToLocal(Vec2 windowPoint)
    {
        RectTransform.WindowToLocal(windowPoint, Engine.ScreenSize.Y, out Vec2 local);
        return local;
    }

    internal void PointerDown(Vec2 p)
    {
        IsPressed = true;
        OnPointerDown(p);
    }

    internal void PointerDrag(Vec2 p) => OnPointerDrag(p);

    internal void PointerUp(Vec2 p, bool over)
    {
        IsPressed = false;
        OnPointerUp(p, over);
    }

    internal void PointerCancel()
    {
        IsPressed = false;
        OnPointerCancel();
    }

    internal void UiUpdate(InputState input, float dt)
    {
        float target = IsPressed ? 1f : 0f;
        if (_pressAmount != target)
        {
            _pressAmount = MathUtil.MoveTowards(_pressAmount, target, dt / PressFeedbackSeconds);
            RectTransform.VisualScale = 1f + (PressedScale - 1f) * _pressAmount;
        }
        OnUiUpdate(input);
    }
}
