namespace BrickHaul.Desktop.Tests;

/// <summary>The program as a player starts it: window or not, exit codes, the saved picture.</summary>
public sealed class DesktopHostTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickhaul-host-" + Guid.NewGuid().ToString("N"));

    public DesktopHostTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // The window keeps its shape and leaves a tenth of the screen to a title bar and a panel.
    [Theory]
    [InlineData(540, 960, 1920, 1200, 540, 960)] // fits: unchanged
    [InlineData(540, 960, 1366, 768, 389, 691)] // a laptop screen: all of it shows, stick and cards included
    [InlineData(540, 960, 1280, 720, 364, 648)]
    [InlineData(1600, 400, 1024, 768, 922, 230)] // too wide rather than too tall
    [InlineData(540, 960, 0, 0, 540, 960)] // the screen's size unknown: unchanged
    [InlineData(540, 960, 40, 40, 64, 64)] // never below the smallest window
    public void A_window_larger_than_its_screen_is_scaled_down_to_fit(int width, int height, int screenWidth, int screenHeight, int fitWidth, int fitHeight)
    {
        Assert.Equal((fitWidth, fitHeight), DesktopWindow.FitOnScreen(width, height, screenWidth, screenHeight));
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_with_2()
    {
        (int exit, _, string err) = App.Run(["--frames", "10", "--data-dir", _dir], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, exit);
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
        Assert.Contains("--headless", lines[0]);
    }

    [Fact]
    public void A_display_that_does_not_answer_exits_with_2_and_points_at_headless()
    {
        (int exit, _, string err) = App.Run(["--frames", "10", "--data-dir", _dir], env =>
        {
            env["DISPLAY"] = ":4093";
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, exit);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("':4093'", line);
        Assert.Contains("--headless", line);
    }

    [DisplayFact]
    public void The_preview_street_runs_120_frames_and_saves_a_real_picture()
    {
        string shot = Path.Combine(_dir, "street.png");
        (int exit, string output, string err) = App.Run(["--scene", "preview", "--frames", "120", "--screenshot", shot, "--data-dir", _dir]);
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{err}");
        var p = new Picture(shot);
        Assert.Equal((540, 960), (p.Width, p.Height));

        // Sky: the top rows are light and blue.
        int skyRows = p.Height / 10;
        var top = Enumerable.Range(0, skyRows).SelectMany(y => Enumerable.Range(0, p.Width).Select(x => p[x, y])).ToList();
        Assert.True(top.Count(c => c.B > c.R + 20 && c.B > 180) > top.Count * 0.9, "the top of the picture is not sky");

        // Ground: grass (green over red and blue) in its lower half, lit and shadowed.
        var grass = p.Where(c => c.G > c.R + 25 && c.G > c.B + 40).Where(_ => true).ToList();
        Assert.True(grass.Count > p.Width * p.Height / 50, $"only {grass.Count} grass pixels");
        float brightest = grass.Max(g => Picture.Luma(g.C));
        int lit = grass.Count(g => Picture.Luma(g.C) > brightest * 0.85f);
        int shadowed = grass.Count(g => Picture.Luma(g.C) < brightest * 0.7f);
        Assert.True(lit > 1000, $"lit grass {lit}");
        Assert.True(shadowed > 300, $"shadowed grass {shadowed}: no box casts a visible shadow");

        // Many colours: buildings, roofs, road and trees, not a flat fill.
        int colours = p.Where(_ => true).Select(px => (px.C.R / 32, px.C.G / 32, px.C.B / 32)).Distinct().Count();
        Assert.True(colours > 40, $"only {colours} colour bins");
    }

    [DisplayFact]
    public void The_saved_picture_includes_the_ui_drawn_over_the_scene()
    {
        // The UI screen has no 3D at all: everything in its picture is drawn by the UI pass.
        string shot = Path.Combine(_dir, "ui.png");
        (int exit, string output, string err) = App.Run(["--scene", "uitest", "--frames", "5", "--screenshot", shot, "--data-dir", _dir]);
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{err}");
        var p = new Picture(shot);
        int colours = p.Where(_ => true).Select(px => (px.C.R / 32, px.C.G / 32, px.C.B / 32)).Distinct().Count();
        Assert.True(colours > 10, $"only {colours} colour bins: the UI is missing from the picture");
    }

    [Fact]
    public void An_unknown_scene_name_is_refused()
    {
        (int exit, _, string err) = App.Run(["--headless", "--scene", "nowhere", "--frames", "1", "--data-dir", _dir]);
        Assert.Equal(64, exit);
        Assert.Contains("'nowhere'", err);
    }

    [DisplayFact]
    public void Stats_in_the_window_report_frame_times_and_draw_calls_with_the_ui_counted()
    {
        // The UI screen draws nothing but UI, so every draw it reports comes from the painter.
        (int exit, string output, string err) = App.Run(["--scene", "uitest", "--frames", "90", "--stats", "--data-dir", _dir]);
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{err}");
        using var json = System.Text.Json.JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        System.Text.Json.JsonElement root = json.RootElement;
        Assert.Equal(90, root.GetProperty("frames").GetInt32());
        double median = root.GetProperty("medianFrameMs").GetDouble();
        Assert.True(median > 0 && median <= root.GetProperty("p99FrameMs").GetDouble(), $"median {median}");
        // Panels, icons and text share one texture, so the whole screen of controls is a handful of draws, not
        // one per change between a shape and a line of text.
        Assert.InRange(root.GetProperty("drawCallsPerFrame").GetDouble(), 2, 8);
    }

    [DisplayFact]
    public void Stats_in_the_window_say_the_level_played_and_its_areas()
    {
        (int exit, string output, string err) = App.Run(["--scene", "level", "--level", "30", "--frames", "10", "--stats", "--data-dir", _dir]);
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{err}");
        using var json = System.Text.Json.JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        System.Text.Json.JsonElement root = json.RootElement;
        Assert.Equal(30, root.GetProperty("level").GetInt32());
        Assert.Equal(4, root.GetProperty("collectionAreas").GetInt32());
        Assert.Equal(0, root.GetProperty("bricksDelivered").GetInt32());
    }
}
