using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace BrickHaul.Platform;

/// <summary>
/// A text label in the game's font: size in canvas units, colour, alignment, an outline and an alpha that
/// fades tween. The codepoints and line widths are rebuilt only when the text changes, so a label that
/// shows the same thing every frame costs nothing. A number set through <see cref="SetText(string, int)"/> is
/// formatted into the label's own characters, so a counter that changes every frame allocates nothing; the
/// <see cref="Text"/> string is made only when something reads it.
/// </summary>
public sealed class Label : Graphic
{
    private const byte NoFormat = 0, IntFormat = 1, FloatFormat = 2;

    // The text is _text when set as a string, else the first _charCount of _chars (formatted numbers);
    // _text is then null until read.
    private string? _text = "";
    private char[] _chars = new char[16];
    private int _charCount;
    private int[] _codepoints = new int[16];
    private int[] _lineStart = new int[2];
    private int[] _lineLength = new int[2];
    private float[] _lineUnitWidth = new float[2];
    private int _lineCount = 1;
    private float _maxUnitWidth;
    private IFontMetrics? _measuredWith;

    // Parsed formats by string, shared by every label: the formats are few and mostly literals.
    private static readonly ConditionalWeakTable<string, CompositeFormat> Formats = new();
    private static readonly ConditionalWeakTable<string, CompositeFormat>.CreateValueCallback ParseFormat = CompositeFormat.Parse;

