/*
 * Builds the shared JSON settings for content and the converters that read and write vectors,
 * rotations and colours in compact form. The converters all take their numbers through ReadFloats,
 * which checks the array's length and words the error, and write them through WriteFloats. A
 * malformed value raises a JsonException, which ContentStore turns into a content error naming the
 * file. ContentStore also copies these options to add a converter of its own.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BrickHaul.Platform;

/// <summary>
/// How content JSON maps onto the game's types: names exactly as in code, public fields included, enums by
/// name, vectors as arrays, colours as "#RRGGBB[AA]" or arrays, and unknown names rejected so a typo is
/// reported rather than silently ignored.
/// </summary>
public static class ContentJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
            WriteIndented = true,
        };
        // Enum values given as numbers are refused, so content has to use the names exactly as
        // declared in code.
        options.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: false));
        options.Converters.Add(new Vec2Converter());
        options.Converters.Add(new Vec3Converter());
        options.Converters.Add(new QuatConverter());
        options.Converters.Add(new RgbaConverter());
        // Locks the options, since one instance is shared by all callers; a later change to them
        // throws, so a caller needing more converters must copy them. The flag fills in the
        // default reflection-based resolver, as none is set above.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Reads an array of at least <paramref name="min"/> and at most values.Length numbers.</summary>
    internal static int ReadFloats(ref Utf8JsonReader reader, scoped Span<float> values, int min, string shape)
    {
        // The reader must stand on the opening bracket, and on return it stands on the closing
        // one, where the serializer expects a converter to stop. The scoped span promises that the
        // reader does not keep it, which lets callers pass stack memory.
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected {shape}, found {Describe(reader.TokenType)}");
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected {shape}, found {Describe(reader.TokenType)} in the array");
            // Tested before storing, so a surplus number gives this message instead of an index
            // out of range: with room for 3, [1, 2, 3, 4] fails at the 4.
            if (n == values.Length) throw new JsonException($"expected {shape}, found more than {values.Length} numbers");
            values[n++] = reader.GetSingle();
        }
        if (n < min) throw new JsonException($"expected {shape}, found {n} number{(n == 1 ? "" : "s")}");
        return n;
    }

    /// <summary>
    /// Words a token for error messages; kinds not listed fall back to their enum name.
    /// </summary>
    internal static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    private static void WriteFloats(Utf8JsonWriter writer, ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        // WriteNumberValue throws on NaN and infinity, which JSON cannot express.
        foreach (float v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    /// <summary>[x, y].</summary>
    public sealed class Vec2Converter : JsonConverter<Vec2>
    {
        public override Vec2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[2];
            // The minimum equals the span's length, so exactly two numbers get through and the
            // returned count is not needed.
            ReadFloats(ref reader, v, 2, "[x, y]");
            return new Vec2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vec2 value, JsonSerializerOptions options) =>
            WriteFloats(writer, [value.X, value.Y]);
    }

    /// <summary>[x, y, z].</summary>
    public sealed class Vec3Converter : JsonConverter<Vec3>
    {
        public override Vec3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[3];
            ReadFloats(ref reader, v, 3, "[x, y, z]");
            return new Vec3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vec3 value, JsonSerializerOptions options) =>
            WriteFloats(writer, [value.X, value.Y, value.Z]);
    }

    /// <summary>Euler degrees [x, y, z] as authors think of rotations, or a raw quaternion [x, y, z, w].</summary>
    public sealed class QuatConverter : JsonConverter<Quat>
    {
        public override Quat Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[4];
            int n = ReadFloats(ref reader, v, 3, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
            // The count alone picks the meaning: [0, 90, 0] is read as degrees, while [0, 0, 0, 2]
            // is a quaternion and is scaled to unit length, so authors need not normalise it.
            return n == 3 ? Quat.Euler(v[0], v[1], v[2]) : new Quat(v[0], v[1], v[2], v[3]).Normalized;
        }

        public override void Write(Utf8JsonWriter writer, Quat value, JsonSerializerOptions options)
        {
            // Writes Euler angles even for a rotation that was read from four numbers, so saving
            // can change the form a file uses.
            Vec3 e = value.EulerAngles;
            WriteFloats(writer, [e.X, e.Y, e.Z]);
        }
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", or channels in 0..1 as [r, g, b] or [r, g, b, a].</summary>
    public sealed class RgbaConverter : JsonConverter<Rgba>
    {
        private const string Shape = "a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a] with channels 0..1";

        public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Text must be hex and does not fall through to the array form; any other token goes
            // to ReadFloats, which rejects it unless it is an array.
            if (reader.TokenType == JsonTokenType.String)
            {
                string text = reader.GetString()!;
                if (!Rgba.TryParseHex(text, out Rgba hex)) throw new JsonException($"\"{text}\" is not {Shape}");
                return hex;
            }
            Span<float> v = stackalloc float[4];
            int n = ReadFloats(ref reader, v, 3, Shape);
            // Stops at n because the fourth slot holds no authored value when three were given.
            // [255, 0, 0] fails on its first channel, and the message points to the hex form.
            for (int i = 0; i < n; i++)
            {
                if (v[i] < 0f || v[i] > 1f) throw new JsonException($"colour channel {v[i]} is outside 0..1 (for 0..255 values use \"#RRGGBB\")");
            }
            // Alpha defaults to opaque, so [1, 0, 0] reads the same as [1, 0, 0, 1].
            return new Rgba(v[0], v[1], v[2], n == 4 ? v[3] : 1f);
        }

        /// <summary>
        /// Writes four channels as an array, so a colour authored as hex does not come back as hex.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options) =>
            WriteFloats(writer, [value.R, value.G, value.B, value.A]);
    }
}
