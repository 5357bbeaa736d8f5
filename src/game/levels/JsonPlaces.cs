using System.Text.Json;

namespace BrickHaul.Game.Levels;

/// <summary>
/// Finds the line and position of a value in a JSON file by its path ("Levels[3].PartsCounts"), so a
/// broken rule can point at the text a content author has to change.
/// </summary>
internal sealed class JsonPlaces
{
    private readonly Dictionary<string, (int Line, int Position)> _places = new(StringComparer.Ordinal);

    private JsonPlaces()
    {
    }

    public static JsonPlaces Read(string file)
    {
        var places = new JsonPlaces();
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            places.Index(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Unreadable files are reported by the loader; their rules simply carry no line.
        }
        return places;
    }

    /// <summary>The place of the value at <paramref name="path"/>, or of its nearest enclosing value that exists.</summary>
    public (int Line, int Position) Find(string path)
    {
        while (true)
        {
            if (_places.TryGetValue(path, out var place)) return place;
            int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            if (cut <= 0) return _places.TryGetValue("", out place) ? place : (0, 0);
            path = path[..cut];
        }
    }

    private void Index(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        int offset = bytes.Length - span.Length;
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One frame per open object or array: the path to it, and for arrays the index of the next item.
        var frames = new Stack<(string Path, bool IsArray, int Next)>();
        string? property = null;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                property = reader.GetString();
                continue;
            }
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                frames.Pop();
                continue;
            }
            string path;
            if (frames.Count == 0) path = "";
            else
            {
                var top = frames.Pop();
                if (top.IsArray)
                {
                    path = $"{top.Path}[{top.Next}]";
                    top.Next++;
                }
                else path = top.Path.Length == 0 ? property ?? "" : $"{top.Path}.{property}";
                frames.Push(top);
            }
            _places.TryAdd(path, LineAndPosition(bytes, offset + (int)reader.TokenStartIndex));
            if (reader.TokenType == JsonTokenType.StartObject) frames.Push((path, false, 0));
            else if (reader.TokenType == JsonTokenType.StartArray) frames.Push((path, true, 0));
        }
    }

    private static (int, int) LineAndPosition(byte[] bytes, int index)
    {
        int line = 1, lineStart = 0;
        for (int i = 0; i < index && i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        return (line, index - lineStart + 1);
    }
}
