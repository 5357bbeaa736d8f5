namespace BrickHaul.Platform;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    W, A, S, D, Up, Down, Left, Right, Space, Enter, Escape, Tab, C, F11, F12,
}

/// <summary>This frame's input, filled by the host before the frame runs.</summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];

    /// <summary>The pointer in window pixels, origin at the top left.</summary>
    public Vec2 PointerPosition { get; set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>The first gamepad's left stick as the device reports it, x right and y up, each in -1..1.</summary>
    public Vec2 GamepadLeftStick { get; set; }

    /// <summary>A joystick vector set by a script (headless runs, tests); overrides the devices while set.</summary>
    public Vec2? ScriptedJoystick { get; set; }

    /// <summary>WASD and the arrow keys as a vector, x right and y up; diagonals have length 1, opposite keys cancel.</summary>
    public Vec2 MoveKeys
    {
        get
        {
            float x = (IsKeyDown(Key.D) || IsKeyDown(Key.Right) ? 1f : 0f) - (IsKeyDown(Key.A) || IsKeyDown(Key.Left) ? 1f : 0f);
            float y = (IsKeyDown(Key.W) || IsKeyDown(Key.Up) ? 1f : 0f) - (IsKeyDown(Key.S) || IsKeyDown(Key.Down) ? 1f : 0f);
            if (x != 0f && y != 0f)
            {
                const float Diagonal = 0.70710677f;
                return new Vec2(x * Diagonal, y * Diagonal);
            }
            return new Vec2(x, y);
        }
    }

    public bool IsKeyDown(Key key) => _keys[(int)key];
    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    /// <summary>
    /// Whether any key of the keyboard went down this frame, also one the game has no name for; the host's
    /// own F11 (full screen) and F12 (screenshot) do not count.
    /// </summary>
    public bool AnyKeyPressed { get; private set; }

    public void SetKey(Key key, bool down)
    {
        if (down && !_keys[(int)key])
        {
            _pressed[(int)key] = true;
            if (key is not (Key.F11 or Key.F12)) AnyKeyPressed = true;
        }
        _keys[(int)key] = down;
    }

    /// <summary>Reports a key outside <see cref="Key"/> that went down this frame.</summary>
    public void PressOtherKey() => AnyKeyPressed = true;

    public void SetPointer(Vec2 position, bool down)
    {
        PointerPosition = position;
        if (down && !PointerDown) PointerPressed = true;
        if (!down && PointerDown) PointerReleased = true;
        PointerDown = down;
    }

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        AnyKeyPressed = false;
        Array.Clear(_pressed);
    }
}
