using System.Globalization;
using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>
/// The test assembly run as a program: the real level scene in a data folder, won by a script that fills
/// every collection area, then left running on the reward screen (optionally after the tap has paid)
/// until the test kills the process.
/// </summary>
internal static class KilledGame
{
    public const string Ready = "on the reward screen";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("wait" or "tap"))
        {
            Console.Error.WriteLine("usage: BrickHaul.Game.Tests wait|tap DATA-DIR");
            return 64;
        }
        var engine = new Engine(new EngineOptions { DataDirectory = args[1], Seed = 5 });
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.Level);
        var host = new HeadlessHost(engine);
        host.RunSeconds(0.5f);
        Scene scene = engine.Scenes.ActiveScene;
        scene.FindComponent<MainMenuView>()!.OnPress();
        var handler = scene.FindComponent<LevelCompletionHandler>()!;
        for (int i = 0; i < Math.Max(1, handler.totalCollectors); i++) EventManager.DoFireOnBrickCollectionCompleted();
        host.RunSeconds(1.5f + 5.2f);
        LevelCompleteView view = scene.FindComponent<LevelCompleteView>()!;
        if (args[0] == "tap")
        {
            view._continueBtn.OnClick.Invoke();
            host.RunSeconds(1.5f);
        }
        Console.Out.WriteLine(Ready + " " + view._rewardAmount.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        // As the game does while the player looks at the screen: frames go on until the process is killed.
        while (true)
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
    }
}
