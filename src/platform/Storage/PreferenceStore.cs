using System.Globalization;
using System.Text.Json;

namespace BrickHaul.Platform;

/// <summary>
/// Integers by string key, kept in prefs.json in the data folder. Every key lives in memory, so a read
/// always sees the latest write. The writes of a frame are saved together by <see cref="Flush"/> at the
/// end of the frame (and on exit) in one atomic replace of the file: what belongs together, such as a
/// purchase's cash and booster level, is saved whole or not at all, and a crash never tears the file.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>How much of a bad value a log line quotes.</summary>
    private const int QuoteLength = 40;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    private bool _dirty;
    private bool _saveFailed;

    private PreferenceStore(string? path, Log log)
    {
        _path = path;
        _log = log;
        IsKept = path != null;
    }

    /// <summary>The file behind the store, or null when it lives in memory only.</summary>
    public string? FilePath => _path;

    /// <summary>
    /// Whether writes reach the file. False without a data folder, and when the data folder is in a state
    /// that cannot keep progress (said once, at start); the store then lives in memory for the run.
    /// </summary>
    public bool IsKept { get; private set; }

    /// <summary>Whether writes are waiting for the next <see cref="Flush"/>.</summary>
    public bool HasPendingWrites => _dirty;

    /// <summary>
    /// Opens the store in <paramref name="dataDirectory"/>; null keeps it in memory. A data folder that cannot
    /// be read or written is reported in one warning, and play goes on with the store in memory.
    /// </summary>
    public static PreferenceStore Open(string? dataDirectory, Log log)
    {
        if (dataDirectory == null) return new PreferenceStore(null, log);
        var store = new PreferenceStore(Path.Combine(dataDirectory, FileName), log);
        string? problem = store.Read() ?? store.Probe();
        if (problem != null)
        {
            store.IsKept = false;
            log.Warning($"{problem}; play goes on, but progress will not be kept.");
        }
        return store;
    }

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>
    /// Saves every write since the last flush in one replace of the file. A save that fails is said once per
    /// run; the values stay in memory and later flushes try again.
    /// </summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_path == null || !IsKept) return;
        string? problem = Save(Serialize());
        if (problem == null) return;
        // Tried again with the next write: a full disk may have room by then.
        _dirty = true;
        if (_saveFailed) return;
        _saveFailed = true;
        _log.Warning($"Preferences could not be saved to {_path} ({problem}); play goes on, but progress is not being kept.");
    }

    /// <summary>Loads the file; returns why the data folder cannot be used, or null.</summary>
    private string? Read()
    {
        string path = _path!;
        string dir = Path.GetDirectoryName(path)!;
        if (File.Exists(dir)) return $"The data folder {dir} is a file, not a folder";
        if (Directory.Exists(path)) return $"The preferences file {path} is a folder, not a file";
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be sound; writing over it would lose it.
            return $"Preferences in {path} could not be read ({e.Message})";
        }
        try
        {
            ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"the file holds {Article(doc.RootElement.ValueKind)}, not an object of whole numbers by key");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                {
                    _values[p.Name] = v;
                    continue;
                }
                // One bad value costs that key alone; the next save leaves it out.
                _values.Remove(p.Name);
                _log.Warning($"Preference \"{p.Name}\" in {path} holds {Quote(p.Value.GetRawText())}, not a whole number from {int.MinValue} to {int.MaxValue}; it falls back to its default.");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            _values.Clear();
            _dirty = false;
            return SetAside(path, e);
        }
        return null;
    }

    /// <summary>Moves a file that does not parse out of the way under a name of its own; returns a problem when it cannot.</summary>
    private string? SetAside(string path, Exception e)
    {
        string reason = e is JsonException j ? Describe(j) : e.Message;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // Left where it is, and never written over, so the player can still mend it by hand.
            return $"Preferences in {path} could not be read ({reason}) nor moved aside ({moveError.Message})";
        }
        _log.Warning($"Preferences in {path} could not be read ({reason}); kept aside as {aside}, playing on from defaults.");
        return null;
    }

    /// <summary>Writes and removes the temporary file, so a folder that cannot take a save is found at start.</summary>
    private string? Probe()
    {
        string path = _path!;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush();
            }
            File.Delete(temp);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return $"The data folder {Path.GetDirectoryName(path)} cannot be written ({e.Message})";
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream(256);
        using (var writer = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var kv in _values) writer.WriteNumber(kv.Key, kv.Value);
            writer.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Writes a temporary file, flushes it to disk and renames it over the old one; the reason when it could not.</summary>
    private string? Save(byte[] bytes)
    {
        string path = _path!;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return e.Message;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: the next save replaces it.
        }
    }

    private static string Quote(string raw)
    {
        string flat = raw.ReplaceLineEndings(" ");
        return flat.Length <= QuoteLength ? flat : string.Concat(flat.AsSpan(0, QuoteLength), "…");
    }

    private static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => "true or false",
    };

    private static string Describe(JsonException e)
    {
        string message = e.Message.Split(" Path:")[0].Split(" LineNumber:")[0].TrimEnd();
        return e.LineNumber is long line ? $"line {line + 1}: {message}" : message;
    }
}
