using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>
/// The test assembly run as a program: the real level scene in a data folder, played to the end by the
/// level script, then left running on the reward screen (optionally after the tap has paid) until the
/// test kills the process.
/// </summary>
internal static class KilledGame
{
    public const string Ready = "on the reward screen";

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == RepeatableRunTests.Command) return RepeatableRunTests.Play(args, Console.Out);
        if (args.Length != 2 || args[0] is not ("wait" or "tap"))
        {
            Console.Error.WriteLine("usage: BrickHaul.Game.Tests wait|tap DATA-DIR");
            return 64;
        }
        var engine = new Engine(new EngineOptions { DataDirectory = args[1], Seed = 5 });
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.Level);
        var host = new HeadlessHost(engine);
        host.RunFrames(2);
        Scene scene = engine.Scenes.ActiveScene;
        LevelCompleteView view = scene.FindComponent<LevelCompleteView>()!;
        var player = new LevelPlayer(engine);
        while (!view.SceneObject.ActiveSelf)
        {
            if (engine.Clock.Time > 300)
            {
                Console.Error.WriteLine("the level was not won within 300 s: " + player.Doing);
                return 1;
            }
            player.Step();
            host.RunFrame();
        }
        engine.Input.ScriptedJoystick = Vec2.Zero;
        host.RunSeconds(5.2f);
        if (args[0] == "tap")
        {
            view._continueBtn.OnClick.Invoke();
            host.RunSeconds(1.5f);
        }
        // The total and the piggy amount the screen shows, for the test to check against the content.
        Console.Out.WriteLine(FormattableString.Invariant($"{Ready} {view._rewardAmount} {view._piggyTxt.Text[2..]}"));
        Console.Out.Flush();
        // As the game does while the player looks at the screen: frames go on until the process is killed.
        while (true)
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
    }
}
