/*
 * Guards the font that the interface draws with. One test loads the painter from an empty folder
 * and expects an error naming the missing file, another looks for the font and its licence in the
 * engine's content folder. The last measures sample texts twice, with the shipped font and with
 * the headless approximation, and compares the widths.
 */
using BrickHaul.Platform;

namespace BrickHaul.Desktop.Tests.Ui;

public class UiFontTests
{
    [Fact]
    public void A_missing_font_stops_the_start_with_a_message_naming_the_file()
    {
        string empty = Directory.CreateTempSubdirectory("brickhaul-content-").FullName;
        try
        {
            using var engine = new Engine();
            var e = Assert.Throws<ContentException>(() => UiPainter.Load(engine, empty));
            string expected = Path.Combine(empty, "fonts", "Comfortaa-Bold.ttf");
            Assert.Contains(expected, e.Message);
            Assert.Contains("font is missing", e.Message);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_font_and_its_licence_are_in_the_content_folder()
    {
        using var engine = new Engine();
        string fonts = Path.Combine(engine.Content.RootDirectory, "fonts");
        Assert.True(File.Exists(Path.Combine(fonts, "Comfortaa-Bold.ttf")));
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(fonts, "Comfortaa-OFL.txt")));
    }

    [Theory]
    [InlineData(" !\"#$%&'()*+,-./0123456789:;<=>?@")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`")]
    [InlineData("abcdefghijklmnopqrstuvwxyz{|}~")]
    [InlineData("1250")]
    [InlineData("Level 12")]
    [InlineData("Tap to continue")]
    [InlineData("SETTINGS")]
    [InlineData("Vibration")]
    [InlineData("$1")]
    public void Headless_text_widths_stay_close_to_the_real_font(string text)
    {
        // Layout tests run without a window on the approximation; it must not drift far from what is drawn.
        float real = MeasureWithShippedFont(text);
        float approximate = HeadlessFontMetrics.Instance.MeasureUnitWidth(Codepoints(text));
        // The ratio allows 3% either way: a text 10 units wide in the real font may come out
        // between 9.7 and 10.3.
        Assert.InRange(approximate / real, 0.97f, 1.03f);
    }

    private static float MeasureWithShippedFont(string text)
    {
        using var engine = new Engine();
        string path = Path.Combine(engine.Content.RootDirectory, UiPainter.FontFile);
        int[] cps = Codepoints(text);
        // The font is read with one entry per different character, while the width is summed over
        // the full text, repeats included.
        return RaylibFontMetrics.ReadFile(path, 96, cps.Distinct().ToArray()).MeasureUnitWidth(cps);
    }

    /// <summary>
    /// One code per char is enough for these ASCII samples; a character outside the basic plane
    /// would arrive as two surrogate halves.
    /// </summary>
    private static int[] Codepoints(string s) => s.Select(c => (int)c).ToArray();
}
