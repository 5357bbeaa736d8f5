using System.Runtime.InteropServices;
using BrickHaul.Desktop;
using BrickHaul.Game.Checks;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.App;

public static class Program
{
    /// <summary>
    /// Set in the environment, makes the level buy a booster level every frame (see <see cref="PurchaseDrill"/>):
    /// the hook of the test that kills the game mid-purchase. Not an option, so players never meet it.
    /// </summary>
    public const string PurchaseDrillVariable = "BRICK_HAUL_PURCHASE_DRILL";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        CommandLine? cl = CommandLine.Parse(args, out string? parseError);
        if (cl == null)
        {
            error.WriteLine(parseError);
            error.WriteLine("Run with --help for the commands and options.");
            return CommandLine.UsageError;
        }
        if (cl.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }
        string? refused = cl.Conflict() ?? (cl.ScreenshotPath is string shot ? ScreenshotProblem(shot) : null);
        if (refused != null)
        {
            error.WriteLine(refused);
            return CommandLine.UsageError;
        }

        var options = new EngineOptions
        {
            Seed = cl.Seed,
            DataDirectory = cl.DataDirectory ?? EngineOptions.DefaultDataDirectory(),
            ContentDirectory = cl.ContentDirectory,
            LogSink = line => error.WriteLine(line),
        };
        using var engine = new Engine(options);
        engine.Haptics = new ShakeHaptics(engine.Shake);
        // A data folder that cannot keep progress was reported once by the store; analytics stays quiet about it.
        engine.Analytics = new FileAnalytics(engine.Prefs.IsKept ? options.DataDirectory : null, engine.Log);
        // The same check as validate-content, so broken content stops here instead of inside a level.
        ContentCheck check = ContentValidator.Run(engine);
        if (cl.Command == CommandLine.ValidateContent || !check.Ok)
        {
            if (!check.Ok && cl.Command != CommandLine.ValidateContent) error.WriteLine("The game's content is broken and the game cannot start:");
            foreach (ContentError e in check.Errors) error.WriteLine(e);
            (check.Ok ? output : error).WriteLine(check.Summary);
            return check.Ok ? 0 : 1;
        }
        try
        {
            GameScenes.Register(engine);
            int first = GameScenes.Loading;
            if (cl.SceneName != null)
            {
                if (GameScenes.Find(cl.SceneName) is not int found)
                {
                    error.WriteLine($"Unknown scene '{cl.SceneName}'. Run with --help for the scenes.");
                    return CommandLine.UsageError;
                }
                first = found;
            }
            // Stored like any level the player reached, so the level scene builds it as it would at home.
            if (cl.Level is int level) engine.Content.LoadData<PlayerData>(PlayerData.AssetName).CurrentLevel = level;
            LevelFigures figures = LevelFigures.Attach(engine);
            BrickFigures bricks = BrickFigures.Attach(engine);
            if (cl.Autopilot) engine.Scenes.Loaded += scene => AttachAutopilot(engine, scene);
            if (cl.Check) BrickLedger.Attach(engine);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PurchaseDrillVariable)))
            {
                engine.Scenes.Loaded += scene => PurchaseDrill.Attach(engine, scene, output);
            }
            engine.Scenes.LoadNow(first);

            if (!cl.Headless)
            {
                FrameStats? windowStats = cl.Stats ? new FrameStats() : null;
                int code = DesktopHost.Run(engine, new DesktopOptions { Frames = cl.Frames, ScreenshotPath = cl.ScreenshotPath, Stats = windowStats }, error);
                if (windowStats != null) output.WriteLine(windowStats.ToJson(engine));
                return code;
            }

            var host = new HeadlessHost(engine);
            RunHeadless(engine, host, cl);
            if (cl.Stats)
            {
                figures.AddTo(host.Stats.Extra);
                bricks.AddTo(host.Stats.Extra);
                output.WriteLine(host.Stats.ToJson(engine));
            }
            return 0;
        }
        catch (BrickLedgerBreach e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        catch (ContentException e)
        {
            // Broken content is the author's to fix: say what and where, and do not play on.
            error.WriteLine("The game's content is broken and the game cannot start:");
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Runs the frames asked for; without a count, until the process is told to stop (the frame in hand
    /// finishes and its writes are saved) or, with the autopilot, until no building is left standing.
    /// </summary>
    private static void RunHeadless(Engine engine, HeadlessHost host, CommandLine cl)
    {
        if (cl.Frames is int frames)
        {
            host.RunFrames(frames);
            return;
        }
        bool stop = false;
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref stop, true);
        }
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        var buildings = new List<DemolishableObject>();
        while (!Volatile.Read(ref stop))
        {
            host.RunFrame();
            if (cl.Autopilot && AllFlattened(engine, buildings)) return;
        }
    }

    /// <summary>Whether the level's buildings are all set up and none has a part standing: the autopilot has nothing left to do.</summary>
    private static bool AllFlattened(Engine engine, List<DemolishableObject> buildings)
    {
        if (engine.Scenes.ActiveScene.Index != GameScenes.Level) return false;
        buildings.Clear();
        engine.Scenes.ActiveScene.FindComponents(buildings);
        bool any = false;
        foreach (DemolishableObject d in buildings)
        {
            if (d.IsDestroyed || d.Kind != DemolitionKind.Building) continue;
            if (d.State == DemolitionState.Waiting || d.StandingPartCount > 0) return false;
            any = true;
        }
        return any;
    }

    /// <summary>Why a screenshot cannot be saved at <paramref name="path"/>, found before the first frame; null when it can.</summary>
    internal static string? ScreenshotProblem(string path)
    {
        if (Directory.Exists(path)) return $"--screenshot names the folder {path}; give a file name ending in .png.";
        if (!Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot saves a PNG, so the file name must end in .png: {path}";
        string dir = Path.GetDirectoryName(path)!;
        bool existed = File.Exists(path);
        try
        {
            Directory.CreateDirectory(dir);
            // Opened for writing without changing it, and removed again if it was not there.
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot cannot write {path}: {e.Message}";
        }
    }

    private static void AttachAutopilot(Engine engine, Scene scene)
    {
        if (scene.Index != GameScenes.Level || scene.Find("Dozer") is not SceneObject dozer) return;
        SceneObject.Create(engine, "Autopilot").AddComponent<Autopilot>(a => a._dozer = dozer.Node);
    }
}
