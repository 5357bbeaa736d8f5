namespace BrickHaul.Platform;

/// <summary>
/// How wide text is in the UI font. The desktop painter installs the real font's metrics; without a window
/// the headless approximation lays text out close enough for tests and benchmarks.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The advance of a run of codepoints at a font size of 1 (multiply by the size).</summary>
    float MeasureUnitWidth(ReadOnlySpan<int> codepoints);
}

/// <summary>Glyph widths as fractions of the font size, by character class, like a rounded bold sans.</summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public static readonly HeadlessFontMetrics Instance = new();

    private HeadlessFontMetrics()
    {
    }

    public float MeasureUnitWidth(ReadOnlySpan<int> codepoints)
    {
        float w = 0f;
        foreach (int c in codepoints) w += Advance(c);
        return w;
    }

    /// <summary>The advance of one codepoint at size 1.</summary>
    public static float Advance(int c)
    {
        if (c == ' ') return 0.27f;
        if (c is 'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '|' or '\'') return 0.27f;
        if (c is 'I' or 'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-') return 0.38f;
        if (c is 'm' or 'w') return 0.88f;
        if (c is 'M' or 'W') return 0.95f;
        if (c >= '0' && c <= '9') return 0.62f;
        if (c >= 'A' && c <= 'Z') return 0.72f;
        if (c >= 'a' && c <= 'z') return 0.6f;
        return 0.65f;
    }
}
