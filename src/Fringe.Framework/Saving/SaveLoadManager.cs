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
/// is wrong, kept aside as "*.corrupt", and the game goes on with the defaults.
/// </summary>
public sealed class SaveLoadManager : IWorldService
{
    public const int FormatVersion = 1;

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

    /// <summary>Raised after a profile was written, with its index.</summary>
    public event Action<int>? Saved;

    private World W => _world ?? throw new InvalidOperationException("the save service is not attached to a world");

    public void Attach(World world) => _world = world;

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
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            string kept = KeepAside(path);
            Log.Error($"save profile '{path}' is corrupt ({e.Message}); starting from the defaults{kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save profile '{path}' could not be read ({e.Message}); starting from the defaults");
        }
        return null;
    }

    // The next save replaces the file, so a copy of the bad one is kept for whoever wants to look.
    private static string KeepAside(string path)
    {
        string aside = path + ".corrupt";
        try
        {
            File.Copy(path, aside, overwrite: true);
            return $"; the unreadable file is kept as '{aside}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static bool TryNonFinite(JsonValue value, out double number)
    {
        number = 0;
        return value.TryGetValue(out string? name)
               && double.TryParse(name, NumberStyles.Float, CultureInfo.InvariantCulture, out number)
               && !double.IsFinite(number);
    }

    private static ProfileData Parse(byte[] bytes)
    {
        JsonNode? root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true });
        if (root is not JsonObject obj) throw new FormatException("the top level is not a JSON object");
        if (obj["format"] is not JsonValue fv || !fv.TryGetValue(out int format))
            throw new FormatException("\"format\" is missing");
        if (format > FormatVersion)
            throw new FormatException($"format {format} is newer than this game understands ({FormatVersion})");
        var data = new ProfileData();
        if (obj["variables"] is JsonObject vars)
        {
            foreach (var (name, node) in vars)
            {
                if (node is not JsonObject entry || entry.Count != 1 || entry.First().Value is not JsonValue value)
                    throw new FormatException($"variable '{name}' is not an object with one of number, bool or string");
                string kind = entry.First().Key;
                switch (kind)
                {
                    case "number" when value.TryGetValue(out double d) || TryNonFinite(value, out d):
                        data.Variables.Add((name, VariableType.Number, d, false, "")); break;
                    case "bool" when value.TryGetValue(out bool b):
                        data.Variables.Add((name, VariableType.Bool, 0, b, "")); break;
                    case "string" when value.TryGetValue(out string? s):
                        data.Variables.Add((name, VariableType.String, 0, false, s)); break;
                    default: throw new FormatException($"variable '{name}' has a bad '{kind}' value");
                }
            }
        }
        else if (obj["variables"] != null) throw new FormatException("\"variables\" is not an object");
        if (obj["inventory"] is JsonObject inv)
        {
            if (inv["currency"] is JsonValue cv)
            {
                if (!cv.TryGetValue(out long currency)) throw new FormatException("the currency is not a whole number");
                data.Currency = (int)Math.Clamp(currency, 0, int.MaxValue);
            }
            if (inv["items"] is JsonObject items)
            {
                foreach (var (id, node) in items)
                {
                    if (node is not JsonValue n || !n.TryGetValue(out int amount))
                        throw new FormatException($"item '{id}' does not have a whole-number amount");
                    data.Items[id] = amount;
                }
            }
        }
        else if (obj["inventory"] != null) throw new FormatException("\"inventory\" is not an object");
        return data;
    }
}
