using BrickHaul.Game.Scenes;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Scenes;

public sealed class UiTestSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bh-uitest-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The HUD strip's pieces, icons that stick out of their pills and bar included, against the card below them.
    [Theory]
    [InlineData("LevelPill")]
    [InlineData("CashPill")]
    [InlineData("CashPill/CashIcon")]
    [InlineData("ProgressBar")]
    [InlineData("ProgressBar/BarIcon")]
    public void The_hud_strip_stands_clear_of_the_settings_card_and_its_ribbon(string piece)
    {
        using var engine = new Engine(new EngineOptions { DataDirectory = _dir });
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.UiTest);
        new HeadlessHost(engine).RunFrames(2);
        Node canvas = engine.Scenes.ActiveScene.Find("Canvas")!.Node;
        float height = engine.ScreenSize.Y;

        RectF strip = canvas.Find(piece)!.Rect!.GetWindowRect(height);
        // Window pixels grow downwards: the card and its ribbon must start below the strip's lowest pixel.
        foreach (string below in new[] { "Card", "Card/Ribbon" })
        {
            RectF top = canvas.Find(below)!.Rect!.GetWindowRect(height);
            Assert.True(strip.YMax <= top.Y, $"{piece} {strip} reaches down into {below} {top}");
        }
    }
}
