using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fringe.Engine.Core;

/// <summary>
/// Key-value settings kept in one JSON file, rewritten atomically on every change. A corrupt or
/// unreadable file is reported and replaced by an empty store.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind Kind, long I, float F, string? S)> _values = new(StringComparer.Ordinal);

    public string FilePath { get; }

    public SettingsStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(FilePath));
            if (root is not JsonObject obj) throw new FormatException("the top level is not a JSON object");
            foreach (var (key, node) in obj)
            {
                if (node is not JsonObject entry || entry.Count != 1)
                    throw new FormatException($"entry '{key}' is not an object with one of int, float or string");
                var (kindName, value) = entry.First();
                switch (kindName)
                {
                    case "int": _values[key] = (Kind.Int, value!.GetValue<long>(), 0f, null); break;
                    case "float": _values[key] = (Kind.Float, 0, ReadFloat(value!), null); break;
                    case "string": _values[key] = (Kind.String, 0, 0f, value!.GetValue<string>()); break;
                    default: throw new FormatException($"entry '{key}' has unknown kind '{kindName}'");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException
                                      or ArgumentException or NullReferenceException)
        {
            Log.Warning($"stored settings '{FilePath}' are unreadable ({e.Message}); starting with empty settings{KeepAside()}");
            _values.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"stored settings '{FilePath}' could not be read ({e.Message}); starting with empty settings");
            _values.Clear();
        }
    }

    // The next write replaces the file, so a copy of the bad one is kept for whoever wants to look.
    private string KeepAside()
    {
        string aside = FilePath + ".corrupt";
        try
        {
            File.Copy(FilePath, aside, overwrite: true);
            return $"; the unreadable file is kept as '{aside}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static float ReadFloat(JsonNode node)
    {
        if (node is JsonValue v && v.TryGetValue(out string? name))
            return float.TryParse(name, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && !float.IsFinite(f)
                ? f
                : throw new FormatException($"'{name}' is not a float");
        return node.GetValue<float>();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, (Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, (Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, (Kind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Set(string key, (Kind, long, float, string?) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        Save();
    }

    /// <summary>Writes the whole store now. Failures are logged; the in-memory values stay.</summary>
    public void Save()
    {
        var obj = new JsonObject();
        foreach (var (key, v) in _values)
        {
            obj[key] = v.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = v.I },
                // JSON has no NaN or infinities: those are written as their names.
                Kind.Float => new JsonObject { ["float"] = float.IsFinite(v.F) ? v.F : v.F.ToString(CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = v.S },
            };
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write stored settings '{FilePath}': {e.Message}");
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{_values.Count} settings in {FilePath}");
}
