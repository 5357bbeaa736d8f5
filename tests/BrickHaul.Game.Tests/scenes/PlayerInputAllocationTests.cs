using BrickHaul.Game.Autoplay;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;
using Xunit.Abstractions;

namespace BrickHaul.Game.Tests.Scenes;

/// <summary>A player's own devices in the real level scene: starting play from the menu and driving into the first blows.</summary>
public class PlayerInputAllocationTests(ITestOutputHelper output)
{
    public static TheoryData<Hands, int> Plays => new()
    {
        { Hands.Stick, 2 },
        { Hands.Keys, 2 },
        { Hands.Gamepad, 2 },
        { Hands.Stick, 20 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Starting_play_and_driving_through_the_first_blows_allocates_nothing(Hands hands, int level)
    {
        using var run = new LevelSceneRun(level: level);
        PlayerHands? player = null;
        Joystick stick = null!;
        int demolished = 0;
        // Each window a fresh level, on its menu with its buildings set up: the device starts play, then drives
        // into the nearest building and on for some seconds past its first blows.
        void Fresh()
        {
            player?.Dispose();
            run.Engine.Scenes.LoadNow(GameScenes.Level);
            run.Host.RunSeconds(0.5f);
            player = new PlayerHands(run.Engine, hands);
            stick = run.Engine.Scenes.ActiveScene.FindComponent<Joystick>()!;
        }
        JoystickSource source = JoystickSource.None;
        void Play()
        {
            for (int f = 0; f < 480; f++)
            {
                run.Host.RunFrame();
                if (stick.Source != JoystickSource.None) source = stick.Source;
            }
        }
        try
        {
            SteadyAllocation.AssertNone(Play, $"eight seconds of play on the {hands}", before: Fresh);
            Scene scene = run.Engine.Scenes.ActiveScene;
            var roots = new List<DemolishableObject>();
            scene.FindComponents(roots);
            demolished = roots.Count(r => r.Kind == DemolitionKind.Building && r.StandingPartCount < r.Parts.Count);
            output.WriteLine($"{hands} at level {level}: {demolished} buildings struck, the pilot {player!.Pilot.Task}, the stick from {source}");
            Assert.False(scene.FindComponent<MainMenuView>()!.SceneObject.ActiveSelf); // the device started play
            Assert.Equal(hands switch { Hands.Stick => JoystickSource.Pointer, Hands.Keys => JoystickSource.Keys, _ => JoystickSource.Gamepad }, source);
            Assert.True(demolished > 0, "the drive struck no building");
        }
        finally
        {
            player?.Dispose();
        }
    }
}
