/*
 * Keeps a list of variable definitions read from JSON and rebuilds the live variables from it on
 * demand. Attach fills the list, resets the live set, then has SaveLoadManager lay the startup
 * profile over it. A later SaveLoadManager.Load repeats the reset and overlay silently and calls
 * NotifyLoaded once variables and inventory are both in place. A missing or malformed file is
 * logged and leaves no defaults, while a bad entry is skipped on its own.
 */
using System.Text.Json;
using Fringe.Engine.Core;
using Fringe.Framework.Saving;

namespace Fringe.Framework.Variables;

/// <summary>
/// The game's named global variables. Their definitions and defaults come from
/// "GlobalVariables.json" in the content folder; the values of the current save profile are
/// applied over the defaults when the service starts, and saving writes them back.
/// </summary>
public sealed class GlobalVariables : VariableSet, IWorldService
{
    public const string DefinitionResource = "GlobalVariables.json";

    /// <summary>
    /// Filled by LoadDefinitions in file order, without repeated names. Play changes the live
    /// variables of the base set, not these, so a reset has clean values to copy from.
    /// </summary>
    private readonly List<Variable> _defaults = new();

    /// <summary>The current world's global variables, created on first use.</summary>
    public static GlobalVariables Instance => World.Require().GetService<GlobalVariables>();

    public static bool IsShuttingDown => FrameworkState.IsShuttingDown;

    public IReadOnlyList<Variable> Definitions => _defaults;

    public void Attach(World world)
    {
        string? path = world.Resources.PathOf(DefinitionResource);
        if (path != null && File.Exists(path)) LoadDefinitions(path);
        else Log.Warning($"global variable definitions '{path ?? DefinitionResource}' not found; starting without defaults");
        // The reset must come before the restore: it removes every live variable, so run
        // afterwards it would wipe the saved values.
        ResetToDefaults(notify: false);
        world.GetService<SaveLoadManager>().RestoreVariables(this);
    }

    /// <summary>Puts every defined variable back to its default and drops variables made at run time.</summary>
    public void ResetToDefaults(bool notify = true)
    {
        // Iterates over a copy because Remove changes the set being walked.
        foreach (Variable v in All.ToArray()) Remove(v.Name);
        foreach (Variable d in _defaults)
        {
            // Defined without a value first; CopyFrom then brings over the default held by the
            // definition.
            Variable v = Define(d.Name, d.Type, null, d.Save);
            v.CopyFrom(d);
        }
        if (notify) NotifyAll();
    }

    internal void NotifyLoaded() => NotifyAll();

    private void LoadDefinitions(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"global variable definitions '{path}' are unreadable ({e.Message}); starting without defaults");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("variables", out JsonElement list)
                || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"global variable definitions '{path}' need an object with a \"variables\" array; starting without defaults");
                return;
            }
            int index = 0;
            foreach (JsonElement e in list.EnumerateArray())
            {
                // A null problem guarantees a non-null v, which the branches below rely on. Names
                // are compared case-sensitively, so "Score" and "score" are two variables. The
                // index also advances past skipped entries, so the logged number is the zero-based
                // position in the array.
                string? problem = TryDefine(e, out Variable? v);
                if (problem != null) Log.Error($"global variable definitions '{path}', entry {index}: {problem}; entry skipped");
                else if (_defaults.Exists(d => d.Name == v!.Name))
                    Log.Error($"global variable definitions '{path}', entry {index}: '{v!.Name}' is defined twice; the first definition is kept");
                else _defaults.Add(v!);
                index++;
            }
        }
    }

    private static string? TryDefine(JsonElement e, out Variable? variable)
    {
        variable = null;
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        if (!e.TryGetProperty("name", out JsonElement n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            return "missing \"name\"";
        string name = n.GetString()!;
        // Enum.TryParse also accepts numeric text, even for numbers that match no member, hence
        // the IsDefined check.
        if (!e.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String
            || !Enum.TryParse(t.GetString(), ignoreCase: true, out VariableType type) || !Enum.IsDefined(type))
            return $"'{name}' needs a \"type\" of number, bool, string or object";
        // Only a literal false turns saving off; a missing field, null or the text "false" leaves
        // it on.
        bool save = !e.TryGetProperty("save", out JsonElement s) || s.ValueKind != JsonValueKind.False;
        var v = new Variable(name, type, save);
        if (e.TryGetProperty("value", out JsonElement value) && value.ValueKind != JsonValueKind.Null)
        {
            switch (type)
            {
                case VariableType.Number when value.ValueKind == JsonValueKind.Number: v.SetNumber(value.GetDouble()); break;
                case VariableType.Bool when value.ValueKind is JsonValueKind.True or JsonValueKind.False: v.SetBool(value.GetBoolean()); break;
                case VariableType.String when value.ValueKind == JsonValueKind.String: v.SetString(value.GetString()); break;
                case VariableType.Object: return $"'{name}' is an object reference and cannot have a default value";
                default: return $"'{name}' has a default value that is not a {type.ToString().ToLowerInvariant()}";
            }
        }
        // Assigned last, so a rejected default value leaves the out parameter null instead of
        // exposing a half-built variable.
        variable = v;
        return null;
    }
}
