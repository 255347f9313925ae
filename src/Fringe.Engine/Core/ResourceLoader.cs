using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fringe.Engine.Core;

/// <summary>
/// Loads resources by name from the content folder: JSON data assets into their C# types, raw
/// bytes and text. Names are relative, use '/' and never leave the folder. Data assets are cached.
/// </summary>
public sealed class ResourceLoader
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = true,
    };

    private readonly Dictionary<(Type, string), object?> _assets = new();

    public string Root { get; }

    /// <summary>Larger content files are not read (the largest hair sets are tens of megabytes).</summary>
    public const long MaxFileBytes = 1L << 30;

    public ResourceLoader(string root) => Root = Path.GetFullPath(root);

    /// <summary>Full path of a resource, or null when the name is not a safe relative name.</summary>
    public string? PathOf(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\\')) return null;
        foreach (string part in name.Split('/'))
            if (part is "" or "." or "..") return null;
        return Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>Whether the content folder holds <paramref name="name"/> (special files included: loading them is refused and said so).</summary>
    public bool Exists(string name) => PathOf(name) is { } p && File.Exists(p);

    public byte[]? LoadBytes(string name)
    {
        string? path = FindFile(name);
        if (path == null) return null;
        try { return RegularFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public string? LoadText(string name)
    {
        byte[]? bytes = LoadBytes(name);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// A JSON data asset: "name" or "name.json". Missing gives null; a malformed file is logged with its
    /// path and what is wrong, and gives null.
    /// </summary>
    public T? Load<T>(string name) where T : class
    {
        var key = (typeof(T), name);
        if (_assets.TryGetValue(key, out object? cached)) return (T?)cached;
        T? asset = null;
        string? path = FindFile(name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name : name + ".json");
        if (path != null) asset = Parse<T>(path);
        _assets[key] = asset;
        return asset;
    }

    /// <summary>Every data asset of type T at the root of the content folder, by file name order:
    /// files named after the type, or files whose "$asset" member names the type.</summary>
    public List<T> LoadAll<T>() where T : class
    {
        var found = new List<T>();
        if (!Directory.Exists(Root)) return found;
        string[] files = Directory.GetFiles(Root, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string stem = Path.GetFileNameWithoutExtension(file);
            if (stem != typeof(T).Name && !DeclaresAsset(file, typeof(T).Name)) continue;
            if (Load<T>(stem) is { } asset) found.Add(asset);
        }
        return found;
    }

    private static bool DeclaresAsset(string file, string typeName)
    {
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadAllBytes(file, MaxFileBytes), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("$asset", out var a)
                   && a.ValueKind == JsonValueKind.String && a.GetString() == typeName;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static T? Parse<T>(string path) where T : class
    {
        try
        {
            var asset = JsonSerializer.Deserialize<T>(RegularFile.ReadAllBytes(path, MaxFileBytes), JsonOptions);
            if (asset == null) Log.Error($"data asset '{path}' is empty (null)");
            return asset;
        }
        catch (JsonException e)
        {
            string where = e.LineNumber.HasValue ? $" at line {e.LineNumber + 1}" : "";
            Log.Error($"data asset '{path}' is malformed{where}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or InvalidOperationException)
        {
            Log.Error($"data asset '{path}' could not be read as {typeof(T).Name}: {e.Message}");
        }
        return null;
    }

    private string? FindFile(string name)
    {
        string? path = PathOf(name);
        if (path == null)
        {
            Log.Warning($"resource name '{name}' is not a relative name inside the content folder");
            return null;
        }
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        // A pipe nobody writes would block the reader for ever, a device never end, a folder not read.
        if (RegularFile.Check(path) is { } fault)
        {
            Log.Warning($"resource '{RegularFile.Printable(path)}' {fault}; it is not read");
            return null;
        }
        return path;
    }
}
