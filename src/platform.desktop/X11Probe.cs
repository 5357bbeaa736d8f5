using System.Runtime.InteropServices;

namespace BrickHaul.Desktop;

/// <summary>
/// Asks the X server whether a GL window can open before the graphics library tries: the library does
/// not recover when its window fails, so the check has to come first. The probe keeps its connection
/// open until the window is up, because an X server with no clients left may reset, and refuses
/// connections while it does.
/// </summary>
internal sealed partial class X11Probe : IDisposable
{
    private const string Lib = "libX11.so.6";

    /// <summary>How long a display that does not answer is given, for a server that is still starting or resetting.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private IntPtr _display;

    private X11Probe(IntPtr display)
    {
        _display = display;
    }

    /// <summary>A live connection when the display answers and offers GLX; else null and what is wrong, for the player.</summary>
    public static X11Probe? Connect(string display, out string? problem)
    {
        problem = null;
        try
        {
            DateTime giveUp = DateTime.UtcNow + Patience;
            IntPtr d;
            while ((d = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero && DateTime.UtcNow < giveUp) Thread.Sleep(50);
            if (d == IntPtr.Zero)
            {
                problem = $"The display '{display}' does not answer";
                return null;
            }
            if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
            {
                XCloseDisplay(d);
                problem = $"The display '{display}' has no OpenGL (GLX)";
                return null;
            }
            return new X11Probe(d);
        }
        catch (DllNotFoundException)
        {
            problem = $"The X11 library ({Lib}) is not installed";
            return null;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
