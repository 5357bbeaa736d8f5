using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BrickHaul.Desktop;

/// <summary>
/// The CPU time of the calling thread, where the system keeps one (Linux, macOS), else the wall clock. A
/// thread asleep in the graphics driver, waiting for pixels its other threads are still filling, gains no
/// CPU time, so a span timed with it holds the drawing thread's own work and none of the driver's waits.
/// </summary>
internal static unsafe class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static readonly delegate* unmanaged<int, TimeSpec*, int> ClockGetTime = Find(out ThreadClockId);
    private static readonly int ThreadClockId;

    /// <summary>Whether the spans are the thread's CPU time; false when they are the wall clock's.</summary>
    public static bool CountsCpu => ClockGetTime != null;

    /// <summary>Now, in nanoseconds from an arbitrary start.</summary>
    public static long Now()
    {
        if (ClockGetTime != null)
        {
            TimeSpec t;
            if (ClockGetTime(ThreadClockId, &t) == 0) return t.Seconds * 1_000_000_000L + t.Nanoseconds;
        }
        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }

    public static double Milliseconds(long nanoseconds) => nanoseconds / 1e6;

    private static delegate* unmanaged<int, TimeSpec*, int> Find(out int clock)
    {
        clock = 0;
        // A timespec is two 64-bit numbers only on 64-bit systems.
        if (IntPtr.Size != 8) return null;
        string library;
        if (OperatingSystem.IsLinux())
        {
            library = "libc.so.6";
            clock = 3;
        }
        else if (OperatingSystem.IsMacOS())
        {
            library = "/usr/lib/libSystem.dylib";
            clock = 16;
        }
        else
        {
            return null;
        }
        if (!NativeLibrary.TryLoad(library, out nint handle) || !NativeLibrary.TryGetExport(handle, "clock_gettime", out nint f)) return null;
        var clockGetTime = (delegate* unmanaged<int, TimeSpec*, int>)f;
        TimeSpec probe;
        return clockGetTime(clock, &probe) == 0 ? clockGetTime : null;
    }
}
