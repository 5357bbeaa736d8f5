using BrickHaul.Game.Autoplay;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>The devices a player drives with.</summary>
public enum Hands
{
    /// <summary>A finger held on the on-screen stick and dragged.</summary>
    Stick,

    /// <summary>WASD, in the eight directions the keys give.</summary>
    Keys,

    /// <summary>A gamepad's left stick.</summary>
    Gamepad,
}

/// <summary>
/// Real play through a player's own devices: the autopilot decides where to go and this moves the chosen
/// device as a player would, so no scripted stick reaches the game. On the menu it starts play with a push
/// up on the device (on the stick, a finger put down on its middle and dragged); the taps on the booster
/// cards and the reward screen stay the autopilot's. Works across level loads.
/// </summary>
internal sealed class PlayerHands : IDisposable
{
    // A key is held when the wanted direction leans its way by more than this (eight directions, as on a keyboard).
    private const float KeyLean = 0.38f;

    private readonly Engine _engine;
    private readonly Hands _hands;
    private readonly Autopilot _pilot;
    private readonly Action<InputState> _onFrame;
    private readonly Action<Scene> _onLoaded;
    private Joystick? _stick;
    private bool _fingerDown;

    public PlayerHands(Engine engine, Hands hands)
    {
        _engine = engine;
        _hands = hands;
        _onFrame = Move;
        _onLoaded = Look;
        // After the autopilot's, so its stick for the frame is known when the device is moved.
        _pilot = Autopilot.Attach(engine);
        engine.FrameStarting += _onFrame;
        engine.Scenes.Loaded += _onLoaded;
        Look(engine.Scenes.ActiveScene);
    }

    public Autopilot Pilot => _pilot;

    public void Dispose()
    {
        _engine.FrameStarting -= _onFrame;
        _engine.Scenes.Loaded -= _onLoaded;
        _pilot.Dispose();
        Let(_engine.Input);
    }

    private void Look(Scene scene)
    {
        _stick = scene.FindComponent<Joystick>();
        _fingerDown = false;
    }

    private void Move(InputState input)
    {
        if (input.ScriptedJoystick is not Vec2 wanted) return;
        input.ScriptedJoystick = null;
        switch (_pilot.Task)
        {
            case PilotTask.Menu:
                // Started by the device itself, as a player does; the autopilot's taps on the cards pass.
                if (input.PointerDown && !_fingerDown) return;
                wanted = new Vec2(0f, 1f);
                break;
            case PilotTask.Reward:
            case PilotTask.Waiting:
                Let(input);
                return;
        }
        switch (_hands)
        {
            case Hands.Stick:
                Drag(input, wanted);
                break;
            case Hands.Keys:
                input.SetKey(Key.D, wanted.X > KeyLean);
                input.SetKey(Key.A, wanted.X < -KeyLean);
                input.SetKey(Key.W, wanted.Y > KeyLean);
                input.SetKey(Key.S, wanted.Y < -KeyLean);
                break;
            case Hands.Gamepad:
                input.GamepadLeftStick = wanted;
                break;
        }
    }

    /// <summary>The finger down on the stick's middle first, then as far out as the wanted push; lifted at rest.</summary>
    private void Drag(InputState input, Vec2 wanted)
    {
        RectTransform? rect = _stick?.RectTransform;
        if (rect?.Canvas == null) return;
        Vec2 centre = rect.GetWindowRect(_engine.ScreenSize.Y).Center;
        if (wanted.X == 0f && wanted.Y == 0f)
        {
            if (_fingerDown) input.SetPointer(centre, down: false);
            _fingerDown = false;
            return;
        }
        if (!_fingerDown)
        {
            input.SetPointer(centre, down: true);
            _fingerDown = true;
            return;
        }
        float reach = _stick!.EffectiveRange * rect.Canvas.ScaleFactor;
        input.SetPointer(centre + new Vec2(wanted.X, -wanted.Y) * reach, down: true);
    }

    private void Let(InputState input)
    {
        if (_fingerDown && _stick?.RectTransform is { } rect) input.SetPointer(rect.GetWindowRect(_engine.ScreenSize.Y).Center, down: false);
        _fingerDown = false;
        input.SetKey(Key.W, false);
        input.SetKey(Key.A, false);
        input.SetKey(Key.S, false);
        input.SetKey(Key.D, false);
        input.GamepadLeftStick = Vec2.Zero;
    }
}
