/*
 * Runs the program's entry point in-process with captured output, once as the content check and
 * once as a game, and compares exit codes and messages. The failure tests first copy the shipped
 * content into a temporary directory and damage the copy, so the shipped files stay as they are.
 * Check and game must both refuse the damaged copy with the same error text.
 */
using BrickHaul.App;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Content;

public sealed class ValidateContentCommandTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per test instance keeps tests that run side by side out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brick-haul-cmd-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that neither copies content nor makes the program write anything may leave no
        // directory behind, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The data directory is appended to each command line, which points the player's data into
        // the temporary directory.
        int code = Program.Run(args.Concat(new[] { "--data-dir", Path.Combine(_dir, "player") }).ToArray(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>A copy of the shipped content whose level list is not JSON any more.</summary>
    private string BrokenCopy()
    {
        string copy = Copy();
        File.WriteAllText(Path.Combine(copy, "data", "LevelsData.json"), "{ \"Levels\": [ { \"PartsCounts\": [5], \"TotalPartsToCollect\": 10 },, ] }");
        return copy;
    }

    private string Copy()
    {
        string shipped;
        // This engine is made only to learn where the shipped content lies, and is disposed before
        // the copying starts.
        using (var engine = new Engine()) shipped = engine.Content.RootDirectory;
        string copy = Path.Combine(_dir, "content");
        foreach (string file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy without an overwrite flag throws if the target exists, so a test can make
            // only one copy.
            File.Copy(file, target);
        }
        return copy;
    }

    [Fact]
    public void Sound_content_passes_with_one_summary_line()
    {
        var (code, output, error) = Run("validate-content");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Content is sound: 50 levels", line);
    }

    [Fact]
    public void Broken_content_fails_the_check_and_stops_a_game_before_play_with_the_same_message()
    {
        string content = BrokenCopy();

        var check = Run("validate-content", "--content", content);
        // Five frames bound the run should the game start after all.
        var play = Run("--headless", "--frames", "5", "--content", content);

        Assert.Equal(1, check.Code);
        // The path, the line and the word position are pinned, but not the column, which depends
        // on the JSON reader.
        Assert.Contains(Path.Combine(content, "data", "LevelsData.json") + ", line 1, position", check.Err);
        Assert.Equal(1, play.Code);
        Assert.Contains("cannot start", play.Err);
        Assert.Contains(check.Err.Trim(), play.Err);
        Assert.Equal("", play.Out);
    }

    [Fact]
    public void A_missing_font_and_a_broken_sound_are_named_by_the_check_and_stop_the_game_before_a_window_opens()
    {
        string content = Copy();
        File.Delete(Path.Combine(content, "fonts", "Comfortaa-Bold.ttf"));
        // The bytes open like a WAV file but hold no format or data chunk, so recognising the
        // header is not enough to pass.
        File.WriteAllBytes(Path.Combine(content, "sounds", "demolish_3.wav"), "RIFF\0\0\0\0WAVEjunk"u8.ToArray());

        var check = Run("--content", content, "validate-content");
        // Without --headless the run takes the windowed path, and it must fail before that. The
        // options also stand ahead of the command in the call above, which shows that their order
        // does not matter.
        var play = Run("--content", content, "--frames", "5");

        Assert.Equal(1, check.Code);
        string[] lines = check.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each of the two damaged files plus the closing count: the check goes on
        // after its first error.
        Assert.Equal(3, lines.Length);
        Assert.Contains(lines, l => l.StartsWith(Path.Combine(content, "fonts", "Comfortaa-Bold.ttf") + ": the UI font is missing", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(Path.Combine(content, "sounds", "demolish_3.wav") + " does not decode", StringComparison.Ordinal));
        Assert.Equal("2 content errors.", lines[^1]);
        Assert.Equal(1, play.Code);
        Assert.Contains(check.Err.Trim(), play.Err);
    }
}
