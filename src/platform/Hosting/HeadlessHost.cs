namespace BrickHaul.Platform;

/// <summary>
/// Runs the engine with no window, a fixed frame time and scripted input: the host of tests,
/// benchmarks and the autopilot.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly Engine _engine;

    public HeadlessHost(Engine engine, float frameTime = DefaultFrameTime)
    {
        _engine = engine;
        FrameTime = frameTime;
    }

    public float FrameTime { get; }
    /// <summary>The run's frame figures; a run of known length gives one with room for its frames.</summary>
    public FrameStats Stats { get; init; } = new();

    /// <summary>The joystick vector for each frame number (from 1); null leaves the joystick to the devices.</summary>
    public Func<long, Vec2?>? JoystickScript { get; set; }

    /// <summary>Called before each frame with its number, to script any other input.</summary>
    public Action<long, InputState>? InputScript { get; set; }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        double end = _engine.Clock.Time + seconds - Clock.Epsilon;
        while (_engine.Clock.Time < end) RunFrame();
    }

    public void RunFrame()
    {
        long next = _engine.Clock.FrameCount + 1;
        if (JoystickScript != null) _engine.Input.ScriptedJoystick = JoystickScript(next);
        InputScript?.Invoke(next, _engine.Input);
        // No clock to give background work its time: it is waited for here, outside the frame.
        _engine.WaitForBackgroundWork();
        Stats.BeginFrame();
        _engine.Update(FrameTime);
        // Nothing to draw without a window.
        _engine.EndFrame();
        Stats.NoteLoads(_engine.Scenes.LoadCount);
        Stats.EndFrame();
    }
}
