using System.Globalization;

namespace BrickHaul.App;

/// <summary>The program's options, parsed from the command line.</summary>
internal sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public int Seed { get; private set; } = 1;
    public string? DataDirectory { get; private set; }
    public string? ContentDirectory { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Stats { get; private set; }
    public bool Autopilot { get; private set; }
    public string? SceneName { get; private set; }
    public int? Level { get; private set; }
    public string? Command { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        Usage: BrickHaul [command] [options]

        Commands:
          (none)              play the game
          validate-content    check every data asset and template, then exit

        Options:
          --headless          run without a window, at a fixed frame time
          --frames N          stop after N frames
          --seed S            seed the random source, so a run repeats
          --data-dir DIR      keep preferences, analytics and screenshots in DIR
          --content DIR       read the content from DIR instead of the shipped folder
          --screenshot FILE   save the last frame as a PNG (with --frames)
          --stats             print frame statistics as JSON at exit
          --autopilot         let the dozer drive itself into the nearest buildings
          --level N           store N as the level to play before the level starts (a number past the last level
                              plays the last one)
          --scene NAME        start in another scene (gallery: every building and prop; uitest: every UI control;
                              preview: a street with the three cameras)
          --help              show this text
        """;

    /// <summary>Parses the arguments; returns null and an error message when they are not understood.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var cl = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--stats": cl.Stats = true; break;
                case "--autopilot": cl.Autopilot = true; break;
                case "--help" or "-h": cl.Help = true; break;
                case "--frames":
                    if (!TryInt(args, ref i, out int frames) || frames < 0) return Fail(out error, "--frames needs a whole number of frames, 0 or more.");
                    cl.Frames = frames;
                    break;
                case "--seed":
                    if (!TryInt(args, ref i, out int seed)) return Fail(out error, "--seed needs a whole number.");
                    cl.Seed = seed;
                    break;
                case "--data-dir":
                    if (!TryString(args, ref i, out string? dir)) return Fail(out error, "--data-dir needs a folder.");
                    cl.DataDirectory = Path.GetFullPath(dir);
                    break;
                case "--content":
                    if (!TryString(args, ref i, out string? content)) return Fail(out error, "--content needs a folder.");
                    cl.ContentDirectory = Path.GetFullPath(content);
                    break;
                case "--screenshot":
                    if (!TryString(args, ref i, out string? shot)) return Fail(out error, "--screenshot needs a file name.");
                    cl.ScreenshotPath = Path.GetFullPath(shot);
                    break;
                case "--level":
                    if (!TryInt(args, ref i, out int level) || level < 1) return Fail(out error, "--level needs a level number, 1 or more.");
                    cl.Level = level;
                    break;
                case "--scene":
                    if (!TryString(args, ref i, out string? scene)) return Fail(out error, "--scene needs a scene name.");
                    cl.SceneName = scene;
                    break;
                default:
                    if (!a.StartsWith('-') && cl.Command == null && i == 0)
                    {
                        cl.Command = a;
                        break;
                    }
                    return Fail(out error, $"Unknown option '{a}'.");
            }
        }
        return cl;
    }

    private static CommandLine? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    private static bool TryInt(string[] args, ref int i, out int value)
    {
        value = 0;
        if (i + 1 >= args.Length) return false;
        return int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryString(string[] args, ref int i, out string value)
    {
        value = "";
        if (i + 1 >= args.Length || args[i + 1].Length == 0) return false;
        value = args[++i];
        return true;
    }
}
