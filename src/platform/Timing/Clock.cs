namespace BrickHaul.Platform;

/// <summary>Game time: advanced once per frame by the host, with a fixed step for physics.</summary>
public sealed class Clock
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>A frame never advances game time by more than this, so a stall does not explode physics.</summary>
    public const float MaxFrameStep = 0.333f;

    /// <summary>At most 0.333 s of physics steps run in one frame.</summary>
    public const int MaxStepsPerFrame = (int)(MaxFrameStep / FixedStep);

    /// <summary>Slack for comparing accumulated times, so a wait of 1 s over ten 0.1 s frames ends on the tenth.</summary>
    internal const double Epsilon = 1e-5;

    private float _frameDelta;
    private double _physicsAccumulator;

    /// <summary>Game seconds since the engine started, as of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds since start as a float, for game code.</summary>
    public float Seconds => (float)Time;

    /// <summary>This frame's step, or the fixed step while physics runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : _frameDelta;

    public float FrameDelta => _frameDelta;
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Starts a frame; returns how many physics steps it owes.</summary>
    internal int BeginFrame(float dt)
    {
        _frameDelta = Math.Clamp(dt, 0f, MaxFrameStep);
        Time += _frameDelta;
        FrameCount++;
        _physicsAccumulator += _frameDelta;
        int steps = (int)((_physicsAccumulator + Epsilon) / FixedStep);
        if (steps > MaxStepsPerFrame)
        {
            // Time past the limit is dropped rather than owed, so one stall cannot snowball into the next frames.
            steps = MaxStepsPerFrame;
            _physicsAccumulator = 0.0;
        }
        _physicsAccumulator = Math.Max(0.0, _physicsAccumulator - steps * FixedStep);
        PhysicsStepCount += steps;
        return steps;
    }
}
