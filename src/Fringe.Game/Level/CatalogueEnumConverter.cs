using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fringe.Game.Level;

/// <summary>
/// Reads a catalogue enumeration by name (any case) or number. A name the game does not know reads as
/// <see cref="Unknown"/> instead of failing the whole file, so one mistyped step costs that step, not
/// every level; the catalogue's repair pass reports and skips it.
/// </summary>
public sealed class CatalogueEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    /// <summary>The value an unknown name reads as (never a declared member).</summary>
    public static readonly T Unknown = (T)Enum.ToObject(typeof(T), -1);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                string? name = reader.GetString();
                // Enum.TryParse also accepts digits and comma lists: only plain declared names count.
                return name != null && !name.Contains(',') && !char.IsDigit(name.TrimStart('-').FirstOrDefault())
                       && Enum.TryParse(name, ignoreCase: true, out T value) && Enum.IsDefined(value)
                    ? value
                    : Unknown;
            case JsonTokenType.Number:
                return reader.TryGetInt32(out int n) ? (T)Enum.ToObject(typeof(T), n) : Unknown;
            default:
                throw new JsonException($"expected the name of a {typeof(T).Name}, found {reader.TokenType}");
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (Enum.IsDefined(value)) writer.WriteStringValue(value.ToString());
        else writer.WriteNumberValue(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
