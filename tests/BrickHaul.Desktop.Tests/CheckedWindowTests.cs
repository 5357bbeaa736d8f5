using BrickHaul.App;
using BrickHaul.Game.Core;
using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop.Tests;

/// <summary>The game's own entry point in a window with --check: broken brick books end the run with exit code 1.</summary>
public sealed class CheckedWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brickhaul-check-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void A_broken_book_in_the_window_ends_the_run_with_the_report_and_exit_code_1_and_closes_the_window()
    {
        // The first brick on the dozer is answered by a landing announced where no area stands.
        bool announced = false;
        void FalseLanding(int brickCount, BrickType type, int brickTypeCount)
        {
            if (announced) return;
            announced = true;
            EventManager.DoFireOnCollectionAreaBrickCountChanged(1, new Vec3(-999f, 0f, -999f));
        }
        var output = new StringWriter();
        var error = new StringWriter();
        EventManager.OnDozerBrickCountChanged += FalseLanding;
        int code;
        try
        {
            // A cap far past the first brick, so a run that ignored the breach would end with 0.
            code = Program.Run(new[] { "--autopilot", "--check", "--frames", "6000", "--data-dir", Path.Combine(_dir, "player") }, output, error);
        }
        finally
        {
            EventManager.OnDozerBrickCountChanged -= FalseLanding;
        }

        Assert.True(announced, $"no brick reached the dozer: {error}");
        Assert.True(code == 1, $"exit {code}: {error}");
        Assert.Contains("Brick books broken at frame ", error.ToString());
        Assert.Contains("where there is no area", error.ToString());
        Assert.False(Raylib.IsWindowReady());
    }
}
