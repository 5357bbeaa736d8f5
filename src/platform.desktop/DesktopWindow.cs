using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>The native window and its GL context; closed in <see cref="Dispose"/>.</summary>
internal sealed class DesktopWindow : IDisposable
{
    public const string Title = "Brick Haul";

    /// <summary>Smallest window the player can drag it down to; any shape above that is drawn undistorted.</summary>
    private const int MinSize = 64;

    /// <summary>How much of the screen's width and height a window may take, leaving the rest to a title bar and a panel.</summary>
    private const float ScreenShare = 0.9f;

    /// <summary>Words in the names software GL drivers give themselves.</summary>
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software", "swiftshader"];

    private bool _closed;

    private DesktopWindow(bool multisampled, string note)
    {
        Multisampled = multisampled;
        AntiAliasingNote = note;
    }

    /// <summary>Whether the window draws with 4x multisampling.</summary>
    public bool Multisampled { get; }

    /// <summary>The one line saying how edges are smoothed on this GPU and why, for the log.</summary>
    public string AntiAliasingNote { get; }

    /// <summary>
    /// Whether multisampling fits the frame budget on a GPU of this name: a software driver spends tens of
    /// milliseconds a frame on it, a real GPU next to nothing.
    /// </summary>
    internal static bool AffordsMultisampling(string? renderer)
    {
        if (renderer == null) return false;
        foreach (string word in SoftwareRenderers)
        {
            if (renderer.Contains(word, StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    /// <summary>
    /// The window size that shows all of <paramref name="width"/> x <paramref name="height"/> on a screen of
    /// the given size, scaled down with its shape kept, with room left for a title bar and a panel; the size
    /// itself when it fits or the screen's size is unknown (0).
    /// </summary>
    internal static (int Width, int Height) FitOnScreen(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (width, height);
        float scale = MathF.Min(1f, MathF.Min(screenWidth * ScreenShare / width, screenHeight * ScreenShare / height));
        if (scale >= 1f) return (width, height);
        return (Math.Max(MinSize, (int)MathF.Round(width * scale)), Math.Max(MinSize, (int)MathF.Round(height * scale)));
    }

    /// <summary>
    /// Shrinks a window taller or wider than its screen so all of it shows (a 960-high window on a 768-high
    /// laptop screen would hide the stick and the booster cards below the screen's edge), and centres it.
    /// </summary>
    public void FitOnScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        (int width, int height) = FitOnScreen(Width, Height, screenWidth, screenHeight);
        if (width == Width && height == Height) return;
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition((screenWidth - width) / 2, (screenHeight - height) / 2);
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
        // Open without multisampling, ask the driver what it is, and open again with it only where it is cheap.
        if (!Init(width, height, vsync, false, out error)) return null;
        string? renderer = GlFunctions.RendererName();
        string name = renderer ?? "an unnamed GPU";
        if (!AffordsMultisampling(renderer))
        {
            return new DesktopWindow(false, $"Anti-aliasing is off: {name} draws in software, where 4x multisampling does not fit a 60 fps frame.");
        }
        Raylib.CloseWindow();
        if (!Init(width, height, vsync, true, out error)) return null;
        return new DesktopWindow(true, $"Anti-aliasing: 4x multisampling on {name}.");
    }

    private static bool Init(int width, int height, bool vsync, bool multisample, out string? error)
    {
        error = null;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            ConfigFlags flags = ConfigFlags.ResizableWindow;
            if (multisample) flags |= ConfigFlags.Msaa4xHint;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(MinSize, width), Math.Max(MinSize, height), Title);
        }
        catch (DllNotFoundException e)
        {
            error = $"The graphics library could not be loaded ({e.Message}); run with --headless to play without a window.";
            return false;
        }
        if (!Raylib.IsWindowReady())
        {
            error = "The window could not be opened; run with --headless to play without a window.";
            return false;
        }
        // Escape belongs to the game (menus); only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinSize, MinSize);
        return true;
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
