/*
 * Checks how a label turns text and numbers into lines, and how it measures, aligns and shrinks
 * them. MakeLabel gives a 40-unit font in a rectangle centred on the origin, and tests that need
 * exact widths first swap the engine's font metrics for MonospaceMetrics. Numbers go in through
 * SetText and are compared both as Text and as the code points of GetLine, which ToChars turns
 * back into characters.
 */
using System.Globalization;

namespace BrickHaul.Platform.Tests.Ui;

public class LabelTests
{
    /// <summary>
    /// Makes each code point half the font size wide, so widths can be worked out by hand: 20 units
    /// per character at size 40.
    /// </summary>
    private sealed class MonospaceMetrics : IFontMetrics
    {
        public float MeasureUnitWidth(ReadOnlySpan<int> codepoints) => codepoints.Length * 0.5f;
    }

    /// <summary>
    /// The default 400 x 200 rectangle spans x -200 to 200 and y -100 to 100 around the label's
    /// origin, which is what the expected line positions are measured from.
    /// </summary>
    private static Label MakeLabel(UiFixture ui, string text, TextAlignment alignment = TextAlignment.Center, float width = 400f, float height = 200f)
    {
        RectTransform rt = ui.Element("Label", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(width, height));
        return rt.SceneObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 40f;
            l.Alignment = alignment;
        });
    }

    [Fact]
    public void Numbers_are_shown_through_their_format_and_an_unchanged_number_builds_no_new_string()
    {
        using var ui = new UiFixture();
        Label label = MakeLabel(ui, "");

        label.SetText("{0}", 1250);
        string first = label.Text;
        label.SetText("{0}", 1250);
        // Same compares references: repeating a format and number must hand back the very same
        // string, not an equal one.
        Assert.Same(first, label.Text);
        Assert.Equal("1250", first);

        label.SetText("Level {0}", 12);
        Assert.Equal("Level 12", label.Text);
        label.SetText("Level :{0}", 2.5f);
        Assert.Equal("Level :2.5", label.Text);
        label.SetText("Level :{0}", 5f);
        Assert.Equal("Level :5", label.Text);

        label.Text = "free text";
        label.SetText("Level :{0}", 5f); // the text was replaced in between, so the number is shown again
        Assert.Equal("Level :5", label.Text);
    }

    /// <summary>
    /// Values are boxed int or float. The rows include the lowest int, a format that uses the
    /// number twice, and escaped braces, where "{{{0}}}" with 7 reads "{7}".
    /// </summary>
    public static TheoryData<string, object> Formats => new()
    {
        { "{0}", 0 },
        { "{0}", int.MinValue },
        { "x {0}", 1234 },
        { "{0:N0} bricks carried to the yard, and every one of them counted", 1234567 }, // past the first buffer
        { "Level :{0}", 2.5f },
        { "Level :{0}", -0.1f },
        { "Level :{0}", float.NaN },
        { "{0,6}|{0:0.00}", 3.14159f },
        { "{{{0}}}", 7 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_number_reads_as_string_Format_gives_it_in_the_text_and_in_the_lines_drawn(string format, object value)
    {
        using var ui = new UiFixture();
        Label label = MakeLabel(ui, "before");
        string expected = string.Format(CultureInfo.InvariantCulture, format, value);

        // The boxed type picks the overload. Unboxing needs the exact type, so a row holding a
        // double would throw here.
        if (value is int i) label.SetText(format, i);
        else label.SetText(format, (float)value);

        // The drawn line is checked before Text is read, so it has to be right before anyone has
        // asked for the string.
        Assert.Equal(expected, new string(ToChars(label.GetLine(0))));
        Assert.Equal(expected, label.Text);
        Assert.Same(label.Text, label.Text);
    }

    [Fact]
    public void A_formatted_number_keeps_its_line_breaks_and_gives_way_to_a_text_set_after_it()
    {
        using var ui = new UiFixture();
        ui.Engine.Ui.FontMetrics = new MonospaceMetrics();
        Label label = MakeLabel(ui, "");

        label.SetText("Cash\r\n{0}", 120);
        Assert.Equal(2, label.LineCount);
        Assert.Equal("120", new string(ToChars(label.GetLine(1))));
        // The widest line counts: "Cash" is 80 wide, "120" only 60.
        Assert.Equal(4 * 0.5f * 40f, label.PreferredWidth);

        label.Text = "Cash\r\n120"; // the same text: nothing changes
        Assert.Equal("Cash\r\n120", label.Text);
        label.Text = "Done";
        Assert.Equal(1, label.LineCount);
        Assert.Equal("Done", label.Text);
        label.SetText("Cash\r\n{0}", 120); // shown again after the text was replaced
        Assert.Equal("Cash\r\n120", label.Text);
        // The format asks for an argument that is not there. The call throws, and the label must
        // keep what it showed before.
        Assert.Throws<FormatException>(() => label.SetText("{1}", 5));
        Assert.Equal("Cash\r\n120", label.Text);
    }

    /// <summary>
    /// The line is 160 x 40 in the 400 x 200 rectangle. Right alignment starts it at 200 - 160 =
    /// 40, centring at -80; its top is at 100, at 20 when centred, or at -100 + 40 = -60 at the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, -200f, 100f)]
    [InlineData(TextAlignment.Top, -80f, 100f)]
    [InlineData(TextAlignment.TopRight, 40f, 100f)]
    [InlineData(TextAlignment.Left, -200f, 20f)]
    [InlineData(TextAlignment.Center, -80f, 20f)]
    [InlineData(TextAlignment.Right, 40f, 20f)]
    [InlineData(TextAlignment.BottomLeft, -200f, -60f)]
    [InlineData(TextAlignment.Bottom, -80f, -60f)]
    [InlineData(TextAlignment.BottomRight, 40f, -60f)]
    public void Alignment_places_the_line_in_the_rectangle(TextAlignment alignment, float x, float top)
    {
        using var ui = new UiFixture();
        ui.Engine.Ui.FontMetrics = new MonospaceMetrics();
        Label label = MakeLabel(ui, "12345678", alignment); // 8 × 0.5 × 40 = 160 wide, 40 high

        Assert.Equal(160f, label.PreferredWidth);
        Assert.Equal(new Vec2(x, top), label.GetLineTopLeft(0, label.FontSize));
    }

    [Fact]
    public void Lines_split_at_line_breaks_and_each_is_aligned_on_its_own()
    {
        using var ui = new UiFixture();
        ui.Engine.Ui.FontMetrics = new MonospaceMetrics();
        Label label = MakeLabel(ui, "Tap\r\nto continue", TextAlignment.Top);

        Assert.Equal(2, label.LineCount);
        Assert.Equal("Tap", new string(ToChars(label.GetLine(0))));
        Assert.Equal("to continue", new string(ToChars(label.GetLine(1))));
        // "Tap" is 60 wide and starts at -30; "to continue" is 220 wide and starts at -110. The
        // second line sits 46 lower, 1.15 times the font size.
        Assert.Equal(new Vec2(-30f, 100f), label.GetLineTopLeft(0, 40f));
        Assert.Equal(new Vec2(-110f, 100f - 46f), label.GetLineTopLeft(1, 40f));
        Assert.Equal(40f + 46f, label.PreferredHeight, 4);
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_size_of_text_too_wide_and_leaves_short_text_alone()
    {
        using var ui = new UiFixture();
        ui.Engine.Ui.FontMetrics = new MonospaceMetrics();
        Label label = MakeLabel(ui, "1234567890123456789012345", width: 300f); // 25 × 20 = 500 wide at size 40
        label.ShrinkToFit = true;

        // 40 × 300 / 500 = 24. Short text keeps 40, so fitting shrinks but does not enlarge.
        Assert.Equal(24f, label.EffectiveFontSize, 4);
        label.Text = "1234";
        Assert.Equal(40f, label.EffectiveFontSize);
    }

    [Fact]
    public void Text_is_measured_again_when_the_font_metrics_change()
    {
        using var ui = new UiFixture();
        Label label = MakeLabel(ui, "Brick Haul");
        float headless = label.PreferredWidth;
        Assert.True(headless > 0f);

        // The width was already measured above, so a stored result must be dropped when the
        // metrics change.
        ui.Engine.Ui.FontMetrics = new MonospaceMetrics();

        Assert.Equal(10 * 0.5f * 40f, label.PreferredWidth);
    }

    /// <summary>
    /// The cast keeps 16 bits, so this suits text whose code points fit in one char, as those here
    /// do.
    /// </summary>
    private static char[] ToChars(ReadOnlySpan<int> codepoints)
    {
        var chars = new char[codepoints.Length];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)codepoints[i];
        return chars;
    }
}
