using BrickHaul.Platform;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>Glyph advances of the loaded UI font, at a font size of 1, as Raylib lays text out.</summary>
internal sealed class RaylibFontMetrics : IFontMetrics
{
    private readonly float[] _latin = new float[256];
    private readonly Dictionary<int, float> _others = new();
    private readonly float _fallback;

    private unsafe RaylibFontMetrics(GlyphInfo* glyphs, int count, int baseSize)
    {
        float unit = 1f / baseSize;
        _fallback = 0.5f;
        Array.Fill(_latin, -1f);
        for (int i = 0; i < count; i++)
        {
            GlyphInfo g = glyphs[i];
            // Raylib advances by the glyph's width when the font gives no advance.
            float advance = (g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width) * unit;
            if (g.Value >= 0 && g.Value < _latin.Length) _latin[g.Value] = advance;
            else _others[g.Value] = advance;
        }
        // Raylib draws a missing glyph as '?'.
        if (_latin['?'] >= 0f) _fallback = _latin['?'];
        for (int c = 0; c < _latin.Length; c++)
        {
            if (_latin[c] < 0f) _latin[c] = _fallback;
        }
    }

    public static unsafe RaylibFontMetrics Of(Font font) => new(font.Glyphs, font.GlyphCount, font.BaseSize);

    /// <summary>Reads the advances of some codepoints straight from a font file, without a window.</summary>
    public static unsafe RaylibFontMetrics ReadFile(string path, int size, int[] codepoints)
    {
        byte[] bytes = File.ReadAllBytes(path);
        fixed (byte* data = bytes)
        fixed (int* wanted = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, bytes.Length, size, wanted, codepoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"{path} could not be read as a TrueType font.");
            try
            {
                return new RaylibFontMetrics(glyphs, codepoints.Length, size);
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }

    public float MeasureUnitWidth(ReadOnlySpan<int> codepoints)
    {
        float w = 0f;
        foreach (int c in codepoints)
        {
            if (c >= 0 && c < _latin.Length) w += _latin[c];
            else w += _others.TryGetValue(c, out float a) ? a : _fallback;
        }
        return w;
    }
}
