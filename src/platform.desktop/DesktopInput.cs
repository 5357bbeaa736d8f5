using System.Numerics;
using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>Copies the devices' state into the engine's input before each frame.</summary>
internal static class DesktopInput
{
    /// <summary>A stick at rest still reads a little; below this it counts as centred, so drift never drives.</summary>
    public const float StickDeadZone = 0.2f;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Tab, KeyboardKey.Tab), (Key.C, KeyboardKey.C), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
    ];

    public static void Fill(InputState input)
    {
        input.ScreenSize = new Vec2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Vector2 mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            mouse = Raylib.GetTouchPosition(0);
            down = true;
        }
        input.SetPointer(new Vec2(mouse.X, mouse.Y), down);
        foreach ((Key key, KeyboardKey rl) in Keys) input.SetKey(key, Raylib.IsKeyDown(rl));
        input.GamepadLeftStick = Raylib.IsGamepadAvailable(0) ? Stick() : default;
    }

    private static Vec2 Stick()
    {
        // Gamepads report down as positive Y; the game's stick has up positive.
        var v = new Vec2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return ApplyDeadZone(v);
    }

    /// <summary>Zero inside the dead zone, then rescaled so just outside it starts near zero and full tilt stays 1.</summary>
    public static Vec2 ApplyDeadZone(Vec2 v)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        if (len <= StickDeadZone) return default;
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return new Vec2(v.X / len * scaled, v.Y / len * scaled);
    }
}
