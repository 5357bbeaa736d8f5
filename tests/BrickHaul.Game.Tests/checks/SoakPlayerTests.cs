using BrickHaul.App;
using BrickHaul.Game.Checks;
using BrickHaul.Game.Core;
using BrickHaul.Game.Tests.Scenes;

namespace BrickHaul.Game.Tests.Checks;

/// <summary>The restless player: minutes of random presses and play that keep the game whole and its books balanced.</summary>
public class SoakPlayerTests
{
    [Fact]
    public void Five_minutes_of_random_play_across_level_loads_break_nothing()
    {
        using var run = new LevelSceneRun(level: 1);
        using SoakPlayer soak = SoakPlayer.Attach(run.Engine, seed: 5);
        try
        {
            // Every frame holds the books; a breach or any fault of the game throws out of the frame.
            run.Host.RunSeconds(300f);
        }
        finally
        {
            PlayerData.IsDebugEnabled = false;
        }

        Assert.True(soak.LevelsLoaded >= 2, $"only {soak.LevelsLoaded} level loads in five minutes");
        Assert.True(soak.Taps >= 20, $"only {soak.Taps} taps");
        Assert.True(run.Ledger.FramesChecked > 0);
        Assert.Equal(soak.LevelsLoaded, soak.MemoryAtLoads.Count);
    }

    [Fact]
    public void The_soak_command_plays_its_frames_and_says_what_it_did()
    {
        string dir = Directory.CreateTempSubdirectory("bh-soak-").FullName;
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            int code = Program.Run(["--headless", "--soak", "--frames", "1800", "--seed", "2", "--data-dir", dir], output, error);
            Assert.True(code == 0, error.ToString());
        }
        finally
        {
            PlayerData.IsDebugEnabled = false;
            EventManager.ClearAllHandlers();
            Directory.Delete(dir, recursive: true);
        }
        Assert.Matches(@"^Soak done: 1800 frames, 30 s of game time, [1-9]\d* level loads", output.ToString());
        Assert.Contains("books balanced every frame", output.ToString());
    }
}
