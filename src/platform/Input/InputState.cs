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

    /// <summary>The window size in pixels, for the canvas.</summary>
    public Vec2 ScreenSize { get; set; } = new(540f, 960f);

    public Vec2 GamepadLeftStick { get; set; }

    /// <summary>A joystick vector set by a script (headless runs, tests); overrides the devices while set.</summary>
    public Vec2? ScriptedJoystick { get; set; }

    public bool IsKeyDown(Key key) => _keys[(int)key];
    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public void SetKey(Key key, bool down)
    {
        if (down && !_keys[(int)key]) _pressed[(int)key] = true;
        _keys[(int)key] = down;
    }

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
        Array.Clear(_pressed);
    }
}
