using System.Numerics;
using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>Copies the devices' state into the engine's input before each frame.</summary>
internal static class DesktopInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Tab, KeyboardKey.Tab), (Key.C, KeyboardKey.C), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
    ];

    public static void Fill(InputState input)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            mouse = Raylib.GetTouchPosition(0);
            down = true;
        }
        input.SetPointer(new Vec2(mouse.X, mouse.Y), down);
        foreach ((Key key, KeyboardKey rl) in Keys) input.SetKey(key, Raylib.IsKeyDown(rl));
        // The keys the game has no name for still count as "press any key"; the named ones were set above.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!IsNamed((KeyboardKey)k)) input.PressOtherKey();
        }
        input.GamepadLeftStick = Raylib.IsGamepadAvailable(0) ? Stick() : default;
    }

    private static bool IsNamed(KeyboardKey key)
    {
        foreach ((Key _, KeyboardKey rl) in Keys)
        {
            if (rl == key) return true;
        }
        return false;
    }

    /// <summary>The raw stick, up positive; the on-screen joystick applies the one dead zone.</summary>
    private static Vec2 Stick()
    {
        // Gamepads report down as positive Y; the game's stick has up positive.
        var v = new Vec2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return Vec2.ClampLength(v, 1f);
    }
}
