namespace BrickHaul.Platform;

/// <summary>What a timed routine waits for before it goes on. A value type, so yielding one allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool frame)
    {
        Duration = seconds;
        IsFrame = frame;
    }

    /// <summary>Seconds of game time to wait.</summary>
    public float Duration { get; }

    /// <summary>Whether the routine waits for the next frame only.</summary>
    public bool IsFrame { get; }

    public static Wait Seconds(float seconds) => new(seconds, false);

    /// <summary>Resume on the next frame.</summary>
    public static Wait Frame => new(0f, true);
}
