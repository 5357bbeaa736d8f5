using System.Runtime.InteropServices;

namespace BrickHaul.Desktop;

/// <summary>
/// Sends what native code writes to the process's standard error to /dev/null for a moment, for native
/// libraries that print straight to the terminal and offer no switch to stop it.
/// </summary>
internal static partial class NativeOutput
{
    private const int StandardError = 2;

    /// <summary>Until disposed, native writes to standard error vanish; where that cannot be arranged it changes nothing.</summary>
    public static IDisposable Quiet()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return new Restore(-1);
        Console.Error.Flush();
        int saved = Dup(StandardError);
        if (saved < 0) return new Restore(-1);
        int devNull = Open("/dev/null", 1);
        if (devNull < 0 || Dup2(devNull, StandardError) < 0)
        {
            if (devNull >= 0) Close(devNull);
            Close(saved);
            return new Restore(-1);
        }
        Close(devNull);
        return new Restore(saved);
    }

    private sealed class Restore(int saved) : IDisposable
    {
        private int _saved = saved;

        public void Dispose()
        {
            if (_saved < 0) return;
            Dup2(_saved, StandardError);
            Close(_saved);
            _saved = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
