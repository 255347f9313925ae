/*
 * Turns records into JSON and back through System.Text.Json with one shared set of options.
 * Private converters handle Vector2, Vector3 and Quaternion, passing their own key lists to
 * ReadComponents and WriteComponents. A wrong shape raises JsonException in the reader, which
 * TryFromJson turns into false plus a message.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fringe.Engine.Core;

/// <summary>
/// The engine's JSON form of a record: public fields by their declared names, vectors and
/// quaternions as objects with lower-case "x", "y", "z" (and "w") keys, so what is written reads
/// back whole. Reading is strict about shape: a text that is not the record's form is an error the
/// caller reports, never a half-filled record.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// The converters replace the default handling, which would write the vector fields under
    /// upper-case names. Strict number handling refuses a quoted value such as "1".
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        Converters = { new Vector2Converter(), new Vector3Converter(), new QuaternionConverter() },
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses <paramref name="json"/>; false with the reason in <paramref name="error"/> when it is not a <typeparamref name="T"/>.</summary>
    public static bool TryFromJson<T>(string? json, out T? record, out string? error) where T : class
    {
        record = null;
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the text is empty";
            return false;
        }
        try
        {
            record = JsonSerializer.Deserialize<T>(json, Options);
            // The JSON literal null deserializes to a null reference without an exception, so it
            // needs its own message to keep false paired with an error.
            if (record == null) error = "the text holds null";
            return record != null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Entered with the reader on StartObject and left with it on the matching EndObject, as the
    /// serializer demands of a converter. Values come back in the order of keys, whatever order the
    /// text uses.
    /// </summary>
    private static float[] ReadComponents(ref Utf8JsonReader reader, string[] keys)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object with keys {string.Join(", ", keys)}");
        var values = new float[keys.Length];
        // One bit per key: x, y and z set 1, 2 and 4, and their sum 7 equals (1 << 3) - 1. A
        // repeated key sets the same bit again and its last value stays.
        int seen = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("expected a key");
            string key = reader.GetString()!;
            int k = Array.IndexOf(keys, key);
            // Tested before unknown keys are skipped, so an extra key passes only with a number; a
            // nested object is refused and its EndObject cannot end the loop early.
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException($"'{key}' needs a number");
            if (k < 0) continue;
            float v = reader.GetSingle();
            if (!float.IsFinite(v)) throw new JsonException($"'{key}' is not finite");
            values[k] = v;
            seen |= 1 << k;
        }
        if (seen != (1 << keys.Length) - 1) throw new JsonException($"expected every one of {string.Join(", ", keys)}");
        return values;
    }

    private static void WriteComponents(Utf8JsonWriter writer, string[] keys, ReadOnlySpan<float> values)
    {
        writer.WriteStartObject();
        // WriteNumber throws on NaN and infinity, so ToJson fails for a vector holding one.
        for (int i = 0; i < keys.Length; i++) writer.WriteNumber(keys[i], values[i]);
        writer.WriteEndObject();
    }

    /// <summary>
    /// The position in these lists is also the index into values, the bit in seen and the
    /// converters' constructor argument, so reordering one would swap components.
    /// </summary>
    private static readonly string[] Xy = ["x", "y"];
    private static readonly string[] Xyz = ["x", "y", "z"];
    private static readonly string[] Xyzw = ["x", "y", "z", "w"];

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            float[] v = ReadComponents(ref reader, Xy);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
            => WriteComponents(writer, Xy, [value.X, value.Y]);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            float[] v = ReadComponents(ref reader, Xyz);
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
            => WriteComponents(writer, Xyz, [value.X, value.Y, value.Z]);
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            float[] v = ReadComponents(ref reader, Xyzw);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
            => WriteComponents(writer, Xyzw, [value.X, value.Y, value.Z, value.W]);
    }
}
