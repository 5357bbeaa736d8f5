/*
 * Supports tests that need a real window or the built program. The two attributes ask Display,
 * while tests are being discovered, whether a window can open, and set Skip so that a machine
 * without one reports skipped tests instead of failures. App starts the program as a child process
 * and hands back its exit code and both output streams. A screenshot such a run saves can then be
 * loaded by Picture, which copies the pixels into managed memory for colour tests.
 */
using System.Diagnostics;
using Raylib_cs;

namespace BrickHaul.Desktop.Tests;

/// <summary>Whether a window can open here, and the way to run the tests that need one.</summary>
internal static class Display
{
    public const string Missing =
        "No display: these tests open a real window. Run them under Xvfb: xvfb-run -a -s \"-screen 0 1920x1200x24\" dotnet test (.ci/run does).";

    /// <summary>
    /// Only Linux is checked: there, one of the two variables must be set and non-empty. The check
    /// reads the environment and does not try to connect, so a variable naming a dead display still
    /// counts as available.
    /// </summary>
    public static bool Available =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A fact that needs a display; skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available) Skip = Display.Missing;
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.Missing;
    }
}

/// <summary>A PNG read back into memory, for pixel tests.</summary>
internal sealed unsafe class Picture
{
    private readonly Color[] _pixels;

    public Picture(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        Image image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable PNG");
            Width = image.Width;
            Height = image.Height;
            Color* colors = Raylib.LoadImageColors(image);
            // Copied into a managed array because the library's buffer is freed on the next line.
            _pixels = new ReadOnlySpan<Color>(colors, Width * Height).ToArray();
            Raylib.UnloadImageColors(colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at column x, row y (row 0 at the top).</summary>
    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>
    /// Lazy, row by row from the top: each enumeration scans the whole picture again, so callers
    /// that reuse the result take a list.
    /// </summary>
    public IEnumerable<(int X, int Y, Color C)> Where(Func<Color, bool> test)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color c = _pixels[y * Width + x];
                if (test(c)) yield return (x, y, c);
            }
        }
    }

    /// <summary>
    /// Weighted brightness on the 0 to 255 scale: the weights add up to 1, so white gives 255 and
    /// pure green about 150.
    /// </summary>
    public static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
}

/// <summary>Runs the built program as a separate process, as a player would.</summary>
internal static class App
{
    public static (int Exit, string Out, string Err) Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, int timeoutMs = 120_000)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "BrickHaul.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        // Runs after the inherited environment is in place, so a test can remove a variable as
        // well as set one.
        env?.Invoke(psi.Environment);
        using Process p = Process.Start(psi)!;
        // Both pipes are drained while the program runs; waiting first could hang, since a child
        // blocks once a pipe's buffer is full.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not finish within {timeoutMs / 1000} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
