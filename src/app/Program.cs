using BrickHaul.Desktop;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Dozer;
using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.App;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        CommandLine? cl = CommandLine.Parse(args, out string? parseError);
        if (cl == null)
        {
            error.WriteLine(parseError);
            error.WriteLine("Run with --help for the options.");
            return 64;
        }
        if (cl.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Command != null && cl.Command != "validate-content")
        {
            error.WriteLine($"Unknown command '{cl.Command}'. Run with --help for the commands.");
            return 64;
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
        engine.Analytics = new FileAnalytics(options.DataDirectory, engine.Log);
        // The same check as validate-content, so broken content stops here instead of inside a level.
        ContentCheck check = ContentValidator.Run(engine);
        if (cl.Command == "validate-content" || !check.Ok)
        {
            if (!check.Ok && cl.Command != "validate-content") error.WriteLine("The game's content is broken and the game cannot start:");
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
                    return 64;
                }
                first = found;
            }
            // Stored like any level the player reached, so the level scene builds it as it would at home.
            if (cl.Level is int level) engine.Content.LoadData<PlayerData>(PlayerData.AssetName).CurrentLevel = level;
            LevelFigures figures = LevelFigures.Attach(engine);
            if (cl.Autopilot) engine.Scenes.Loaded += scene => AttachAutopilot(engine, scene);
            engine.Scenes.LoadNow(first);

            if (!cl.Headless)
            {
                FrameStats? windowStats = cl.Stats ? new FrameStats() : null;
                int exit = DesktopHost.Run(engine, new DesktopOptions { Frames = cl.Frames, ScreenshotPath = cl.ScreenshotPath, Stats = windowStats }, error);
                if (windowStats != null) output.WriteLine(windowStats.ToJson(engine));
                return exit;
            }

            var host = new HeadlessHost(engine);
            host.RunFrames(cl.Frames ?? 600);
            if (cl.Stats)
            {
                figures.AddTo(host.Stats.Extra);
                output.WriteLine(host.Stats.ToJson(engine));
            }
            return 0;
        }
        catch (ContentException e)
        {
            // Broken content is the author's to fix: say what and where, and do not play on.
            error.WriteLine("The game's content is broken and the game cannot start:");
            error.WriteLine(e.Message);
            return 1;
        }
    }

    private static void AttachAutopilot(Engine engine, Scene scene)
    {
        if (scene.Index != GameScenes.Level || scene.Find("Dozer") is not SceneObject dozer) return;
        SceneObject.Create(engine, "Autopilot").AddComponent<Autopilot>(a => a._dozer = dozer.Node);
    }
}
