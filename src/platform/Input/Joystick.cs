namespace BrickHaul.Platform;

/// <summary>Where the joystick's vector came from this frame.</summary>
public enum JoystickSource
{
    None,
    Script,
    Pointer,
    Keys,
    Gamepad,
}

/// <summary>
/// The on-screen joystick in its fixed-position form: a base with a knob, near the bottom of the screen.
/// A press on it and a drag move the knob; WASD, the arrow keys and a gamepad's left stick (past a small
/// dead zone) give the same vector. <see cref="InputState.ScriptedJoystick"/> overrides every device while
/// set. The vector has x right and y up and a length of at most 1; at rest it is exactly zero.
/// </summary>
public sealed class Joystick : Selectable
{
    public const float DefaultGamepadDeadZone = 0.15f;

    private Vec2 _deviceDirection;
    private Vec2 _pointerVector;
    private bool _dragging;
    private JoystickSource _deviceSource;

    /// <summary>The knob element, moved by the joystick; anchor it at the joystick's centre.</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>How far the knob travels from the centre, in canvas units; 0 uses half the shorter side of the joystick.</summary>
    public float Range { get; set; }

    /// <summary>Stick deflections up to this length count as rest; beyond it the stick's travel is rescaled to 0..1.</summary>
    public float GamepadDeadZone { get; set; } = DefaultGamepadDeadZone;

    /// <summary>The joystick's vector: x right, y up, length at most 1, exactly zero at rest.</summary>
    public Vec2 Direction =>
        IsActiveAndEnabled && Engine.Input.ScriptedJoystick is Vec2 scripted ? Vec2.ClampLength(scripted, 1f) : _deviceDirection;

    public JoystickSource Source =>
        IsActiveAndEnabled && Engine.Input.ScriptedJoystick.HasValue ? JoystickSource.Script : _deviceSource;

    /// <summary>Whether a pointer is holding the knob.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The effective knob travel in canvas units.</summary>
    public float EffectiveRange
    {
        get
        {
            if (Range > 0f) return Range;
            Vec2 size = RectTransform.Size;
            return MathF.Max(1f, 0.5f * MathF.Min(size.X, size.Y));
        }
    }

    /// <summary>A stick reading with the radial dead zone applied: zero inside it, rescaled to 0..1 beyond it.</summary>
    public static Vec2 ApplyDeadZone(Vec2 stick, float deadZone)
    {
        float length = stick.Length;
        if (length <= deadZone || length <= 0f) return Vec2.Zero;
        float scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick * (scaled / length);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        _dragging = false;
        _pointerVector = Vec2.Zero;
        _deviceDirection = Vec2.Zero;
        _deviceSource = JoystickSource.None;
        MoveKnob(Vec2.Zero);
    }

    protected override void OnPointerDown(Vec2 windowPoint)
    {
        _dragging = true;
        _pointerVector = PointerVector(windowPoint);
    }

    protected override void OnPointerDrag(Vec2 windowPoint) => _pointerVector = PointerVector(windowPoint);

    protected override void OnPointerUp(Vec2 windowPoint, bool overControl) => Release();

    protected override void OnPointerCancel() => Release();

    protected override void OnUiUpdate(InputState input)
    {
        bool devices = !Engine.Ui.ModalPanelShown;
        if (_dragging)
        {
            _deviceDirection = _pointerVector;
            _deviceSource = JoystickSource.Pointer;
        }
        else if (devices && input.MoveKeys is { } keys && (keys.X != 0f || keys.Y != 0f))
        {
            _deviceDirection = keys;
            _deviceSource = JoystickSource.Keys;
        }
        else if (devices && ApplyDeadZone(input.GamepadLeftStick, GamepadDeadZone) is { } stick && (stick.X != 0f || stick.Y != 0f))
        {
            _deviceDirection = stick;
            _deviceSource = JoystickSource.Gamepad;
        }
        else
        {
            _deviceDirection = Vec2.Zero;
            _deviceSource = JoystickSource.None;
        }
        MoveKnob(Direction);
    }

    private void Release()
    {
        _dragging = false;
        _pointerVector = Vec2.Zero;
    }

    /// <summary>The pointer's offset from the joystick's centre over the knob's travel, clamped to length 1.</summary>
    private Vec2 PointerVector(Vec2 windowPoint)
    {
        Vec2 local = WindowToLocal(windowPoint);
        Vec2 centre = RectTransform.LocalRect.Center;
        return Vec2.ClampLength((local - centre) / EffectiveRange, 1f);
    }

    private void MoveKnob(Vec2 direction)
    {
        if (Knob == null) return;
        Vec2 target = direction * EffectiveRange;
        Vec2 current = Knob.AnchoredPosition;
        if (current.X != target.X || current.Y != target.Y) Knob.AnchoredPosition = target;
    }
}
