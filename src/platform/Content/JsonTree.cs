using System.Text;
using System.Text.Json;

namespace BrickHaul.Platform;

/// <summary>
/// A parsed JSON value that remembers where it stands in its file, so content errors can name the line
/// and position of the offending value rather than only the first syntax error.
/// </summary>
internal sealed class JsonTree
{
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private JsonTree(JsonTokenType kind, int start)
    {
        Kind = kind;
        Start = start;
    }

    public JsonTokenType Kind { get; }

    /// <summary>Byte range of the value in its file.</summary>
    public int Start { get; }
    public int End { get; private set; }

    public string? String { get; private set; }
    public double Number { get; private set; }
    public List<(string Key, JsonTree Value)>? Properties { get; private set; }
    public List<JsonTree>? Items { get; private set; }

    public bool IsObject => Kind == JsonTokenType.StartObject;
    public bool IsArray => Kind == JsonTokenType.StartArray;
    public bool IsString => Kind == JsonTokenType.String;
    public bool IsNumber => Kind == JsonTokenType.Number;
    public bool IsBool => Kind is JsonTokenType.True or JsonTokenType.False;
    public bool IsNull => Kind == JsonTokenType.Null;

    public string KindName => Kind switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        _ => "null",
    };

    public JsonTree? this[string key]
    {
        get
        {
            if (Properties == null) return null;
            foreach (var (k, v) in Properties)
            {
                if (k == key) return v;
            }
            return null;
        }
    }

    /// <summary>The deepest value here that covers the byte at <paramref name="offset"/>.</summary>
    public JsonTree Innermost(int offset)
    {
        IEnumerable<JsonTree> inner = Items ?? (IEnumerable<JsonTree>?)Properties?.Select(p => p.Value) ?? Array.Empty<JsonTree>();
        foreach (JsonTree child in inner)
        {
            if (offset >= child.Start && offset < child.End) return child.Innermost(offset);
        }
        return this;
    }

    /// <summary>Parses a whole document; a syntax error throws <see cref="JsonException"/> with its line and position.</summary>
    public static JsonTree Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        if (!reader.Read()) throw new JsonException("The file is empty: expected a JSON object.", null, 0, 0);
        JsonTree tree = ReadValue(ref reader);
        if (reader.Read()) throw new JsonException("Unexpected text after the end of the JSON value.", null, 0, 0);
        return tree;
    }

    private static JsonTree ReadValue(ref Utf8JsonReader reader)
    {
        var node = new JsonTree(reader.TokenType, (int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Properties = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    node.Properties.Add((key, ReadValue(ref reader)));
                }
                node.End = (int)reader.TokenStartIndex + 1;
                break;
            case JsonTokenType.StartArray:
                node.Items = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) node.Items.Add(ReadValue(ref reader));
                node.End = (int)reader.TokenStartIndex + 1;
                break;
            case JsonTokenType.String:
                node.String = reader.GetString();
                node.End = node.Start + reader.ValueSpan.Length + 2;
                break;
            case JsonTokenType.Number:
                node.Number = reader.GetDouble();
                node.End = node.Start + reader.ValueSpan.Length;
                break;
            default:
                node.End = node.Start + reader.ValueSpan.Length;
                break;
        }
        return node;
    }

    /// <summary>1-based line and byte position of a byte offset, as a person counts them.</summary>
    public static (int Line, int Position) LineAndPosition(ReadOnlySpan<byte> utf8, int offset)
    {
        offset = Math.Clamp(offset, 0, utf8.Length);
        ReadOnlySpan<byte> before = utf8[..offset];
        int line = before.Count((byte)'\n') + 1;
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        return (line, offset - lineStart + 1);
    }

    /// <summary>The offset of a 0-based line and byte position.</summary>
    public static int OffsetOf(ReadOnlySpan<byte> utf8, int line, int position)
    {
        int offset = 0;
        for (int i = 0; i < line; i++)
        {
            int next = utf8[offset..].IndexOf((byte)'\n');
            if (next < 0) break;
            offset += next + 1;
        }
        return Math.Min(offset + position, utf8.Length);
    }

    /// <summary>The value's text as written, shortened for a message.</summary>
    public static string Snippet(ReadOnlySpan<byte> utf8, JsonTree value)
    {
        string text = Encoding.UTF8.GetString(utf8[value.Start..value.End]);
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    /// <summary>The file's bytes without a UTF-8 byte order mark, which the reader does not accept.</summary>
    public static byte[] WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes[3..] : bytes;
}
