using BrickHaul.Platform;

namespace BrickHaul.Desktop;

/// <summary>Runs the engine in a native window.</summary>
public static class DesktopHost
{
    /// <summary>Runs until the window closes (or for <paramref name="frames"/> frames); returns the exit code.</summary>
    public static int Run(Engine engine, int? frames, string? screenshotPath, TextWriter error)
    {
        _ = engine;
        _ = frames;
        _ = screenshotPath;
        error.WriteLine("The desktop window is not available in this build; run with --headless.");
        return 2;
    }
}
