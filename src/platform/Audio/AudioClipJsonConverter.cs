using System.Text.Json;
using System.Text.Json.Serialization;

namespace BrickHaul.Platform;

/// <summary>
/// Reads a clip named by its path under the content folder, through an engine's clip cache: the content
/// store's own engine, or the running engine where a clip is read outside a store. A file that cannot be
/// loaded reads as null, so the rest of the asset still loads.
/// </summary>
public sealed class AudioClipJsonConverter : JsonConverter<AudioClip?>
{
    private readonly AudioSystem? _audio;

    public AudioClipJsonConverter()
    {
    }

    internal AudioClipJsonConverter(AudioSystem audio)
    {
        _audio = audio;
    }

    public override bool HandleNull => true;

    public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException("A sound clip is written as the path of its WAV file under the content folder, such as \"sounds/coin_1.wav\".");
        }
        string path = reader.GetString()!;
        if (_audio != null) return _audio.LoadClip(path);
        return Engine.HasCurrent ? Engine.Current.Audio.LoadClip(path) : AudioClip.Load(path, null);
    }

    public override void Write(Utf8JsonWriter writer, AudioClip? value, JsonSerializerOptions options)
    {
        if (value == null) writer.WriteNullValue();
        else writer.WriteStringValue(value.SourcePath ?? value.Name);
    }
}
