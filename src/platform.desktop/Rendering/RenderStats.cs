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

    internal void Reset()
    {
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        UiDrawCalls = 0;
        Instances = 0;
        Particles = 0;
    }
}
