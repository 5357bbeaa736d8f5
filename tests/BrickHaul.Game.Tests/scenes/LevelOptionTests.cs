/*
 * Calls the program's entry point inside the test process, with its output and errors captured and
 * its data kept in a temporary folder, then judges the run by exit code, printed statistics and
 * the stored preferences. EventManager's handlers are static and would carry over from one run to
 * the next, so they are cleared before a run and again on disposal.
 */
using System.Text.Json;
using BrickHaul.App;
using BrickHaul.Game.Core;

namespace BrickHaul.Game.Tests.Scenes;

public sealed class LevelOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bh-level-option-").FullName;

    public void Dispose()
    {
        EventManager.ClearAllHandlers();
        Directory.Delete(_dir, recursive: true);
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        EventManager.ClearAllHandlers();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args.Concat(new[] { "--data-dir", _dir }).ToArray(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("1", 1, 1)]
    [InlineData("30", 30, 4)]
    [InlineData("50", 50, 5)]
    [InlineData("99", 50, 5)] // past the last level: played as the last, and the stored number is kept
    public void The_level_option_stores_the_level_and_the_statistics_say_what_was_played(string option, int played, int areas)
    {
        var (code, output, error) = Run("--headless", "--scene", "level", "--level", option, "--frames", "10", "--stats");

        Assert.Equal(0, code);
        using JsonDocument stats = JsonDocument.Parse(output);
        // For "99" the two numbers part ways: the statistics report level 50, while the
        // preferences below must still hold 99.
        Assert.Equal(played, stats.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(areas, stats.RootElement.GetProperty("collectionAreas").GetInt32());
        Assert.Equal(0, stats.RootElement.GetProperty("bricksDelivered").GetInt32());
        // Spaces are stripped first, so the match does not depend on how the JSON is laid out.
        Assert.Contains($"\"CurrentLevel\":{option}", File.ReadAllText(Path.Combine(_dir, "prefs.json")).Replace(" ", ""), StringComparison.Ordinal);
        Assert.Equal(option == "99" ? 1 : 0, error.Split('\n').Count(l => l.Contains("playing level 50", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("two")]
    [InlineData(null)]
    public void A_level_that_is_no_level_number_is_refused_before_anything_starts(string? value)
    {
        // With null, Run's own "--data-dir" comes straight after "--level", so this case checks
        // that another option is not taken as the level's value.
        string[] args = value == null ? new[] { "--headless", "--level" } : new[] { "--headless", "--level", value };

        var (code, output, error) = Run(args);

        Assert.Equal(64, code);
        Assert.Equal("", output);
        Assert.Contains("--level needs a level number, 1 or more.", error, StringComparison.Ordinal);
        // No preferences file may exist, which shows the refusal came before a level was stored.
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")));
    }
}
