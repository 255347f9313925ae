using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fringe.Engine.Core;
using Fringe.Framework.Items;
using Fringe.Framework.Variables;

namespace Fringe.Framework.Saving;

/// <summary>
/// Save profiles: the saved global variables and the inventory of the player, one JSON file per
/// profile under "saves" in the user data folder. Files are written atomically, so a crash leaves
/// the previous save or the new one, whole. A corrupt profile is reported with its path and what
/// is wrong, kept aside as a dated "*.corrupt-..." copy, and the game goes on with the defaults.
/// Temporary files of saves that a kill interrupted are removed when the service starts.
/// </summary>
public sealed class SaveLoadManager : IWorldService
{
    public const int FormatVersion = 1;

    /// <summary>Larger profiles are not read: a profile is variables and item counts, never this big.</summary>
    public const long MaxFileBytes = 64L << 20;

    private World? _world;
    private ProfileData? _startup;
    private bool _startupRead;

    public static SaveLoadManager Instance => World.Require().GetService<SaveLoadManager>();

    /// <summary>True while the application quits: saving then is skipped by callers.</summary>
    public static bool IsShuttingDown => FrameworkState.IsShuttingDown;

    /// <summary>Index of the profile in play (0 unless a scene chose another).</summary>
    public int ActiveProfile { get; private set; }

    /// <summary>Raised after <see cref="Load"/> applied a profile, with its index.</summary>
    public event Action<int>? Loaded;

    /// <summary>Raised just before a profile is written, with its index: last changes go in here.</summary>
    public event Action<int>? Saving;

    /// <summary>Raised after a profile was written, with its index.</summary>
    public event Action<int>? Saved;

    private World W => _world ?? throw new InvalidOperationException("the save service is not attached to a world");

    public void Attach(World world)
    {
        _world = world;
        AtomicFile.RemoveStaleTemporaries(Path.Combine(world.DataPath, "saves"));
    }

