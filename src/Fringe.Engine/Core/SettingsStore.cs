using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Fringe.Engine.Core;

/// <summary>
/// Key-value settings kept in one JSON file, rewritten atomically on every change. A corrupt or
/// unreadable file is reported and replaced by an empty store.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, String }

    // Numbers are held as read, wider than the settings they feed: a file's value that does not fit
    // reads as the default (and was reported) but is written back unchanged.
    private readonly Dictionary<string, (Kind Kind, long I, double F, string? S)> _values = new(StringComparer.Ordinal);

    public string FilePath { get; }

    // The file's text is written into one buffer kept for the store: a game that saves on every
    // change makes little garbage doing it.
    private static readonly JsonWriterOptions Indented = new() { Indented = true };
    private readonly ArrayBufferWriter<byte> _text = new(1024);
    private Utf8JsonWriter? _writer;

    /// <summary>Larger files are not read (they are moved aside): settings are a few keys, never megabytes.</summary>
    public const long MaxFileBytes = 64L << 20;

    public SettingsStore(string filePath)
    {
        FilePath = filePath;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (dir != null) AtomicFile.RemoveStaleTemporaries(dir);
        Load();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using JsonDocument doc = JsonFields.Parse(RegularFile.ReadAllBytes(FilePath, MaxFileBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not a JSON object");
            var members = JsonFields.LastWins(doc.RootElement, key =>
                Log.Warning($"stored settings '{FilePath}' hold '{key}' more than once; the last value is used"));
            foreach (var (key, node) in members)
            {
                if (node.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"entry '{key}' is not an object with one of int, float or string");
                var entry = JsonFields.LastWins(node);
                if (entry.Count != 1)
                    throw new FormatException($"entry '{key}' is not an object with one of int, float or string");
                var (kindName, value) = entry[0];
                if (value.ValueKind == JsonValueKind.Null && kindName is "int" or "float" or "string")
                {
                    Log.Warning($"stored setting '{key}' in '{FilePath}' is null; it reads as the default");
                    continue;
                }
                _values[key] = kindName switch
                {
                    "int" => (Kind.Int, ReadInt(key, value), 0, null),
                    "float" => (Kind.Float, 0, ReadFloat(key, value), null),
                    "string" => (Kind.String, 0, 0, value.GetString()),
                    _ => throw new FormatException($"entry '{key}' has unknown kind '{kindName}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"stored settings '{FilePath}' are unreadable ({e.Message}); starting with empty settings{KeepAside()}");
            _values.Clear();
        }
        catch (FileTooLargeException e)
        {
            // The next write would replace it: the player's file is moved aside first, not lost.
            string kept = CorruptCopies.MoveAside(FilePath) is { } aside ? $"; the file is kept as '{aside}'" : "";
            Log.Warning($"stored settings '{FilePath}' are too large to read ({e.Length} bytes, at most {e.Limit}); starting with empty settings{kept}");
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
        => CorruptCopies.Keep(FilePath) is { } aside ? $"; the unreadable file is kept as '{aside}'" : "";

    private long ReadInt(string key, JsonElement value)
    {
        if (!value.TryGetInt64(out long i)) throw new FormatException($"entry '{key}' is not a whole number: {value.GetRawText()}");
        if (i is < int.MinValue or > int.MaxValue)
            Log.Warning($"stored setting '{key}' in '{FilePath}' is {i}, outside the range of a whole-number setting; it reads as the default");
        return i;
    }

    private double ReadFloat(string key, JsonElement value)
    {
        // JSON has no NaN or infinities: those are stored as their names.
        if (value.ValueKind == JsonValueKind.String)
            return double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double named) && !double.IsFinite(named)
                ? named
                : throw new FormatException($"entry '{key}' is not a float: {value.GetRawText()}");
        if (!value.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new FormatException($"entry '{key}' is not a float: {value.GetRawText()}");
        if (!FitsFloat(d))
            Log.Warning($"stored setting '{key}' in '{FilePath}' is {value.GetRawText()}, outside the range of a float setting; it reads as the default");
        return d;
    }

    private static bool FitsFloat(double d) => !double.IsFinite(d) || float.IsFinite((float)d);

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every key held now, in no set order (a copy: safe to delete while going through it).</summary>
    public string[] Keys => [.. _values.Keys];

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.Int && v.I is >= int.MinValue and <= int.MaxValue ? (int)v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.Float && FitsFloat(v.F) ? (float)v.F : defaultValue;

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

    private void Set(string key, (Kind, long, double, string?) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        Save();
    }

    /// <summary>Writes the whole store now. Failures are logged; the in-memory values stay.</summary>
    public void Save()
    {
        _text.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_text, Indented);
        else _writer.Reset(_text);
        Utf8JsonWriter w = _writer;
        w.WriteStartObject();
        foreach (var (key, v) in _values)
        {
            w.WriteStartObject(key);
            switch (v.Kind)
            {
                case Kind.Int: w.WriteNumber("int", v.I); break;
                case Kind.Float: WriteFloat(w, v.F); break;
                default: w.WriteString("string", v.S); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        try
        {
            AtomicFile.WriteAllBytes(FilePath, _text.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write stored settings '{FilePath}': {e.Message}");
        }
    }

    // A value set as a float is written as one (0.1, not 0.100000001); one read from the file as it
    // was. JSON has no NaN or infinities: those are written as their names.
    private static void WriteFloat(Utf8JsonWriter w, double d)
    {
        float f = (float)d;
        if (!double.IsFinite(d)) w.WriteString("float", d.ToString(CultureInfo.InvariantCulture));
        else if ((double)f == d) w.WriteNumber("float", f);
        else w.WriteNumber("float", d);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{_values.Count} settings in {FilePath}");
}
