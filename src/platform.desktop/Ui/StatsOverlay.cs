namespace BrickHaul.Desktop;

/// <summary>
/// The frame rate, frame time and draw calls in the window's corner, refreshed twice a second. The line is
/// kept as codepoints in a fixed buffer, so showing it allocates nothing.
/// </summary>
internal sealed class StatsOverlay
{
    private const double RefreshMs = 500.0;

    private readonly int[] _line = new int[64];
    private double _windowMs;
    private int _windowFrames;
    private long _windowCalls;

    public int Length { get; private set; }
    public ReadOnlySpan<int> Line => _line.AsSpan(0, Length);

    /// <summary>Adds one shown frame: the time since the one before and its draw calls.</summary>
    public void Count(double frameMs, int drawCalls)
    {
        _windowMs += frameMs;
        _windowFrames++;
        _windowCalls += drawCalls;
        if (_windowMs < RefreshMs && Length > 0) return;
        double ms = _windowMs / _windowFrames;
        Write(ms > 0 ? 1000.0 / ms : 0, ms, (int)Math.Round(_windowCalls / (double)_windowFrames));
        _windowMs = 0;
        _windowFrames = 0;
        _windowCalls = 0;
    }

    /// <summary>Writes "60 fps  16.7 ms  31 draws".</summary>
    internal void Write(double fps, double ms, int drawCalls)
    {
        Length = 0;
        Number((int)Math.Round(fps), 0);
        Text(" fps  ");
        Number((int)Math.Round(ms * 10), 1);
        Text(" ms  ");
        Number(drawCalls, 0);
        Text(" draws");
    }

    private void Text(string s)
    {
        foreach (char c in s)
        {
            if (Length < _line.Length) _line[Length++] = c;
        }
    }

    /// <summary>A non-negative number with <paramref name="decimals"/> digits after the point (0 or 1).</summary>
    private void Number(int value, int decimals)
    {
        value = Math.Max(0, value);
        Span<int> digits = stackalloc int[12];
        int n = 0;
        do
        {
            digits[n++] = '0' + value % 10;
            value /= 10;
        } while (value > 0 || n <= decimals);
        for (int i = n - 1; i >= 0; i--)
        {
            if (Length < _line.Length) _line[Length++] = digits[i];
            if (i == decimals && decimals > 0 && Length < _line.Length) _line[Length++] = '.';
        }
    }
}
