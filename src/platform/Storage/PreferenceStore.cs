using System.Text.Json;

namespace BrickHaul.Platform;

/// <summary>
/// Integers by string key, kept in prefs.json in the data folder. Every write replaces the file
/// atomically, so a crash leaves either the old file or the new one, never a torn one.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;

    private PreferenceStore(string? path, Log log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>The file behind the store, or null when it lives in memory only.</summary>
    public string? FilePath => _path;

    /// <summary>Opens the store in <paramref name="dataDirectory"/>; null keeps it in memory.</summary>
    public static PreferenceStore Open(string? dataDirectory, Log log)
    {
        if (dataDirectory == null) return new PreferenceStore(null, log);
        var store = new PreferenceStore(Path.Combine(dataDirectory, FileName), log);
        store.Read();
        return store;
    }

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Write();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Write();
    }

    private void Read()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            using FileStream stream = File.OpenRead(_path);
            using JsonDocument doc = JsonDocument.Parse(stream);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var parsed = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    throw new FormatException($"\"{p.Name}\" is not a whole number");
                }
                parsed[p.Name] = v;
            }
            foreach (var kv in parsed) _values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            string aside = _path + ".corrupt";
            try
            {
                File.Move(_path, aside, overwrite: true);
                _log.Warning($"Preferences in {_path} could not be read ({Describe(e)}); kept aside as {aside}, playing on from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Preferences in {_path} could not be read ({Describe(e)}) nor moved aside ({moveError.Message}); playing on from defaults.");
            }
        }
    }

    private void Write()
    {
        if (_path == null) return;
        string dir = Path.GetDirectoryName(_path)!;
        string temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var kv in _values) writer.WriteNumber(kv.Key, kv.Value);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; play goes on and the next write tries again.
            _log.Warning($"Preferences could not be saved to {_path}: {e.Message}");
        }
    }

    private static string Describe(Exception e) => e switch
    {
        JsonException j when j.LineNumber.HasValue => $"{j.Message.Split(" Path:")[0]}",
        _ => e.Message,
    };
}
