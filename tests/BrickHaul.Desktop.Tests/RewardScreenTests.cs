using BrickHaul.Game.Core;
using BrickHaul.Game.Levels;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop.Tests;

/// <summary>The reward screen of the real level scene, photographed in a window once all four rows have shown.</summary>
public sealed class RewardScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brickhaul-reward-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void The_reward_screen_is_a_bright_card_with_its_banner_four_rows_and_confetti()
    {
        string shot = Path.Combine(_dir, "level-complete.png");
        using (var engine = new Engine(new EngineOptions { DataDirectory = _dir, Seed = 11 }))
        {
            engine.Prefs.SetInt("CurrentLevel", 1);
            engine.Prefs.SetInt("Cash", 10);
            GameScenes.Register(engine);
            engine.Scenes.LoadNow(GameScenes.Level);
            var host = new HeadlessHost(engine);
            host.RunSeconds(0.5f);
            Scene scene = engine.Scenes.ActiveScene;
            scene.FindComponent<MainMenuView>()!.OnPress();
            host.RunSeconds(0.5f);

            // Every collection area of the level reports itself full.
            var handler = scene.FindComponent<LevelCompletionHandler>()!;
            for (int i = 0; i < Math.Max(1, handler.totalCollectors); i++) EventManager.DoFireOnBrickCollectionCompleted();
            host.RunSeconds(1.5f + 5.4f);
            LevelCompleteView view = scene.FindComponent<LevelCompleteView>()!;
            Assert.True(view.IsArmed);

            var error = new StringWriter();
            int exit = DesktopHost.Run(engine, new DesktopOptions { Frames = 3, ScreenshotPath = shot, VSync = false }, error);
            Assert.True(exit == 0, $"exit {exit}: {error}");
        }
        string? keep = Environment.GetEnvironmentVariable("BRICKHAUL_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "level-complete.png"), overwrite: true);

        var p = new Picture(shot);
        int cx = p.Width / 2, cy = p.Height / 2;
        // The card: near-white in the middle of the window, between the rows.
        var card = Region(p, cx - p.Width / 4, cy - p.Height / 8, p.Width / 2, p.Height / 4);
        Assert.True(card.Count(c => Picture.Luma(c) > 200) > card.Count / 3, "no bright card in the middle of the screen");
        // The banner across the card's top edge: a strong pink above the middle.
        var band = Region(p, cx - p.Width / 3, cy - p.Height / 3, 2 * p.Width / 3, p.Height / 8);
        Assert.True(band.Count(c => c.R > 180 && c.G < 130 && c.B > 70 && c.B < 170) > 500, "no banner over the card");
        // Confetti: small spots of pure colours scattered over the whole picture.
        int colours = p.Where(c => c.R > 200 && c.G > 150 && c.B < 90 || c.G > 170 && c.R < 140 && c.B < 120 || c.B > 200 && c.R < 110).Count();
        Assert.True(colours > 300, $"only {colours} confetti-coloured pixels");
    }

    private static List<Color> Region(Picture p, int x0, int y0, int w, int h)
    {
        var list = new List<Color>(w * h);
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++) list.Add(p[x, y]);
        }
        return list;
    }
}
