namespace BrickHaul.Platform;

/// <summary>The handle of a timed routine started on a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Body { get; private set; }
    internal double ResumeAt { get; set; }
    internal long ResumeFrame { get; set; }

    /// <summary>Whether the scheduler's list holds this handle (a restarted handle may still be there).</summary>
    internal bool Listed { get; set; }

    /// <summary>True until the routine has run to its end or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Body.Dispose();
    }

    internal void Finish() => IsRunning = false;

    internal void Restart(IEnumerator<Wait> body)
    {
        Body = body;
        ResumeAt = 0;
        ResumeFrame = 0;
        IsRunning = true;
    }
}
