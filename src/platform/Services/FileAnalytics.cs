using System.Globalization;
using System.Text.Json;

namespace BrickHaul.Platform;

/// <summary>
/// Analytics kept on this machine: each event is one JSON line in analytics.jsonl in the data folder,
/// with its UTC time and kind, such as
/// <c>{"time":"2025-05-01T12:00:00.000Z","event":"progression_start","id":"level_1"}</c>.
/// </summary>
/// <remarks>
/// Events sent before <see cref="Initialize"/> are held (up to <see cref="MaxHeld"/>) and written, with the
/// time they happened, right after the "initialize" line, as an analytics service would deliver them once
/// it is ready. A file that cannot be written costs the events, never the game: one warning is logged and
/// writing is tried again with the next event.
/// </remarks>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    public const int MaxHeld = 1000;

    private readonly string? _path;
    private readonly Log _log;
    private readonly Func<DateTimeOffset> _now;
    private readonly List<byte[]> _held = new();
    private bool _failing;
    private bool _heldOverflowReported;

    /// <param name="dataDirectory">The player's data folder; null writes nothing.</param>
    /// <param name="now">The wall clock, replaceable for tests.</param>
    public FileAnalytics(string? dataDirectory, Log log, Func<DateTimeOffset>? now = null)
    {
        _path = dataDirectory == null ? null : Path.Combine(dataDirectory, FileName);
        _log = log;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The file events go to, or null when they go nowhere.</summary>
    public string? FilePath => _path;

    public bool IsInitialized { get; private set; }

    public bool IsIPhonePlatform => false;

    public event Action<TrackingAuthorization>? TrackingAuthorizationReceived;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Append(Line("initialize", null, null, null));
        foreach (byte[] line in _held) Append(line);
        _held.Clear();
    }

    public void ProgressionStart(string id) => Record(Line("progression_start", id, null, null));

    public void ProgressionComplete(string id) => Record(Line("progression_complete", id, null, null));

    public void DesignEvent(string id, float value) => Record(Line("design", id, value, null));

    /// <summary>Reports the outcome of a tracking-authorisation request: recorded, then raised to the listeners.</summary>
    public void ReportTrackingAuthorization(TrackingAuthorization outcome)
    {
        Record(Line("tracking_authorization", null, null, outcome.ToString()));
        TrackingAuthorizationReceived?.Invoke(outcome);
    }

    private void Record(byte[] line)
    {
        if (IsInitialized)
        {
            Append(line);
            return;
        }
        if (_held.Count < MaxHeld)
        {
            _held.Add(line);
        }
        else if (!_heldOverflowReported)
        {
            _heldOverflowReported = true;
            _log.Warning($"Analytics was never initialised; events past the first {MaxHeld} are dropped.");
        }
    }

    private byte[] Line(string kind, string? id, float? value, string? outcome)
    {
        using var ms = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", _now().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", kind);
            if (kind is not ("initialize" or "tracking_authorization")) w.WriteString("id", id ?? "");
            if (value is float v)
            {
                if (float.IsFinite(v)) w.WriteNumber("value", v);
                else w.WriteNull("value");
            }
            if (outcome != null) w.WriteString("outcome", outcome);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void Append(byte[] line)
    {
        if (_path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(line);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (_failing) return;
            _failing = true;
            _log.Warning($"Analytics could not be written to {_path} ({e.Message}); events are dropped until it can be.");
        }
    }
}
