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

/// <summary>
/// The advances of the shipped UI font for printable ASCII at a font size of 1 (the desktop tests keep the
/// table in step with the font), and an average advance for everything else.
/// </summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public static readonly HeadlessFontMetrics Instance = new();

    private const float OtherAdvance = 0.55f;

    // ' ' (32) to '~' (126).
    private static readonly float[] Ascii =
    [
        0.262f, 0.258f, 0.244f, 0.643f, 0.570f, 0.770f, 0.655f, 0.139f,
        0.244f, 0.244f, 0.341f, 0.490f, 0.219f, 0.350f, 0.213f, 0.420f,
        0.518f, 0.352f, 0.527f, 0.537f, 0.585f, 0.564f, 0.521f, 0.490f,
        0.521f, 0.521f, 0.174f, 0.174f, 0.490f, 0.455f, 0.490f, 0.490f,
        0.981f, 0.630f, 0.648f, 0.696f, 0.702f, 0.627f, 0.560f, 0.696f,
        0.781f, 0.272f, 0.561f, 0.598f, 0.575f, 0.880f, 0.744f, 0.826f,
        0.558f, 0.826f, 0.566f, 0.617f, 0.592f, 0.757f, 0.660f, 0.841f,
        0.642f, 0.600f, 0.665f, 0.287f, 0.420f, 0.287f, 0.420f, 0.420f,
        0.244f, 0.605f, 0.630f, 0.539f, 0.630f, 0.556f, 0.329f, 0.605f,
        0.612f, 0.270f, 0.257f, 0.510f, 0.269f, 0.841f, 0.611f, 0.605f,
        0.630f, 0.630f, 0.435f, 0.486f, 0.359f, 0.611f, 0.491f, 0.652f,
        0.499f, 0.483f, 0.484f, 0.350f, 0.350f, 0.350f, 0.420f,
    ];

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
    public static float Advance(int c) => c >= 32 && c <= 126 ? Ascii[c - 32] : OtherAdvance;
}
