using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>The native window and its GL context; closed in <see cref="Dispose"/>.</summary>
internal sealed class DesktopWindow : IDisposable
{
    public const string Title = "Brick Haul";

    /// <summary>Smallest window the player can drag it down to; any shape above that is drawn undistorted.</summary>
    private const int MinSize = 64;

    private bool _closed;

    private DesktopWindow()
    {
    }

    /// <summary>Opens the window, or returns null with a one-line reason the player can act on.</summary>
    public static DesktopWindow? TryOpen(int width, int height, bool vsync, out string? error)
    {
        error = null;
        X11Probe? probe = null;
        if (OperatingSystem.IsLinux())
        {
            // The window goes through X11 (on Wayland desktops, XWayland provides DISPLAY).
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                error = "No display to open the window on (DISPLAY is not set); run with --headless to play without a window.";
                return null;
            }
            probe = X11Probe.Connect(display, out string? problem);
            if (probe == null)
            {
                error = $"{problem}, so the window cannot open; run with --headless to play without a window.";
                return null;
            }
        }
        using (probe)
        {
            return Open(width, height, vsync, out error);
        }
    }

    private static DesktopWindow? Open(int width, int height, bool vsync, out string? error)
    {
        error = null;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(MinSize, width), Math.Max(MinSize, height), Title);
        }
        catch (DllNotFoundException e)
        {
            error = $"The graphics library could not be loaded ({e.Message}); run with --headless to play without a window.";
            return null;
        }
        if (!Raylib.IsWindowReady())
        {
            error = "The window could not be opened; run with --headless to play without a window.";
            return null;
        }
        // Escape belongs to the game (menus); only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinSize, MinSize);
        return new DesktopWindow();
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();

    public void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Raylib.CloseWindow();
    }
}
