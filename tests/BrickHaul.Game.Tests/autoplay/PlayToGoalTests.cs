/*
 * Runs the game's command line in-process and checks the exit code, the JSON stats and the error
 * text of runs that end with a level rather than at a given frame. Tests go through Run, which
 * adds the headless, stats and data directory options and hands back the three results together.
 * The codes seen here are 0 when the levels were won, 1 when a frame cap came first and 64 when
 * the arguments were refused. Event handlers are static, so they are cleared before a run and
 * again on disposal.
 */
using System.Text.Json;
using BrickHaul.App;
using BrickHaul.Game.Core;

namespace BrickHaul.Game.Tests.Autoplay;

/// <summary>--until-won and --levels from the command line: the run ends with its levels, and --stats says how each went.</summary>
public sealed class PlayToGoalTests : IDisposable
{
    /// <summary>
    /// Compared as a sequence, so the order of the fields counts as well as their names. A won
    /// level has exactly these; the unfinished level further down also carries "books".
    /// </summary>
    private static readonly string[] LevelFields = ["level", "won", "gameSeconds", "bricksStacked", "bricksDelivered", "bricksSurplus", "propsCollected", "cashEarned"];

    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with an empty directory and
    /// no level stored by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bh-goal-").FullName;

    public void Dispose()
    {
        EventManager.ClearAllHandlers();
        Directory.Delete(_dir, recursive: true);
    }

    private (int Code, JsonElement Stats, string Err) Run(params string[] args)
    {
        EventManager.ClearAllHandlers();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args.Concat(new[] { "--headless", "--stats", "--data-dir", _dir }).ToArray(), output, error);
        string text = output.ToString();
        // A refused run writes nothing to output, and parsing an empty string would throw; default
        // gives an element whose ValueKind is Undefined. Clone frees the element from the lifetime
        // of its JsonDocument.
        return (code, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone(), error.ToString());
    }

    [Fact]
    public void Levels_a_to_b_are_played_in_one_run_and_each_is_reported()
    {
        var (code, stats, error) = Run("--autopilot", "--levels", "2-3");

        Assert.Equal(0, code);
        Assert.True(stats.GetProperty("won").GetBoolean(), error);
        JsonElement[] levels = stats.GetProperty("levels").EnumerateArray().ToArray();
        Assert.Equal(new[] { 2, 3 }, levels.Select(l => l.GetProperty("level").GetInt32()));
        foreach (JsonElement l in levels)
        {
            Assert.Equal(LevelFields, l.EnumerateObject().Select(p => p.Name));
            Assert.True(l.GetProperty("won").GetBoolean());
            // An inequality, so bricks that were stacked but are in neither of the other two
            // counts are allowed.
            Assert.True(l.GetProperty("bricksStacked").GetInt32() >= l.GetProperty("bricksDelivered").GetInt32() + l.GetProperty("bricksSurplus").GetInt32());
        }
        // Level 2 needs 7 bricks, level 3 twice 4.
        Assert.Equal(new[] { 7, 8 }, levels.Select(l => l.GetProperty("bricksDelivered").GetInt32()));
        // The run ended as level 4 loaded: it is stored, and the game time is the two levels' (and the loading screen's).
        Assert.Contains("\"CurrentLevel\":4", File.ReadAllText(Path.Combine(_dir, "prefs.json")).Replace(" ", ""), StringComparison.Ordinal);
        Assert.InRange(stats.GetProperty("gameSeconds").GetDouble() - levels.Sum(l => l.GetProperty("gameSeconds").GetDouble()), 0.0, 1.5);
        // The stats name the last level played, 3, although the stored level has already moved on
        // to 4.
        Assert.Equal(3, stats.GetProperty("level").GetInt32());
    }

    [Fact]
    public void With_frames_as_a_cap_an_unfinished_level_reports_won_false_with_its_books()
    {
        var (code, stats, error) = Run("--autopilot", "--level", "1", "--until-won", "--frames", "120");

        Assert.Equal(1, code);
        Assert.Equal(120, stats.GetProperty("frames").GetInt32());
        Assert.False(stats.GetProperty("won").GetBoolean());
        JsonElement level = Assert.Single(stats.GetProperty("levels").EnumerateArray());
        Assert.False(level.GetProperty("won").GetBoolean());
        JsonElement books = level.GetProperty("books");
        // Level 1 has a single area, Blue, which requires 5 bricks; the same 5 is the second
        // number of "Blue 0/5" in the error text.
        Assert.Single(books.GetProperty("standing").EnumerateObject());
        JsonElement area = Assert.Single(books.GetProperty("areas").EnumerateArray());
        Assert.Equal("Blue", area.GetProperty("colour").GetString());
        Assert.Equal(5, area.GetProperty("required").GetInt32());
        Assert.StartsWith("Level 1 was not won within the 120 frames", error, StringComparison.Ordinal);
        Assert.Contains("areas: Blue 0/5", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the second row the value slot holds another option, not an argument of --until-won. Both
    /// rows stop after 3 frames, so "levels" is present but empty.
    /// </summary>
    [Theory]
    [InlineData("--levels", "50-50")]
    [InlineData("--until-won", "--autopilot")]
    public void A_cap_that_ends_the_run_on_the_loading_screen_says_so(string option, string value)
    {
        var (code, stats, error) = Run(option, value, "--frames", "3");

        Assert.Equal(1, code);
        Assert.False(stats.GetProperty("won").GetBoolean());
        Assert.Empty(stats.GetProperty("levels").EnumerateArray());
        Assert.StartsWith("No level was played: the run ended after its 3 frames, before the first level had loaded.", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_autopilot_headless_without_frames_plays_the_level_to_its_end()
    {
        // Neither --until-won nor --frames is given, so only winning the level can end this run
        // with code 0.
        var (code, stats, error) = Run("--autopilot", "--level", "1");

        Assert.Equal(0, code);
        JsonElement level = Assert.Single(stats.GetProperty("levels").EnumerateArray());
        Assert.True(level.GetProperty("won").GetBoolean(), error);
        Assert.Equal(5, level.GetProperty("bricksDelivered").GetInt32());
    }

    [Fact]
    public void Levels_past_the_last_are_refused_naming_the_levels_there_are()
    {
        // The range starts at a level that exists, yet 51 is past 50 and the whole range is
        // refused: no level is played and no stats are written.
        var (code, stats, error) = Run("--autopilot", "--levels", "45-51");

        Assert.Equal(64, code);
        Assert.Equal(JsonValueKind.Undefined, stats.ValueKind);
        Assert.StartsWith("--levels 45-51 runs past the last level; the game has levels 1 to 50.", error, StringComparison.Ordinal);
    }
}
