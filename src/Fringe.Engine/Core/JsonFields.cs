using System.Text.Json;

namespace Fringe.Engine.Core;

/// <summary>
/// Reading the JSON files the player's data lives in: a UTF-8 byte-order mark is accepted, and a
/// name repeated in one object takes its last value, as most readers of such files do.
/// </summary>
public static class JsonFields
{
    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>Parses <paramref name="bytes"/>, skipping a leading byte-order mark. Throws <see cref="JsonException"/>.</summary>
    public static JsonDocument Parse(byte[] bytes, JsonDocumentOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(ByteOrderMark)) json = json[ByteOrderMark.Length..];
        return JsonDocument.Parse(json, options);
    }

    /// <summary>
    /// The members of <paramref name="obj"/> in file order, a repeated name keeping its first place and
    /// its last value. Each repeated name is passed once to <paramref name="repeated"/>.
    /// </summary>
    public static List<KeyValuePair<string, JsonElement>> LastWins(JsonElement obj, Action<string>? repeated = null)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var members = new List<KeyValuePair<string, JsonElement>>();
        Dictionary<string, int>? at = null;
        HashSet<string>? reported = null;
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            at ??= new Dictionary<string, int>(StringComparer.Ordinal);
            if (at.TryGetValue(p.Name, out int i))
            {
                members[i] = new(p.Name, p.Value);
                reported ??= new HashSet<string>(StringComparer.Ordinal);
                if (reported.Add(p.Name)) repeated?.Invoke(p.Name);
                continue;
            }
            at[p.Name] = members.Count;
            members.Add(new(p.Name, p.Value));
        }
        return members;
    }

    /// <summary>The last member named <paramref name="name"/>, if any.</summary>
    public static bool TryGetLast(JsonElement obj, string name, out JsonElement value)
    {
        value = default;
        bool found = false;
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (!p.NameEquals(name)) continue;
            value = p.Value;
            found = true;
        }
        return found;
    }
}
