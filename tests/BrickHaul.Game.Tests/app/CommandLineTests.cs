/*
 * Checks how the game answers its command line: exit codes, messages, help text and statistics.
 * Refusals, the place of the command and the help go through Run, which calls Program.Run in this
 * process and captures both outputs. Two tests start BrickHaul.dll as a process of its own through
 * StartGame, because one sends it a signal and the other reads what native libraries print, which
 * a StringWriter would not catch. xUnit makes a new instance for each case, so each has its own
 * temporary folder, deleted in Dispose.
 */
using System.Diagnostics;
using System.Text.Json;
using BrickHaul.App;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.App;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bh-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The engine is created only to learn where its content folder lies and is disposed before the
    /// path is used.
    /// </summary>
    private static string Shipped
    {
        get
        {
            using var engine = new Engine();
            return engine.Content.RootDirectory;
        }
    }

    /// <summary>
    /// The theory data are static and cannot know this instance's folder, so they write $TMP and it
    /// is filled in here, both in whole arguments and inside longer paths.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] all = args.Select(a => a.Replace("$TMP", _dir, StringComparison.Ordinal)).ToArray();
        // Without a folder of its own a run could touch the player's real data. The option goes in
        // front so that the end of the line stays as the case wrote it: a lone --frames must still
        // be last to lack its value, and with the option appended it would be followed by
        // --data-dir instead.
        if (!all.Contains("--data-dir")) all = new[] { "--data-dir", Path.Combine(_dir, "player") }.Concat(all).ToArray();
        int code = Program.Run(all, output, error);
        return (code, output.ToString(), error.ToString());
    }

    // What a mistyped or ill-fitting command line gets: exit 64 and one line that says what is wrong, before anything starts.
    public static TheoryData<string[], string> Refused => new()
    {
        { new[] { "valdate-content" }, "Unknown command 'valdate-content'." },
        { new[] { "--frame", "5" }, "Unknown option '--frame'." },
        { new[] { "-x" }, "Unknown option '-x'." },
        { new[] { "(none)" }, "Unknown command '(none)'." },
        { new[] { "--headless", "play" }, "Unknown command 'play'." },
        { new[] { "--frames" }, "--frames needs a whole number of frames, 0 or more." },
        { new[] { "--frames", "-3" }, "--frames needs a whole number of frames, 0 or more. Found '-3'." },
        { new[] { "--frames", "ten" }, "--frames needs a whole number of frames, 0 or more. Found 'ten'." },
        { new[] { "--frames", "--headless" }, "--frames needs a whole number of frames, 0 or more. Found the option --headless." },
        { new[] { "--frames", "1", "--frames", "2" }, "--frames is given twice; give it once." },
        { new[] { "--seed", "1.5" }, "--seed needs a whole number. Found '1.5'." },
        { new[] { "--level", "0" }, "--level needs a level number, 1 or more. Found '0'." },
        { new[] { "--data-dir", "" }, "--data-dir needs a folder." },
        { new[] { "--headless", "--screenshot", "$TMP/shot.png" }, "--screenshot needs a window: there is no picture with --headless." },
        { new[] { "--screenshot", "$TMP/shot.jpg" }, "--screenshot saves a PNG, so the file name must end in .png:" },
        { new[] { "--screenshot", "$TMP" }, "--screenshot names the folder" },
        { new[] { "--screenshot", "$TMP/a-file/shot.png" }, "--screenshot cannot write" },
        { new[] { "validate-content", "--frames", "3" }, "validate-content only checks the content" },
        { new[] { "--levels", "3" }, "--levels needs a range of levels such as 1-50. Found '3'." },
        { new[] { "--levels", "5-2" }, "--levels needs a range of levels such as 1-50. Found '5-2'." },
        { new[] { "--levels", "0-2" }, "--levels needs a range of levels such as 1-50. Found '0-2'." },
        { new[] { "--levels", "1-2-3" }, "--levels needs a range of levels such as 1-50. Found '1-2-3'." },
        { new[] { "--levels", "1-2", "--level", "3" }, "--levels and --level both say where to start; give one." },
        { new[] { "--levels", "1-2", "--until-won" }, "--levels plays every level until it is won already; leave out --until-won." },
        { new[] { "--until-won", "--scene", "gallery" }, "--until-won plays levels, and --scene starts in a scene without one; give one of them." },
        { new[] { "validate-content", "--levels", "1-2" }, "validate-content only checks the content" },
        { new[] { "--soak" }, "--soak plays for as long as --frames says; give --frames N." },
        { new[] { "--soak", "--frames", "9", "--autopilot" }, "--soak plays by itself from the level scene;" },
        { new[] { "validate-content", "--soak" }, "validate-content only checks the content" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_command_line_that_cannot_be_followed_is_refused_at_once(string[] args, string message)
    {
        // A plain file where the $TMP/a-file/shot.png case needs a folder, which makes that
        // screenshot path impossible to write.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");

        var (code, output, error) = Run(args);

        Assert.Equal(64, code);
        Assert.Equal("", output);
        // Only the beginning is compared, since several of the expected messages are given without
        // their endings.
        Assert.StartsWith(message.Replace("$TMP", _dir, StringComparison.Ordinal), error);
        // Refused before the engine starts: nothing is made in the data folder, no screenshot file is left.
        Assert.False(Directory.Exists(Path.Combine(_dir, "player")));
        // The listing covers files and folders, so anything a refused run left behind would show
        // beside a-file.
        Assert.Equal(new[] { "a-file" }, Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The last case gives the same command twice, which is accepted, unlike an option given twice.
    /// </summary>
    public static TheoryData<string[]> CommandAnywhere => new()
    {
        new[] { "validate-content" },
        new[] { "--content", "$SHIPPED", "validate-content" },
        new[] { "--data-dir", "$TMP/p", "validate-content", "--content", "$SHIPPED" },
        new[] { "validate-content", "validate-content" },
    };

    [Theory]
    [MemberData(nameof(CommandAnywhere))]
    public void The_command_may_stand_anywhere_among_the_options(string[] args)
    {
        // $SHIPPED is filled in here and $TMP later in Run, so a case may use both.
        var (code, output, error) = Run(args.Select(a => a.Replace("$SHIPPED", Shipped, StringComparison.Ordinal)).ToArray());

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.StartsWith("Content is sound:", output);
    }

    [Fact]
    public void Options_take_their_values_from_the_table()
    {
        // The values sit at the edges of what is allowed: -5 is taken as the seed although it
        // starts with a dash, and 0 is a valid number of frames. No command is given, so Command
        // must stay null.
        CommandLine cl = CommandLine.Parse(new[] { "--seed", "-5", "--headless", "--frames", "0", "--stats", "--scene", "gallery", "-h" }, out string? error)!;

        Assert.Null(error);
        Assert.Equal(-5, cl.Seed);
        Assert.True(cl.Headless);
        Assert.Equal(0, cl.Frames);
        Assert.True(cl.Stats);
        Assert.Equal("gallery", cl.SceneName);
        Assert.True(cl.Help);
        Assert.Null(cl.Command);
    }

    [Fact]
    public void Help_and_the_readme_say_the_same()
    {
        var (code, output, _) = Run("--help");
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        string section = readme[readme.IndexOf("## Command line", StringComparison.Ordinal)..];
        // The 4 steps over the three backticks and the line break, so the block starts at the
        // first character of the usage text. A fence with a language name, or a README with
        // Windows line endings, would not match.
        int open = section.IndexOf("```\n", StringComparison.Ordinal) + 4;
        string block = section[open..section.IndexOf("```", open, StringComparison.Ordinal)];

        Assert.Equal(0, code);
        // The README block keeps the line break before its closing fence, which Usage itself does
        // not have; the printed help is trimmed for the same reason.
        Assert.Equal(CommandLine.Usage + "\n", block);
        Assert.Equal(CommandLine.Usage, output.TrimEnd());
        // Every option of the table is explained.
        foreach (string option in new[] { "--headless", "--frames", "--seed", "--data-dir", "--content", "--screenshot", "--stats", "--autopilot", "--check", "--soak", "--level", "--until-won", "--levels", "--scene", "--help" })
        {
            Assert.Contains("  " + option, CommandLine.Usage);
        }
        // The variable that switches on the purchase drill must not appear in the help.
        Assert.DoesNotContain(Program.PurchaseDrillVariable, CommandLine.Usage);
    }

    [Fact]
    public void Headless_without_frames_runs_until_stopped_then_saves_and_prints_its_statistics()
    {
        // StartGame adds no --data-dir as Run does, so a test that uses it must pass its own
        // folder.
        string data = Path.Combine(_dir, "player");
        using Process game = StartGame("--headless", "--stats", "--data-dir", data);
        // Until it has started and played a while; it would run on for ever.
        var started = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(data, "analytics.jsonl")) && started.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
        // The file shows that the game has started; the extra second gives it time to pass the 10
        // frames asked for below. Still running after that, it has not stopped for want of
        // --frames.
        Thread.Sleep(1000);
        Assert.False(game.HasExited);

        // The shell's own kill, so no separate program is needed.
        using (Process term = Process.Start("sh", new[] { "-c", "kill -TERM " + game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) term.WaitForExit();
        // A game that ignores the signal fails here after 20 seconds instead of holding up the
        // tests.
        Assert.True(game.WaitForExit(20_000));

        Assert.Equal(0, game.ExitCode);
        // The whole standard output is parsed as one JSON document, so any other text printed
        // there would fail the test too.
        using var stats = JsonDocument.Parse(game.StandardOutput.ReadToEnd());
        Assert.True(stats.RootElement.GetProperty("frames").GetInt32() > 10);
        Assert.True(File.Exists(Path.Combine(data, "analytics.jsonl")));
    }

    [Fact]
    public void A_window_run_prints_its_statistics_and_no_line_of_the_sound_system()
    {
        if (!HasDisplay) return; // the desktop tests say how to run under Xvfb
        using Process game = StartGame("--frames", "5", "--stats", "--data-dir", Path.Combine(_dir, "player"));
        string output = game.StandardOutput.ReadToEnd();
        string error = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(60_000));

        Assert.Equal(0, game.ExitCode);
        using var stats = JsonDocument.Parse(output);
        // Exactly the 5 frames asked for, whereas the run stopped by a signal can only be held to
        // a minimum.
        Assert.Equal(5, stats.RootElement.GetProperty("frames").GetInt32());
        // On a machine without sound the game's own line is the only one; with sound there is none. The
        // window's one line on how it smooths edges is the renderer's own and always there.
        string[] lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Requires exactly one such line; it is then taken out so that what remains can only be
        // the warning about sound.
        Assert.Single(lines, l => l.StartsWith("[info] Anti-aliasing", StringComparison.Ordinal));
        lines = lines.Where(l => !l.StartsWith("[info] Anti-aliasing", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 0 || (lines.Length == 1 && lines[0].StartsWith("[warning] No audio device", StringComparison.Ordinal)), error);
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Runs the BrickHaul.dll beside the test assembly with the same dotnet host that runs the
    /// tests, if the SDK names it, or else the one on the path. Both outputs are redirected, so the
    /// caller has to read them, and it also disposes the process.
    /// </summary>
    private static Process StartGame(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BrickHaul.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds BrickHaul.slnx, so it works at any
    /// build depth but not from a copy outside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BrickHaul.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (BrickHaul.slnx) is not above " + AppContext.BaseDirectory);
    }
}
