using BrickHaul.Platform;

namespace BrickHaul.Desktop;

/// <summary>How the desktop host runs: window size, how long, what to save, and how to draw.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Asked before every frame; true makes that frame the last, so a script can end the run (and take its picture) on a moment of play.</summary>
    public Func<bool>? StopWhen { get; init; }

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Shrinks the window, its shape kept, when the screen is too small to show all of it.</summary>
    public bool FitOnScreen { get; init; }

    /// <summary>Off draws without shadows, as on a GPU that cannot make a shadow map.</summary>
    public bool Shadows { get; init; } = true;

    /// <summary>Texels along the shadow map's side, null to size it for the window; a size the GPU refuses exercises the no-shadow fallback.</summary>
    internal int? ShadowMapSize { get; init; }

    public DrawMode DrawMode { get; init; } = DrawMode.Batched;

    /// <summary>
    /// When set, every frame is timed into it, with the draw calls per frame among its extra figures, and
    /// the window shows the frame rate and draw calls in its corner.
    /// </summary>
    public FrameStats? Stats { get; init; }

    /// <summary>Wait for the display between frames; benchmarks turn it off to measure the frame itself.</summary>
    public bool VSync { get; init; } = true;
}
