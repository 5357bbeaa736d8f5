using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using BrickHaul.Desktop;
using BrickHaul.Game.Checks;
using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Core;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Levels;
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
        // While the content is checked and the loading screen shows, what the level will run gets compiled.
        Thread warmup = CodeWarmup.Start(typeof(Program), typeof(DesktopHost), typeof(GameScenes));

        var options = new EngineOptions
        {
            Seed = cl.Seed,
            DataDirectory = cl.DataDirectory ?? EngineOptions.DefaultDataDirectory(),
            ContentDirectory = cl.ContentDirectory,
            LogSink = line => error.WriteLine(line),
        };
        using var engine = new Engine(options);
        GameScenes.Register(engine);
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
            int firstScene = GameScenes.Loading;
            if (cl.SceneName != null)
            {
                if (GameScenes.Find(cl.SceneName) is not int found)
                {
                    error.WriteLine($"Unknown scene '{cl.SceneName}'. Run with --help for the scenes.");
                    return CommandLine.UsageError;
                }
                firstScene = found;
            }
            // Stored like any level the player reached, so the level scene builds it as it would at home.
            var playerData = engine.Content.LoadData<PlayerData>(PlayerData.AssetName);
            if (cl.Level is int level) playerData.CurrentLevel = level;
            if (cl.Levels is (int first, int last))
            {
                int count = engine.Content.LoadData<LevelsData>(LevelsData.AssetName).Levels.Count;
                if (last > count)
                {
                    error.WriteLine($"--levels {first}-{last} runs past the last level; the game has levels 1 to {count}.");
                    return CommandLine.UsageError;
                }
                playerData.CurrentLevel = first;
            }
            LevelFigures figures = LevelFigures.Attach(engine);
            BrickFigures bricks = BrickFigures.Attach(engine);
            using Autopilot? pilot = cl.Autopilot ? Autopilot.Attach(engine) : null;
            using LevelGoal? goal = LevelsToWin(cl) is int toWin ? LevelGoal.Attach(engine, toWin) : null;
            // The soak holds the books too: a breach is one of the faults it is there to find.
            if (cl.Check || cl.Soak) BrickLedger.Attach(engine);
            using SoakPlayer? soak = cl.Soak ? SoakPlayer.Attach(engine, cl.Seed) : null;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PurchaseDrillVariable)))
            {
                engine.Scenes.Loaded += scene => PurchaseDrill.Attach(engine, scene, output);
            }
            engine.Scenes.LoadNow(firstScene);

            if (!cl.Headless)
            {
                FrameStats? windowStats = cl.Stats ? new FrameStats() : null;
                var desktop = new DesktopOptions
                {
                    Frames = cl.Frames,
                    ScreenshotPath = cl.ScreenshotPath,
                    Stats = windowStats,
                    StopWhen = goal == null ? null : () => goal.IsDone,
                    FitOnScreen = true,
                };
                int code = DesktopHost.Run(engine, desktop, error);
                int goalCode = EndGoal(goal, cl, error);
                if (windowStats != null)
                {
                    figures.AddTo(windowStats.Extra);
                    bricks.AddTo(windowStats.Extra);
                    output.WriteLine(Statistics(windowStats.ToJson(engine), goal));
                }
                return code != 0 ? code : goalCode;
            }

            // Headless frames do not wait for the clock, so the loading screen is over in a blink: the
            // compiling it would hide is waited for here instead.
            warmup.Join();
            var host = new HeadlessHost(engine);
            RunHeadless(host, cl, goal);
            int exit = EndGoal(goal, cl, error);
            if (soak != null) output.WriteLine(SoakSummary(engine, soak));
            if (cl.Stats)
            {
                figures.AddTo(host.Stats.Extra);
                bricks.AddTo(host.Stats.Extra);
                output.WriteLine(Statistics(host.Stats.ToJson(engine), goal));
            }
            return exit;
        }
        catch (BrickLedgerBreach e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (cl.Soak && e is not ContentException)
        {
            error.WriteLine($"The soak failed at frame {engine.Clock.FrameCount} ({engine.Clock.Time:0.00} s of game time):");
            error.WriteLine(e);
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

    /// <summary>What a soak came to: its length, what it did, and the memory the run kept at each level load.</summary>
    private static string SoakSummary(Engine engine, SoakPlayer soak)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        const double MB = 1024 * 1024;
        List<(long Heap, long WorkingSet)> m = soak.MemoryAtLoads;
        // Eight loads spread over the run are enough to see whether the heap climbs.
        var samples = new List<string>();
        int step = Math.Max(1, (m.Count - 1) / 7);
        for (int i = 0; i < m.Count; i += step) samples.Add(string.Format(inv, "{0}: {1:0.0}", i + 1, m[i].Heap / MB));
        if ((m.Count - 1) % step != 0) samples.Add(string.Format(inv, "{0}: {1:0.0}", m.Count, m[^1].Heap / MB));
        string memory = m.Count == 0 ? "no level loaded" : string.Format(inv,
            "managed heap in MB after a full collection at level loads {0}; working set {1:0} MB at the first load, {2:0} MB at most, {3:0} MB at the last",
            string.Join(", ", samples), m[0].WorkingSet / MB, m.Max(x => x.WorkingSet) / MB, m[^1].WorkingSet / MB);
        return string.Format(inv, "Soak done: {0} frames, {1:0} s of game time, {2} level loads ({3} skipped by a tester), {4} taps, {5} purchases; books balanced every frame; {6}.",
            engine.Clock.FrameCount, engine.Clock.Time, soak.LevelsLoaded, soak.Skips, soak.Taps, soak.Purchases, memory);
    }

    /// <summary>
    /// Runs the frames asked for; without a count, until the process is told to stop (the frame in hand
    /// finishes and its writes are saved) or the goal is reached. With a goal, --frames is a cap.
    /// </summary>
    private static void RunHeadless(HeadlessHost host, CommandLine cl, LevelGoal? goal)
    {
        if (cl.Frames is int frames && goal == null)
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
        while (!Volatile.Read(ref stop) && goal?.IsDone != true && (cl.Frames is not int cap || host.Stats.Frames < cap)) host.RunFrame();
    }

    /// <summary>How many levels the run plays to win: --levels, --until-won, or the autopilot headless with no frame count.</summary>
    private static int? LevelsToWin(CommandLine cl)
    {
        if (cl.Levels is (int first, int last)) return last - first + 1;
        if (cl.UntilWon || (cl.Autopilot && cl.Headless && cl.Frames == null)) return 1;
        return null;
    }

    /// <summary>
    /// Closes the level in play and says how each level went, naming every level not won with what it still
    /// held; 1 when the goal was missed.
    /// </summary>
    private static int EndGoal(LevelGoal? goal, CommandLine cl, TextWriter error)
    {
        if (goal == null) return 0;
        goal.Finish();
        foreach (LevelResult r in goal.Levels)
        {
            if (r.Won)
            {
                error.WriteLine(FormattableString.Invariant($"Level {r.Level} won: {r.GameSeconds:0.0} s of game time, {r.BricksDelivered} bricks delivered, {r.CashEarned} cash earned."));
                continue;
            }
            string limit = goal.IsDone ? $"within {LevelGoal.DefaultBudgetSeconds:0} s of game time" : cl.Frames is int cap ? $"within the {cap} frames" : "before the run was stopped";
            error.WriteLine(FormattableString.Invariant($"Level {r.Level} was not won {limit} ({r.GameSeconds:0.0} s played): {r.Books}"));
        }
        if (goal.Levels.Count == 0)
        {
            // Cut short on the loading screen: no level to name, but the exit code still needs its reason.
            string end = cl.Frames is int frames ? $"after its {frames} frames" : "when it was stopped";
            error.WriteLine($"No level was played: the run ended {end}, before the first level had loaded.");
        }
        return goal.AllWon ? 0 : 1;
    }

    /// <summary>The frame statistics with the goal's figures: whether every level was won, and each level's books.</summary>
    private static string Statistics(string frameJson, LevelGoal? goal)
    {
        if (goal == null) return frameJson;
        JsonObject stats = JsonNode.Parse(frameJson)!.AsObject();
        stats["won"] = goal.AllWon;
        var levels = new JsonArray();
        foreach (LevelResult r in goal.Levels) levels.Add(LevelJson(r));
        stats["levels"] = levels;
        return stats.ToJsonString();
    }

    private static JsonObject LevelJson(LevelResult r)
    {
        var level = new JsonObject
        {
            ["level"] = r.Level,
            ["won"] = r.Won,
            ["gameSeconds"] = Math.Round(r.GameSeconds, 2),
            ["bricksStacked"] = r.BricksStacked,
            ["bricksDelivered"] = r.BricksDelivered,
            ["bricksSurplus"] = r.BricksSurplus,
            ["propsCollected"] = r.PropsCollected,
            ["cashEarned"] = r.CashEarned,
        };
        if (r.Books is LevelBooks books)
        {
            var standing = new JsonObject();
            foreach ((string building, int count) in books.Standing) standing[building] = count;
            var ground = new JsonObject();
            foreach ((string type, int count) in books.OnGround) ground[type] = count;
            var dozer = new JsonObject();
            foreach ((string colour, int count) in books.OnDozer) dozer[colour] = count;
            var areas = new JsonArray();
            foreach ((string colour, int required, int collected) in books.Areas)
            {
                areas.Add(new JsonObject { ["colour"] = colour, ["required"] = required, ["collected"] = collected });
            }
            level["books"] = new JsonObject
            {
                ["standing"] = standing,
                ["onGround"] = ground,
                ["unmarked"] = books.Unmarked,
                ["onDozer"] = dozer,
                ["areas"] = areas,
            };
        }
        return level;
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
}
