using BrickHaul.App;
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.App;

/// <summary>
/// The game's own entry point with --check: a run whose brick books break ends with the report and exit code
/// 1, and the same run with sound books ends with 0.
/// </summary>
public sealed class CheckExitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bh-check-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_broken_book_ends_a_checked_run_with_exit_code_1(bool breakBooks, int expected)
    {
        // The first brick on the dozer is answered by a landing announced where no area stands, as a
        // fault on the bus would; the books hold that against the areas at the end of the frame.
        bool announced = false;
        void FalseLanding(int brickCount, BrickType type, int brickTypeCount)
        {
            if (announced) return;
            announced = true;
            EventManager.DoFireOnCollectionAreaBrickCountChanged(1, new Vec3(-999f, 0f, -999f));
        }
        var output = new StringWriter();
        var error = new StringWriter();
        if (breakBooks) EventManager.OnDozerBrickCountChanged += FalseLanding;
        int code;
        try
        {
            code = Program.Run(new[] { "--headless", "--autopilot", "--check", "--frames", "1800", "--seed", "1", "--data-dir", Path.Combine(_dir, "player") }, output, error);
        }
        finally
        {
            if (breakBooks) EventManager.OnDozerBrickCountChanged -= FalseLanding;
        }

        Assert.Equal(expected, code);
        Assert.Equal(breakBooks, announced);
        if (!breakBooks)
        {
            Assert.DoesNotContain("Brick books broken", error.ToString());
            return;
        }
        string report = error.ToString();
        Assert.StartsWith("Brick books broken at frame ", report);
        Assert.Contains("a landing of 1 was announced at", report);
        Assert.Contains("where there is no area", report);
        Assert.Equal("", output.ToString());
    }
}