    public string PathOf(int profile)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(profile);
        return Path.Combine(W.DataPath, "saves", $"profile-{profile.ToString(CultureInfo.InvariantCulture)}.json");
    }

    public bool HasSave(int profile) => File.Exists(PathOf(profile));

    public void SaveCurrentProfile() => Save(ActiveProfile);

    /// <summary>Writes the profile now; failures are logged and the previous file stays whole.</summary>
    public bool Save(int profile)
    {
        string path = PathOf(profile);
        GlobalVariables globals = W.GetService<GlobalVariables>();
        Inventory inventory = W.GetService<Inventory>();
        Saving?.Invoke(profile);
        var vars = new JsonObject();
        foreach (Variable v in globals.All.OrderBy(v => v.Name, StringComparer.Ordinal))
        {
            if (!v.Save) continue;
            vars[v.Name] = v.Type switch
            {
                // JSON has no NaN or infinities: those are written as their names.
                VariableType.Number => new JsonObject
                {
                    ["number"] = double.IsFinite(v.AsNumber()) ? v.AsNumber() : v.AsNumber().ToString(CultureInfo.InvariantCulture),
                },
                VariableType.Bool => new JsonObject { ["bool"] = v.AsBool() },
                _ => new JsonObject { ["string"] = v.ToString() },
            };
        }
        var items = new JsonObject();
        foreach (var (id, n) in inventory.Amounts.OrderBy(p => p.Key, StringComparer.Ordinal)) items[id] = n;
        var root = new JsonObject
        {
            ["format"] = FormatVersion,
            ["profile"] = profile,
            ["variables"] = vars,
            ["inventory"] = new JsonObject { ["currency"] = inventory.Currency, ["items"] = items },
        };
        try
        {
            AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write save profile '{path}': {e.Message}");
            return false;
        }
        ActiveProfile = profile;
        Saved?.Invoke(profile);
        return true;
    }

    /// <summary>
    /// Makes <paramref name="profile"/> the active one: variables and inventory go back to their
    /// defaults, then the profile's values (when it has a readable file) are applied, then
    /// <see cref="Loaded"/> is raised.
    /// </summary>
    public void Load(int profile)
    {
        ProfileData? data = Read(PathOf(profile));
        ActiveProfile = profile;
        _startup = data;
        _startupRead = true;
        GlobalVariables globals = W.GetService<GlobalVariables>();
        Inventory inventory = W.GetService<Inventory>();
        globals.ResetToDefaults(notify: false);
        Apply(data, globals);
        inventory.Reset();
        Apply(data, inventory);
        globals.NotifyLoaded();
        Loaded?.Invoke(profile);
    }

    public void DeleteProfile(int profile)
    {
        string path = PathOf(profile);
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not delete save profile '{path}': {e.Message}");
        }
    }

    // Called when the variables and the inventory come into being: they start from the active profile.
    internal void RestoreVariables(GlobalVariables globals) => Apply(StartupProfile(), globals);

    internal void RestoreInventory(Inventory inventory) => Apply(StartupProfile(), inventory);

    private ProfileData? StartupProfile()
    {
        if (!_startupRead)
        {
            _startupRead = true;
            _startup = Read(PathOf(ActiveProfile));
        }
        return _startup;
    }

    private static void Apply(ProfileData? data, GlobalVariables globals)
    {
        if (data == null) return;
        foreach (var (name, type, number, flag, text) in data.Variables)
        {
            Variable? existing = globals.Find(name);
            if (existing != null && existing.Type != type)
            {
                Log.Warning($"saved variable '{name}' is a {type.ToString().ToLowerInvariant()} but is defined as a {existing.Type.ToString().ToLowerInvariant()}; it is converted");
            }
            switch (type)
            {
                case VariableType.Number: globals.SetNumber(name, number); break;
                case VariableType.Bool: globals.SetBool(name, flag); break;
                default: globals.SetString(name, text); break;
            }
        }
    }

    private static void Apply(ProfileData? data, Inventory inventory)
    {
        if (data == null) return;
        inventory.SetCurrency(data.Currency);
        inventory.RestoreAmounts(data.Items);
    }

    private static ProfileData? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return Parse(RegularFile.ReadAllBytes(path, MaxFileBytes), path);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            string kept = CorruptCopies.Keep(path) is { } aside ? $"; the unreadable file is kept as '{aside}'" : "";
            Log.Error($"save profile '{path}' is corrupt ({e.Message}); starting from the defaults{kept}");
        }
        catch (FileTooLargeException e)
        {
            // The next save would replace it: the player's file is moved aside first, not lost.
            string kept = CorruptCopies.MoveAside(path) is { } aside ? $"; the file is kept as '{aside}'" : "";
            Log.Error($"save profile '{path}' is too large to read ({e.Length} bytes, at most {e.Limit}); starting from the defaults{kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save profile '{path}' could not be read ({e.Message}); starting from the defaults");
        }
        return null;
    }

    private static bool TryNonFinite(JsonElement value, out double number)
    {
        number = 0;
        return value.ValueKind == JsonValueKind.String
               && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number)
               && !double.IsFinite(number);
    }

    private static List<KeyValuePair<string, JsonElement>> Members(JsonElement obj, string path, string where)
        => JsonFields.LastWins(obj, name =>
            Log.Warning($"save profile '{path}' holds {where}'{name}' more than once; the last value is used"));

    private static ProfileData Parse(byte[] bytes, string path)
    {
        using JsonDocument doc = JsonFields.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true });
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not a JSON object");
        var top = new Dictionary<string, JsonElement>(Members(root, path, ""), StringComparer.Ordinal);
        if (!top.TryGetValue("format", out JsonElement fv) || fv.ValueKind != JsonValueKind.Number || !fv.TryGetInt32(out int format))
            throw new FormatException("\"format\" is missing");
        if (format > FormatVersion)
            throw new FormatException($"format {format} is newer than this game understands ({FormatVersion})");
        var data = new ProfileData();
        if (top.TryGetValue("variables", out JsonElement vars) && vars.ValueKind != JsonValueKind.Null)
        {
            if (vars.ValueKind != JsonValueKind.Object) throw new FormatException("\"variables\" is not an object");
            foreach (var (name, node) in Members(vars, path, "variable "))
            {
                List<KeyValuePair<string, JsonElement>>? entry = node.ValueKind == JsonValueKind.Object ? JsonFields.LastWins(node) : null;
                if (entry is not { Count: 1 } || entry[0].Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    throw new FormatException($"variable '{name}' is not an object with one of number, bool or string");
                var (kind, value) = entry[0];
                if (value.ValueKind == JsonValueKind.Null && kind is "number" or "bool" or "string")
                {
                    Log.Warning($"save profile '{path}': variable '{name}' is null; it keeps its default");
                    continue;
                }
                switch (kind)
                {
                    case "number" when value.ValueKind == JsonValueKind.Number:
                        // A number past what a double holds is reported and left at its default, not read as infinity.
                        if (!value.TryGetDouble(out double d) || !double.IsFinite(d))
                        {
                            Log.Warning($"save profile '{path}': variable '{name}' is {value.GetRawText()}, beyond what a number variable holds; it keeps its default");
                            break;
                        }
                        data.Variables.Add((name, VariableType.Number, d, false, "")); break;
                    case "number" when TryNonFinite(value, out double named):
                        data.Variables.Add((name, VariableType.Number, named, false, "")); break;
                    case "bool" when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        data.Variables.Add((name, VariableType.Bool, 0, value.GetBoolean(), "")); break;
                    case "string" when value.ValueKind == JsonValueKind.String:
                        data.Variables.Add((name, VariableType.String, 0, false, value.GetString()!)); break;
                    default: throw new FormatException($"variable '{name}' has a bad '{kind}' value");
                }
            }
        }
        if (top.TryGetValue("inventory", out JsonElement inv) && inv.ValueKind != JsonValueKind.Null)
        {
            if (inv.ValueKind != JsonValueKind.Object) throw new FormatException("\"inventory\" is not an object");
            var fields = new Dictionary<string, JsonElement>(Members(inv, path, "inventory field "), StringComparer.Ordinal);
            if (fields.TryGetValue("currency", out JsonElement cv) && cv.ValueKind != JsonValueKind.Null)
                data.Currency = WholeAmount(cv, path, "the currency");
            if (fields.TryGetValue("items", out JsonElement items) && items.ValueKind == JsonValueKind.Object)
                foreach (var (id, node) in Members(items, path, "item "))
                    data.Items[id] = WholeAmount(node, path, $"item '{id}'");
        }
        return data;
    }

    // Amounts are whole numbers from 0 to int.MaxValue. One outside that is brought into it and said so:
    // the rest of the profile is still the player's progress.
    private static int WholeAmount(JsonElement value, string path, string what)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw new FormatException($"{what} does not have a whole-number amount");
        long n;
        if (value.TryGetInt64(out long exact)) n = exact;
        else if (value.TryGetDouble(out double d) && d == Math.Floor(d)) n = d > 0 ? long.MaxValue : long.MinValue;
        else throw new FormatException($"{what} is not a whole number");
        int kept = (int)Math.Clamp(n, 0, int.MaxValue);
        if (kept != n)
            Log.Warning($"save profile '{path}': {what} is {value.GetRawText()}, outside 0 to {int.MaxValue}; it is read as {kept}");
        return kept;
    }
}