    private string? _lastFormat;
    private byte _lastFormatKind;
    private int _lastInt;
    private float _lastFloat;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (CurrentText.SequenceEqual(value)) return;
            _text = value;
            _lastFormatKind = NoFormat;
            Rebuild(value);
        }
    }

    /// <summary>The height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public Rgba OutlineColor { get; set; } = Rgba.Black;

    /// <summary>The outline's thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The distance between the tops of two lines, as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Shrinks the font (never grows it) so the text fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    public int LineCount => _lineCount;

    private ReadOnlySpan<char> CurrentText => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>The widest line at <see cref="FontSize"/>, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            Measure();
            return _maxUnitWidth * FontSize;
        }
    }

    public float PreferredHeight => BlockHeight(FontSize);

    /// <summary>The font size the label draws at: <see cref="FontSize"/>, or smaller where it must shrink to fit.</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!ShrinkToFit) return FontSize;
            Measure();
            RectF r = RectTransform.LocalRect;
            float size = FontSize;
            if (_maxUnitWidth > 0f && r.Width > 0f) size = MathF.Min(size, r.Width / _maxUnitWidth);
            float lines = 1f + (_lineCount - 1) * LineSpacing;
            if (r.Height > 0f) size = MathF.Min(size, r.Height / lines);
            return MathF.Max(size, 0f);
        }
    }

    /// <summary>Shows a number through a format such as "{0}" or "Level {0}"; does nothing while neither changes.</summary>
    public void SetText(string format, int value)
    {
        if (_lastFormatKind == IntFormat && _lastInt == value && ReferenceEquals(_lastFormat, format)) return;
        SetFormatted(format, value, 0f, isFloat: false);
        _lastFormatKind = IntFormat;
        _lastInt = value;
    }

    /// <summary>Shows a number through a format such as "Level :{0}" in the general format (2.5 shows as 2.5).</summary>
    public void SetText(string format, float value)
    {
        if (_lastFormatKind == FloatFormat && _lastFloat.Equals(value) && ReferenceEquals(_lastFormat, format)) return;
        SetFormatted(format, 0, value, isFloat: true);
        _lastFormatKind = FloatFormat;
        _lastFloat = value;
    }

    // Formats into the label's own characters, grown only when a longer text comes.
    private void SetFormatted(string format, int i, float f, bool isFloat)
    {
        ArgumentNullException.ThrowIfNull(format);
        if (!ReferenceEquals(_lastFormat, format))
        {
            // Checked once per format, shared by every label: an item other than {0} is an error, as in string.Format.
            CompositeFormat composite = Formats.GetValue(format, ParseFormat);
            if (composite.MinimumArgumentCount > 1) throw new FormatException($"The label format \"{format}\" asks for more than one number.");
        }
        int written;
        while (!TryWrite(_chars, format, i, f, isFloat, out written)) _chars = new char[_chars.Length * 2];
        _charCount = written;
        _text = null;
        _lastFormat = format;
        Rebuild(_chars.AsSpan(0, written));
    }

    // string.Format's composite formatting of one number, written straight into the buffer; the number goes
    // through no generic or boxing path, so it allocates nothing even before the compiler optimises this.
    // The format has passed CompositeFormat.Parse, so it is well formed and every item is {0}.
    private static bool TryWrite(Span<char> dest, string format, int i, float f, bool isFloat, out int written)
    {
        written = 0;
        int p = 0;
        while (p < format.Length)
        {
            char c = format[p++];
            if (c == '}' || (c == '{' && format[p] == '{'))
            {
                p++; // "{{" and "}}" stand for one brace
                if (written == dest.Length) return false;
                dest[written++] = c;
                continue;
            }
            if (c != '{')
            {
                if (written == dest.Length) return false;
                dest[written++] = c;
                continue;
            }
            while (char.IsAsciiDigit(format[p])) p++;
            while (format[p] == ' ') p++;
            int width = 0;
            bool left = false;
            if (format[p] == ',')
            {
                p++;
                while (format[p] == ' ') p++;
                if (format[p] == '-')
                {
                    left = true;
                    p++;
                }
                while (char.IsAsciiDigit(format[p])) width = width * 10 + (format[p++] - '0');
                while (format[p] == ' ') p++;
            }
            ReadOnlySpan<char> spec = default;
            if (format[p] == ':')
            {
                int from = ++p;
                while (format[p] != '}') p++;
                spec = format.AsSpan(from, p - from);
            }
            p++;
            Span<char> rest = dest[written..];
            bool done = isFloat
                ? f.TryFormat(rest, out int n, spec, CultureInfo.InvariantCulture)
                : i.TryFormat(rest, out n, spec, CultureInfo.InvariantCulture);
            if (!done) return false;
            if (n < width)
            {
                if (rest.Length < width) return false;
                if (left) rest[n..width].Fill(' ');
                else
                {
                    rest[..n].CopyTo(rest[(width - n)..]);
                    rest[..(width - n)].Fill(' ');
                }
                n = width;
            }
            written += n;
        }
        return true;
    }

    /// <summary>The codepoints of one line, as the painter draws them (tabs as spaces, no line breaks).</summary>
    public ReadOnlySpan<int> GetLine(int line) => _codepoints.AsSpan(_lineStart[line], _lineLength[line]);

    /// <summary>The top left corner of a line in the element's own units (y up), at the given font size.</summary>
    public Vec2 GetLineTopLeft(int line, float fontSize)
    {
        Measure();
        RectF r = RectTransform.LocalRect;
        float step = fontSize * LineSpacing;
        float block = BlockHeight(fontSize);
        float top = Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => r.YMax,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => r.Y + block,
            _ => r.Y + (r.Height + block) * 0.5f,
        };
        float width = _lineUnitWidth[line] * fontSize;
        float x = Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => r.X,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => r.XMax - width,
            _ => r.X + (r.Width - width) * 0.5f,
        };
        return new Vec2(x, top - line * step);
    }

    private float BlockHeight(float fontSize) => fontSize + (_lineCount - 1) * fontSize * LineSpacing;

    private void Rebuild(ReadOnlySpan<char> s)
    {
        if (_codepoints.Length < s.Length) _codepoints = new int[Math.Max(s.Length, _codepoints.Length * 2)];
        int count = 0;
        int lines = 0;
        int start = 0;
        for (int i = 0; i < s.Length;)
        {
            if (Rune.DecodeFromUtf16(s[i..], out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }
            i += used;
            int c = rune.Value;
            if (c == '\r') continue;
            if (c == '\n')
            {
                AddLine(ref lines, start, count - start);
                start = count;
                continue;
            }
            _codepoints[count++] = c == '\t' ? ' ' : c;
        }
        AddLine(ref lines, start, count - start);
        _lineCount = lines;
        _measuredWith = null;
    }

    private void AddLine(ref int lines, int start, int length)
    {
        if (lines == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, lines * 2);
            Array.Resize(ref _lineLength, lines * 2);
            Array.Resize(ref _lineUnitWidth, lines * 2);
        }
        _lineStart[lines] = start;
        _lineLength[lines] = length;
        lines++;
    }

    private void Measure()
    {
        IFontMetrics metrics = SceneObject != null ? Engine.Ui.FontMetrics : HeadlessFontMetrics.Instance;
        if (ReferenceEquals(metrics, _measuredWith)) return;
        _measuredWith = metrics;
        _maxUnitWidth = 0f;
        for (int i = 0; i < _lineCount; i++)
        {
            float w = metrics.MeasureUnitWidth(GetLine(i));
            _lineUnitWidth[i] = w;
            _maxUnitWidth = MathF.Max(_maxUnitWidth, w);
        }
    }
}
