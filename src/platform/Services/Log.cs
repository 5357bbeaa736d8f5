namespace BrickHaul.Platform;

/// <summary>The engine's log: one line per message, kept for tests and written to the sink.</summary>
public sealed class Log
{
    private readonly Action<string>? _sink;
    private readonly List<string> _lines = new();

    internal Log(Action<string>? sink)
    {
        _sink = sink;
    }

    public IReadOnlyList<string> Lines => _lines;

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warning", message);
    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        string line = $"[{level}] {message}";
        if (_lines.Count < 10_000) _lines.Add(line);
        _sink?.Invoke(line);
    }
}
