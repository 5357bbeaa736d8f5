using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Core;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Checks;

/// <summary>
/// A restless player for long runs: in spells of fooling about it holds random stick vectors for random
/// times and taps whatever control is on screen (the menu, the booster cards, the panels, the reward
/// screen), and in spells of playing properly it lets the autopilot drive, so levels are won, paid and
/// loaded again. Now and then it does what a tester does: unlocks debug in the settings and skips the level.
/// Everything goes through the player's controls, in the window as headless.
/// </summary>
public sealed class SoakPlayer : IDisposable
{
    // Spell lengths in seconds of game time.
    private const float FoolMin = 4f, FoolMax = 40f;
    private const float PlayMin = 20f, PlayMax = 120f;
    // One spell in this many is a tester's level skip instead.
    private const int SkipOdds = 12;
    // Mean seconds between taps while fooling about, and the longest hold of one stick vector.
    private const float TapEvery = 1.5f;
    private const float HoldMax = 3f;

    private readonly Engine _engine;
    private readonly RandomSource _random;
    private readonly Action<InputState> _onFrame;
    private readonly Action<Scene> _onLoaded;
    private readonly OnBoosterLevelChangedSignature _onPurchase;
    private readonly List<Selectable> _controls = new();
    private readonly List<Selectable> _reachable = new();
    private readonly Queue<string> _script = new();

    private Autopilot? _pilot;
    private HudView? _hud;
    private SettingsView? _settings;
    private double _spellEnds;
    private Vec2 _stick;
    private double _stickUntil;
    private double _nextTap;
    private bool _tapDown;
    private Vec2 _tapAt;

    private SoakPlayer(Engine engine, int seed)
    {
        _engine = engine;
        _random = new RandomSource(seed);
        _onFrame = Frame;
        _onLoaded = Look;
        _onPurchase = _ => Purchases++;
    }

    public int Taps { get; private set; }
    public int Purchases { get; private set; }
    public int LevelsLoaded { get; private set; }
    public int Skips { get; private set; }

    /// <summary>The managed heap (after a full collection) and the process's working set in bytes, at every level load.</summary>
    public List<(long Heap, long WorkingSet)> MemoryAtLoads { get; } = new();

    /// <summary>Plays every level scene loaded from now on; the seed makes the same player each run.</summary>
    public static SoakPlayer Attach(Engine engine, int seed)
    {
        var soak = new SoakPlayer(engine, seed);
        engine.Scenes.Loaded += soak._onLoaded;
        engine.FrameStarting += soak._onFrame;
        EventManager.OnBoosterLevelChangedEvent += soak._onPurchase;
        soak.Look(engine.Scenes.ActiveScene);
        return soak;
    }

    public void Dispose()
    {
        _engine.Scenes.Loaded -= _onLoaded;
        _engine.FrameStarting -= _onFrame;
        EventManager.OnBoosterLevelChangedEvent -= _onPurchase;
        StopPlaying();
        _engine.Input.ScriptedJoystick = null;
        if (_tapDown) _engine.Input.SetPointer(_tapAt, down: false);
    }

    private void Look(Scene scene)
    {
        _controls.Clear();
        _script.Clear();
        _tapDown = false;
        _hud = null;
        _settings = null;
        if (scene.Index != GameScenes.Level) return;
        LevelsLoaded++;
        // The last level's scene is gone by now: what is left is what the run keeps.
        MemoryAtLoads.Add((GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet));
        scene.FindComponents(_controls);
        _hud = scene.FindComponent<HudView>();
        _settings = scene.FindComponent<SettingsView>();
        _spellEnds = _engine.Clock.Time;
    }

    private void Frame(InputState input)
    {
        if (_tapDown)
        {
            input.SetPointer(_tapAt, down: false);
            _tapDown = false;
            return;
        }
        if (_hud == null) return;
        double now = _engine.Clock.Time;
        if (now >= _spellEnds && _script.Count == 0) NextSpell(now);
        if (_pilot != null) return;
        if (_script.Count > 0)
        {
            input.ScriptedJoystick = Vec2.Zero;
            if (now >= _nextTap) TapNamed(input, _script.Dequeue());
            return;
        }
        if (now >= _stickUntil)
        {
            // Let go now and then; otherwise push some way in any direction.
            _stick = _random.Range(0, 5) == 0 ? Vec2.Zero : Direction(_random.Range(0f, MathF.Tau)) * _random.Range(0.3f, 1f);
            _stickUntil = now + _random.Range(0.2f, HoldMax);
        }
        input.ScriptedJoystick = _stick;
        if (now >= _nextTap)
        {
            _nextTap = now + _random.Range(0.1f, 2f * TapEvery);
            TapAny(input);
        }
    }

    private void NextSpell(double now)
    {
        StopPlaying();
        if (_random.Range(0, SkipOdds) == 0)
        {
            // Open the settings, press the title five times to unlock debug, close, skip.
            _script.Enqueue("Settings");
            for (int i = 0; i <= SettingsView.DebugUnlockThreshold; i++) _script.Enqueue("Title");
            _script.Enqueue("Continue");
            _script.Enqueue("Skip");
            _spellEnds = now;
            return;
        }
        bool play = _random.Range(0, 2) == 0;
        _spellEnds = now + (play ? _random.Range(PlayMin, PlayMax) : _random.Range(FoolMin, FoolMax));
        if (play) _pilot = Autopilot.Attach(_engine);
    }

    private void StopPlaying()
    {
        _pilot?.Dispose();
        _pilot = null;
    }

    /// <summary>A tap on any control a finger could reach now, or on a random spot of the screen.</summary>
    private void TapAny(InputState input)
    {
        _reachable.Clear();
        foreach (Selectable c in _controls)
        {
            if (!c.IsActiveAndEnabled || !c.Interactable) continue;
            if (_engine.Ui.ControlAt(Centre(c)) == c) _reachable.Add(c);
        }
        if (_reachable.Count > 0 && _random.Range(0, 4) != 0) Press(input, Centre(_reachable[_random.Range(0, _reachable.Count)]));
        else Press(input, new Vec2(_random.Range(0f, _engine.ScreenSize.X), _random.Range(0f, _engine.ScreenSize.Y)));
        // Holds this level's controls only for the tap: a level that is over must leave nothing behind.
        _reachable.Clear();
    }

    /// <summary>The tester's taps, by the control's name: missing or hidden controls are passed over.</summary>
    private void TapNamed(InputState input, string name)
    {
        _nextTap = _engine.Clock.Time + 0.3;
        Node? root = name switch
        {
            "Settings" => _hud!.Node.Find("Settings"),
            "Skip" => _hud!.Node.Find("Debug/Buttons/Skip"),
            _ => _settings?.Node.Find("Card/" + name),
        };
        Selectable? control = root?.SceneObject.GetComponent<Selectable>();
        if (control == null || !control.IsActiveAndEnabled) return;
        if (name == "Skip") Skips++;
        Press(input, Centre(control));
    }

    private static Vec2 Direction(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    private Vec2 Centre(Selectable control) => control.RectTransform.GetWindowRect(_engine.ScreenSize.Y).Center;

    private void Press(InputState input, Vec2 at)
    {
        input.SetPointer(at, down: true);
        _tapAt = at;
        _tapDown = true;
        Taps++;
    }
}
