/*
 * Runs the file-backed analytics against a real temporary folder and a clock the tests move by
 * hand, then parses what landed on disk. Make builds the object under test on the fixture's folder
 * unless another is given, and Lines and Kind read its output back as JSON. Initialize is the
 * turning point: events sent earlier must wait for it, and repeated calls must add nothing.
 * Trouble with the folder may show only as a line in the engine's log, so tests of the normal path
 * also check that the log is empty.
 */
using System.Text.Json;

namespace BrickHaul.Platform.Tests.Services;

public sealed class FileAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own empty folder and
    /// Lines never sees another test's events.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brickhaul-analytics-").FullName;
    private DateTimeOffset _now = new(2025, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The lambda reads the field at the time of each call, so assigning _now between two events
    /// changes the stamp of the second.
    /// </summary>
    private FileAnalytics Make(Log log, string? dir = null) => new(dir ?? _dir, log, () => _now);

    private List<JsonElement> Lines()
    {
        // Every line must be a JSON object on its own.
        return File.ReadAllLines(Path.Combine(_dir, FileAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .ToList();
    }

    private static string Kind(JsonElement e) => e.GetProperty("event").GetString()!;

    [Fact]
    public void Each_event_is_one_json_line_with_time_kind_and_fields()
    {
        using var t = new TestEngine();
        FileAnalytics a = Make(t.Engine.Log);
        a.Initialize();
        a.ProgressionStart("level_3");
        // 61.5 seconds after 12:00:00 is 12:01:01.500, which crosses a minute and shows that
        // milliseconds are kept.
        _now = _now.AddSeconds(61.5);
        a.ProgressionComplete("level_3");
        a.DesignEvent("Boosts:Capacity", 4);
        a.ReportTrackingAuthorization(TrackingAuthorization.Denied);

        List<JsonElement> lines = Lines();
        Assert.Equal(["initialize", "progression_start", "progression_complete", "design", "tracking_authorization"], lines.Select(Kind));
        Assert.Equal("2025-05-01T12:00:00.000Z", lines[1].GetProperty("time").GetString());
        Assert.Equal("2025-05-01T12:01:01.500Z", lines[2].GetProperty("time").GetString());
        Assert.Equal("level_3", lines[2].GetProperty("id").GetString());
        Assert.Equal("Boosts:Capacity", lines[3].GetProperty("id").GetString());
        Assert.Equal(4, lines[3].GetProperty("value").GetSingle());
        Assert.Equal("Denied", lines[4].GetProperty("outcome").GetString());
        Assert.Empty(t.Engine.Log.Lines);
    }

    [Fact]
    public void Events_before_initialise_are_held_and_written_after_it_with_their_own_time()
    {
        using var t = new TestEngine();
        FileAnalytics a = Make(t.Engine.Log);
        a.ProgressionStart("level_1");
        Assert.False(File.Exists(a.FilePath));
        _now = _now.AddSeconds(2);
        a.Initialize();
        // The second call must be ignored: another initialize line, or the held event written
        // twice, would break the exact list below.
        a.Initialize();

        List<JsonElement> lines = Lines();
        Assert.Equal(["initialize", "progression_start"], lines.Select(Kind));
        Assert.Equal("2025-05-01T12:00:00.000Z", lines[1].GetProperty("time").GetString());
        // File order is not time order here: the initialize line comes first with 12:00:02, and
        // the held event follows with its earlier 12:00:00.
        Assert.Equal("2025-05-01T12:00:02.000Z", lines[0].GetProperty("time").GetString());
    }

    [Theory]
    [InlineData(TrackingAuthorization.NotDetermined)]
    [InlineData(TrackingAuthorization.Restricted)]
    [InlineData(TrackingAuthorization.Denied)]
    [InlineData(TrackingAuthorization.Authorized)]
    public void A_reported_authorisation_reaches_listeners_and_the_file(TrackingAuthorization outcome)
    {
        using var t = new TestEngine();
        FileAnalytics a = Make(t.Engine.Log);
        var heard = new List<TrackingAuthorization>();
        a.TrackingAuthorizationReceived += heard.Add;
        a.ReportTrackingAuthorization(outcome);
        a.Initialize();
        Assert.Equal([outcome], heard);
        // The report was made before Initialize, so it was held and sits at index 1, behind the
        // initialize line at index 0.
        Assert.Equal(outcome.ToString(), Lines()[1].GetProperty("outcome").GetString());
        Assert.False(a.IsIPhonePlatform);
    }

    [Fact]
    public void Odd_values_and_ids_still_make_valid_lines()
    {
        using var t = new TestEngine();
        FileAnalytics a = Make(t.Engine.Log);
        a.Initialize();
        // JSON has no number for NaN, so null is expected in its place. The line break in the id
        // must be escaped, or ReadAllLines would split the event in two.
        a.DesignEvent("quote\" and\nnewline", float.NaN);
        // A null id is expected to come back as an empty string, with the property still present.
        a.DesignEvent(null!, float.PositiveInfinity);
        List<JsonElement> lines = Lines();
        Assert.Equal(3, lines.Count);
        Assert.Equal("quote\" and\nnewline", lines[1].GetProperty("id").GetString());
        Assert.Equal(JsonValueKind.Null, lines[1].GetProperty("value").ValueKind);
        Assert.Equal("", lines[2].GetProperty("id").GetString());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_warns_once_and_never_throws()
    {
        using var t = new TestEngine();
        string blocked = Path.Combine(_dir, "blocked");
        // A plain file at the folder's path makes it impossible to create the folder or open
        // anything beneath it, whatever rights the user has.
        File.WriteAllText(blocked, "a file where the folder should be");
        FileAnalytics a = Make(t.Engine.Log, blocked);
        a.Initialize();
        a.ProgressionStart("level_1");
        a.DesignEvent("Boosts:Cash", 2);
        // Three events failed to be written, yet only the first failure may be logged.
        string line = Assert.Single(t.Engine.Log.Lines);
        Assert.Contains(Path.Combine(blocked, FileAnalytics.FileName), line);
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_written()
    {
        using var t = new TestEngine();
        // Calls the constructor directly because Make would turn a null folder into _dir.
        FileAnalytics a = new(null, t.Engine.Log);
        a.Initialize();
        a.ProgressionStart("level_1");
        Assert.Null(a.FilePath);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
        Assert.Empty(t.Engine.Log.Lines);
    }
}
