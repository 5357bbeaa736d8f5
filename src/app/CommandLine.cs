/*
 * Turns the argument array into one object of settings, driven by two tables. Parse walks the
 * words from left to right and looks each one up in the option table; a match stores its value
 * through the row's Apply function, and anything else must be a command. Parse judges each word by
 * itself, so the caller has to call Conflict on the result to learn whether the options fit
 * together. The help text is built once from the same tables, when the type is initialised.
 */
using System.Globalization;
using System.Text;

namespace BrickHaul.App;

/// <summary>
/// The program's options, parsed from the command line. Commands and options are tables: a new option is one
/// row (name, argument, help, and what it sets), and the help text is written from the same rows.
/// </summary>
internal sealed class CommandLine
{
    /// <summary>The exit code of a command line that cannot be followed.</summary>
    public const int UsageError = 64;

    /// <summary>
    /// The command table, the test in Conflict and its message share this constant, so renaming the
    /// command here changes all three.
    /// </summary>
    public const string ValidateContent = "validate-content";

    /// <summary>
    /// The setters are private, yet the lambdas in the option table can use them because they are
    /// written inside this class.
    /// </summary>
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means the option was not given, which keeps it apart from --frames 0. Conflict relies
    /// on this difference, as it does for the other nullable settings.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Has a default instead of null, so afterwards --seed 1 cannot be told from no --seed at all.
    /// </summary>
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// Stored as a full path, like the content and screenshot paths: a relative one is resolved
    /// against the current directory at parse time, so a later change of directory does not move
    /// it.
    /// </summary>
    public string? DataDirectory { get; private set; }
    public string? ContentDirectory { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Stats { get; private set; }
    public bool Autopilot { get; private set; }
    public bool Check { get; private set; }
    public bool Soak { get; private set; }
    public string? SceneName { get; private set; }
    public int? Level { get; private set; }

    /// <summary>The first and last level of --levels.</summary>
    public (int First, int Last)? Levels { get; private set; }

    public bool UntilWon { get; private set; }
    public string? Command { get; private set; }
    public bool Help { get; private set; }

    private sealed record Verb(string Name, string Help);

    /// <summary>
    /// One option: its names, the argument it takes (null for a switch) and what that must be, its help, and
    /// how it sets its value (false when the value is not one it can take).
    /// </summary>
    private sealed record Option(string[] Names, string? Argument, string Needs, string Help, Func<CommandLine, string, bool> Apply)
    {
        /// <summary>
        /// The first name stands for the option in error messages, in the help text and in the
        /// check for repeats, whichever of its names was typed.
        /// </summary>
        public string Name => Names[0];
    }

    /// <summary>
    /// The "(none)" row exists for the help text only; Parse refuses it as a typed word by its
    /// opening bracket.
    /// </summary>
    private static readonly Verb[] Commands =
    [
        new("(none)", "play the game"),
        new(ValidateContent, "check every data asset, template, sound and the font, then exit"),
    ];

    /// <summary>
    /// A newline inside a help string starts a further line, which Row indents to the help column.
    /// Names must be unique across rows, since Find returns the first match.
    /// </summary>
    private static readonly Option[] Options =
    [
        Switch("--headless", "run without a window, at a fixed frame time; without --frames it runs until the\nprocess is stopped (Ctrl+C), or until its levels are won (--autopilot, --until-won, --levels)", c => c.Headless = true),
        Value("--frames", "N", "a whole number of frames, 0 or more", "stop after N frames", (c, v) => Count(v, 0, n => c.Frames = n)),
        Value("--seed", "S", "a whole number", "seed the random source, so a run repeats", (c, v) => Whole(v, n => c.Seed = n)),
        Value("--data-dir", "DIR", "a folder", "keep preferences, analytics and screenshots in DIR", (c, v) => Set(() => c.DataDirectory = Path.GetFullPath(v))),
        Value("--content", "DIR", "a folder", "read the content from DIR instead of the shipped folder", (c, v) => Set(() => c.ContentDirectory = Path.GetFullPath(v))),
        Value("--screenshot", "FILE", "a file name", "save the last frame as a PNG (the last of --frames, or when the window closes);\nneeds a window, so not with --headless", (c, v) => Set(() => c.ScreenshotPath = Path.GetFullPath(v))),
        Switch("--stats", "print frame statistics as JSON at exit (bytes per frame leave out the first 60\nframes and each scene load with the 60 frames after it)", c => c.Stats = true),
        Switch("--autopilot", "play through the player's controls: buy boosters, knock the town down, deliver the\nbricks, tap the reward screen; with --headless and no --frames, until the level is won", c => c.Autopilot = true),
        Switch("--check", "hold the brick books every frame: a brick lost, made from nothing or counted twice\nprints the frame, the brick and the books, and ends the run with exit code 1", c => c.Check = true),
        Value("--level", "N", "a level number, 1 or more", "store N as the level to play before the level starts (a number past the last level\nplays the last one)", (c, v) => Count(v, 1, n => c.Level = n)),
        Switch("--until-won", "play until the level is won and the next one has loaded; a level not won in 15 minutes of\ngame time ends the run, and --frames caps it", c => c.UntilWon = true),
        Switch("--soak", "play for --frames frames with random human-like input (stick vectors, taps on the menu,\ncards and panels, purchases, spells of real play and level skips), the brick books held;\nends with exit code 0 only when nothing threw and no books broke", c => c.Soak = true),
        Value("--levels", "A-B", "a range of levels such as 1-50", "play level A through level B in one run, each until it is won", (c, v) => Range(v, r => c.Levels = r)),
        Value("--scene", "NAME", "a scene name", "start in another scene (gallery: every building and prop; uitest: every UI control;\npreview: a street with the three cameras)", (c, v) => Set(() => c.SceneName = v)),
        new(["--help", "-h"], null, "", "show this text", (c, _) => Set(() => c.Help = true)),
    ];

    /// <summary>
    /// Static initialisers run in the order they are written, and this one reads Commands and
    /// Options. It must stay below both, or WriteUsage would find them null.
    /// </summary>
    public static string Usage { get; } = WriteUsage();

    /// <summary>Parses the arguments; returns null and an error message when they are not understood.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var cl = new CommandLine();
        // Holds only options that take an argument. Repeating a switch such as --stats changes
        // nothing and is accepted, while a second --frames would silently replace the first.
        var given = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            Option? option = Find(a);
            if (option == null)
            {
                // A leading dash only decides which message is given, since a known option has
                // already been found above.
                if (a.StartsWith('-')) return Fail(out error, $"Unknown option '{a}'.");
                if (!Commands.Any(c => c.Name == a) || a.StartsWith('(')) return Fail(out error, $"Unknown command '{a}'.");
                // The same command given twice is let through; only two different ones are an
                // error.
                if (cl.Command != null && cl.Command != a) return Fail(out error, $"Two commands given, '{cl.Command}' and '{a}'; give one.");
                cl.Command = a;
                continue;
            }
            string value = "";
            if (option.Argument != null)
            {
                if (!given.Add(option.Name)) return Fail(out error, $"{option.Name} is given twice; give it once.");
                // Looks one word ahead, and is null when the option is the last word.
                string? next = i + 1 < args.Length ? args[i + 1] : null;
                string needs = $"{option.Name} needs {option.Needs}.";
                if (string.IsNullOrEmpty(next)) return Fail(out error, needs);
                // Catches a forgotten value: "--frames --stats" reports the option it found
                // instead of taking it as the number. Only known option names are refused here, so
                // "--seed -5" still reaches its parser.
                if (Find(next) != null) return Fail(out error, $"{needs} Found the option {next}.");
                value = next;
                // Steps over the value, which the loop would otherwise read as a command or option
                // of its own.
                i++;
                // Values stored before a failure do not get out, because Fail makes Parse return
                // null and cl is dropped.
                if (!option.Apply(cl, value)) return Fail(out error, $"{needs} Found '{value}'.");
            }
            else option.Apply(cl, value);
        }
        return cl;
    }

    /// <summary>Rules between options, checked before anything starts; the message, or null when the options fit together.</summary>
    public string? Conflict()
    {
        // The rules run from top to bottom and the first broken one is reported, so a command line
        // with two conflicts shows the second only after the first is solved.
        if (ScreenshotPath != null && Headless) return "--screenshot needs a window: there is no picture with --headless.";
        if (Levels != null && Level != null) return "--levels and --level both say where to start; give one.";
        if (Levels != null && UntilWon) return "--levels plays every level until it is won already; leave out --until-won.";
        // The rule above has already returned when both were given, so exactly one of the two is
        // set here and the message can name it.
        if ((Levels != null || UntilWon) && SceneName != null) return $"{(UntilWon ? "--until-won" : "--levels")} plays levels, and --scene starts in a scene without one; give one of them.";
        if (Command == ValidateContent && (ScreenshotPath != null || Frames != null || Autopilot || Check || Soak || Stats || SceneName != null || Level != null || Levels != null || UntilWon))
            return $"{ValidateContent} only checks the content; it takes --content and --data-dir, not the options that play.";
        // Tests for a missing count, not for a small one: --soak --frames 0 passes.
        if (Soak && Frames == null) return "--soak plays for as long as --frames says; give --frames N.";
        if (Soak && (Autopilot || UntilWon || Levels != null || SceneName != null)) return "--soak plays by itself from the level scene; leave out --autopilot, --until-won, --levels and --scene.";
        return null;
    }

    /// <summary>
    /// Case matters: "--Frames" is not found and ends up as an unknown option.
    /// </summary>
    private static Option? Find(string word) => Options.FirstOrDefault(o => o.Names.Contains(word, StringComparer.Ordinal));

    /// <summary>
    /// A switch has no argument, so Parse hands it an empty value that is ignored here. Going
    /// through Set makes Apply return true.
    /// </summary>
    private static Option Switch(string name, string help, Action<CommandLine> set) => new([name], null, "", help, (c, _) => Set(() => set(c)));

    private static Option Value(string name, string argument, string needs, string help, Func<CommandLine, string, bool> apply) =>
        new([name], argument, needs, help, apply);

    /// <summary>
    /// Adapts a plain assignment to the true-or-false result that Apply must give, for options that
    /// have no format to check.
    /// </summary>
    private static bool Set(Action set)
    {
        set();
        return true;
    }

    private static bool Whole(string text, Action<int> set)
    {
        // Accepts a sign, so "-5" and "+5" pass, but not spaces, separators or a number outside
        // the int range. The invariant culture keeps the result the same on every machine.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return false;
        set(n);
        return true;
    }

    private static bool Count(string text, int min, Action<int> set)
    {
        // Digits only: NumberStyles.None refuses signs and spaces, so "-3" fails in the parse
        // itself. The min test then turns down 0 for --level, where min is 1, but lets it through
        // for --frames.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min) return false;
        set(n);
        return true;
    }

    private static bool Range(string text, Action<(int, int)> set)
    {
        // "1-50" splits into "1" and "50" and gives (1, 50). "5" makes one piece and "-3-5" makes
        // three, so both are refused. "7-7" is a range of one level, while "5-3" fails because the
        // last may not come before the first.
        string[] ends = text.Split('-');
        if (ends.Length != 2) return false;
        if (!int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int first) || first < 1) return false;
        if (!int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out int last) || last < first) return false;
        set((first, last));
        return true;
    }

    /// <summary>
    /// Returns the null that Parse must return, so setting the message and leaving take one
    /// statement.
    /// </summary>
    private static CommandLine? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    private static string WriteUsage()
    {
        const int column = 22;
        var text = new StringBuilder();
        text.Append("Usage: BrickHaul [command] [options]\n\nCommands (one, anywhere among the options):\n");
        foreach (Verb v in Commands) Row(text, v.Name, v.Help, column);
        text.Append("\nOptions:\n");
        foreach (Option o in Options) Row(text, o.Argument == null ? o.Name : $"{o.Name} {o.Argument}", o.Help, column);
        // Written by hand, unlike the tables above: the 64 repeats UsageError and has to be
        // changed along with it.
        text.Append("\nExit codes: 0 done; 1 broken content, a screenshot that could not be saved, the brick books broke,\n")
            .Append("a fault found by --soak, or a level of --until-won or --levels not won; 2 no window could open;\n")
            .Append("3 the graphics card cannot draw the game; 64 a command line that cannot be followed.\n");
        return text.ToString().TrimEnd('\n');
    }

    private static void Row(StringBuilder text, string left, string help, int column)
    {
        string[] lines = help.Split('\n');
        // Two spaces plus the name padded to 20 put the help at column 22; "--frames N" has 10
        // characters and gets 10 spaces. PadRight does not cut, so a name and argument of 20
        // characters or more would run into the help.
        text.Append("  ").Append(left.PadRight(column - 2)).Append(lines[0]).Append('\n');
        // Starts at 1 because the first help line already stands beside the name.
        for (int i = 1; i < lines.Length; i++) text.Append(new string(' ', column)).Append(lines[i]).Append('\n');
    }
}
