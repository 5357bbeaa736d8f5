/*
 * Checks the text that StatsOverlay puts in its Line: how given numbers are rounded and laid out
 * through Write, and when Count lets new averages replace the old ones. Line holds character
 * codes, so the tests turn it back into a string before comparing.
 */
namespace BrickHaul.Desktop.Tests.Ui;

public class StatsOverlayTests
{
    [Theory]
    [InlineData(60.0, 16.667, 31, "60 fps  16.7 ms  31 draws")]
    [InlineData(14.2, 70.4, 0, "14 fps  70.4 ms  0 draws")]
    [InlineData(1000.0, 0.04, 7, "1000 fps  0.0 ms  7 draws")]
    [InlineData(0.0, 1234.56, 120, "0 fps  1234.6 ms  120 draws")]
    public void The_line_shows_rate_time_and_draws(double fps, double ms, int draws, string expected)
    {
        var overlay = new StatsOverlay();
        overlay.Write(fps, ms, draws);
        Assert.Equal(expected, string.Concat(overlay.Line.ToArray().Select(c => (char)c)));
    }

    [Fact]
    public void The_line_shows_averages_over_half_a_second_and_the_first_frame_at_once()
    {
        var overlay = new StatsOverlay();
        overlay.Count(20.0, 10);
        Assert.Equal("50 fps  20.0 ms  10 draws", Text(overlay));
        for (int i = 0; i < 24; i++) overlay.Count(20.0, 30); // 480 ms: not yet refreshed
        Assert.Equal("50 fps  20.0 ms  10 draws", Text(overlay));
        // This 25th frame brings the time since the last refresh to 500 ms. The first frame is
        // left out of the new average: with its 10 draws included, 760 / 26 would show 29 and not
        // 30.
        overlay.Count(20.0, 30);
        Assert.Equal("50 fps  20.0 ms  30 draws", Text(overlay));
    }

    private static string Text(StatsOverlay o) => string.Concat(o.Line.ToArray().Select(c => (char)c));
}
