namespace BrickHaul.Desktop;

/// <summary>What the last frame cost the GPU driver: draw calls (every pass, the UI's included) and instances.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }
    public int ShadowDrawCalls { get; internal set; }

    /// <summary>The UI's share of <see cref="DrawCalls"/>: window and scene canvases.</summary>
    public int UiDrawCalls { get; internal set; }
    public int Instances { get; internal set; }
    public int Particles { get; internal set; }
    public bool ShadowsOn { get; internal set; }

    /// <summary>Milliseconds spent issuing the frame, up to the swap: the CPU side of drawing.</summary>
    public double SubmitMs { get; internal set; }

    /// <summary>
    /// Milliseconds of the drawing thread's CPU spent drawing the scene's objects, in every pass (shadow,
    /// solid, see-through, particles): the draws with the per-object setup they take, and the upload of the
    /// instances when batched. What every frame does whatever the drawing mode (clears, switching targets,
    /// the sky, the UI) is left out, and so are the driver's waits for pixels (see <see cref="ThreadClock"/>).
    /// This is the part of a frame that batching changes.
    /// </summary>
    public double ObjectDrawMs { get; internal set; }

    internal void Reset()
    {
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        UiDrawCalls = 0;
        Instances = 0;
        Particles = 0;
        ObjectDrawMs = 0;
    }
}
