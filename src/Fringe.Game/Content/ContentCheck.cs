/*
 * Checks the level catalogue against the game's content and gathers the problems as lines in a
 * ContentReport. The Run that takes only the content loads the catalogue file, gives its text to
 * CheckRaw, then parses it and passes the result to Check; the other Run goes straight to Check.
 * Check walks levels, variants, hairs and steps, then the tools, using its local Need for named
 * resources, CheckHair and HairFault for hair sets and CheckProp for templates. CheckRaw has to
 * come before parsing, because an unknown tool or hair type name can stop the catalogue loading,
 * and the text still shows where it stands.
 */
using System.Text.Json;
using Fringe.Engine.Core;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Tools;
using static Fringe.Game.Level.LevelsData;

namespace Fringe.Game.Content;

/// <summary>
/// Validates the level catalogue against the content: every resource every variant names resolves,
/// every hair set's layers fit the host mesh they grow on (triangle indices inside the mesh, layer
/// types known) and sit on the child their hair type names, props attach the way their hair type
/// does, and the catalogue itself is playable (levels with variants, variants with steps, known
/// tools with definitions, rewards not negative, unlock levels inside the catalogue). Problems name
/// the level and variant (from 1).
/// </summary>
public static class ContentCheck
{
    /// <summary>Checks the catalogue file of the content folder (its raw text too, for faults that stop it loading).</summary>
    public static ContentReport Run(LevelContent content)
    {
        var report = new ContentReport();
        string? path = Resources.PathOf("LevelsData.json");
        string? json = Resources.LoadText("LevelsData.json");
        if (json == null)
        {
            report.Problems.Add("catalogue: content file 'LevelsData.json' is missing");
            return report;
        }
        CheckRaw(json, report);
        LevelsData? catalogue = path == null ? null : ResourceLoader.Parse<LevelsData>(path);
        if (catalogue == null)
        {
            // Added only when CheckRaw found nothing, so a malformed file is not reported a second
            // time in vaguer words. The report's counts stay 0 on this path.
            if (report.Problems.Count == 0) report.Problems.Add("catalogue: 'LevelsData.json' could not be read");
            return report;
        }
        Check(content, catalogue, report);
        return report;
    }

    /// <summary>Checks a loaded catalogue.</summary>
    public static ContentReport Run(LevelContent content, LevelsData catalogue)
    {
        // Works on the object alone: no text is read, so CheckRaw plays no part.
        var report = new ContentReport();
        Check(content, catalogue, report);
        return report;
    }

    /// <summary>
    /// Fills the report in place. Null lists count as empty, and null entries are reported or
    /// skipped so that the walk goes on. Positions in messages are the index plus 1, and skipped
    /// entries keep theirs: after a null first hair, the next is still "hair 2".
    /// </summary>
    private static void Check(LevelContent content, LevelsData c, ContentReport report)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Holds the fault found for each hair set name, or null for a set that fits, so a set used
        // by many variants is decoded once per run.
        var checkedHair = new Dictionary<string, string?>(StringComparer.Ordinal);
        var levels = c.levelsData ?? new List<LevelData>();
        report.Levels = levels.Count;
        var tools = c.tools ?? Array.Empty<ToolDefinition>();
        var defined = new HashSet<Tool>();
        // Gathered before the levels are walked, because each step's tool is looked up in it.
        foreach (ToolDefinition? t in tools) if (t != null) defined.Add(t.tool);

        // For names that must be given. A null or empty name gets its own message and is not
        // counted; any other is counted even when missing, so report.Resources is the number of
        // distinct names asked for, not of those found.
        void Need(string where, string what, string? name)
        {
            if (string.IsNullOrEmpty(name))
            {
                report.Problems.Add($"{where}: {what} names nothing");
                return;
            }
            names.Add(name);
            if (!content.Exists(name, c)) report.Problems.Add($"{where}: {what} '{name}' is missing");
        }

        if (levels.Count == 0) report.Problems.Add("catalogue: no levels");
        for (int li = 0; li < levels.Count; li++)
        {
            // A null level gives null variants here, so it is reported as having none, though it
            // still counts in report.Levels.
            var variants = levels[li]?.variants;
            if (variants == null || variants.Count == 0)
            {
                report.Problems.Add($"level {li + 1}: no variants");
                continue;
            }
            for (int vi = 0; vi < variants.Count; vi++)
            {
                LevelDefinition? v = variants[vi];
                string where = $"level {li + 1} variant {vi + 1}";
                if (v == null) { report.Problems.Add($"{where}: empty"); continue; }
                report.Variants++;
                Need(where, "character", v.character);
                // The overlay is optional, so Need, which reports an empty name, is called only
                // when one is given.
                if (!string.IsNullOrEmpty(v.overlayTexture)) Need(where, "overlay texture", v.overlayTexture);
                if (v.Reward < 0) report.Problems.Add($"{where}: negative reward {v.Reward}");
                // Pictures belong either to the variant as a whole or to its steps: this check and
                // the one in the step loop exclude each other.
                if (!v.UsePerStepSprites) Need(where, "request picture", v.GlobalStepSprite);
                // When this is null, the checks that a hair set or prop was made for this client
                // are skipped.
                ClientDescriptor? client = LevelContent.ClientOf(v.character);

                var hairs = v.hairs ?? Array.Empty<HairDefinition>();
                for (int hi = 0; hi < hairs.Length; hi++)
                {
                    HairDefinition? h = hairs[hi];
                    // An unknown hair type was reported from the raw text.
                    if (h == null || !Enum.IsDefined(h.hairType)) continue;
                    string hw = $"{where} hair {hi + 1}";
                    if (h.hairType is HairType.FrelmHair or HairType.FrelmBeard or HairType.FrelmEyebrow)
                    {
                        Need(hw, "hair set", h.frelmAsset);
                        // A missing set already has its line from Need, and CheckHair would report
                        // it again.
                        if (h.frelmAsset != null && content.Exists(h.frelmAsset, c))
                            CheckHair(content, hw, h, client, checkedHair, report);
                    }
                    else
                    {
                        var templates = h.templates ?? Array.Empty<string>();
                        if (templates.Length == 0) report.Problems.Add($"{hw}: {h.hairType} has no templates");
                        foreach (string t in templates)
                        {
                            Need(hw, "template", t);
                            CheckProp(content, hw, h.hairType, t, client, report);
                        }
                    }
                }

                var steps = v.steps ?? Array.Empty<Step>();
                if (steps.Length == 0) report.Problems.Add($"{where}: no steps");
                for (int si = 0; si < steps.Length; si++)
                {
                    Step? s = steps[si];
                    // An unknown tool was reported from the raw text.
                    if (s == null || !Enum.IsDefined(s.tool)) continue;
                    string sw = $"{where} step {si + 1}";
                    if (!defined.Contains(s.tool)) report.Problems.Add($"{sw}: tool {s.tool} has no tool definition");
                    if (v.UsePerStepSprites) Need(sw, "picture", s.spriteImage);
                    if (s.frelmLayer < 0) report.Problems.Add($"{sw}: negative hair layer {s.frelmLayer}");
                }
            }
        }

        var seen = new HashSet<Tool>();
        for (int ti = 0; ti < tools.Length; ti++)
        {
            ToolDefinition? t = tools[ti];
            if (t == null || !Enum.IsDefined(t.tool)) continue;
            string where = $"tool {t.tool}";
            // Add returns false from the second entry on, so a tool listed three times gets two of
            // these lines. Its icons are checked each time all the same.
            if (!seen.Add(t.tool)) report.Problems.Add($"{where}: defined more than once");
            Need(where, "icon", t.icon);
            Need(where, "outlined icon", t.OutlinedIcon);
            // Levels count from 1: with 10 levels, unlock levels 1 to 10 pass, while 0 and 11 are
            // reported. With no levels at all, every tool reaching this test that is not unlocked
            // by default is reported.
            if (!t.UnlockedByDefault && (t.UnlockLevel < 1 || t.UnlockLevel > levels.Count))
                report.Problems.Add($"{where}: unlock level {t.UnlockLevel} is outside the catalogue's levels 1..{levels.Count}");
        }
        report.Resources = names.Count;
    }

    private static void CheckHair(LevelContent content, string where, HairDefinition h, ClientDescriptor? client,
        Dictionary<string, string?> done, ContentReport report)
    {
        string name = h.frelmAsset!;
        // The last case stands for FrelmHair, since Check sends only the three Frelm types here.
        HairHost want = h.hairType switch { HairType.FrelmBeard => HairHost.Beard, HairType.FrelmEyebrow => HairHost.Brows, _ => HairHost.Scalp };
        // When HostOf gives null for a name, the pattern does not match and the host is not
        // compared.
        if (LevelContent.HostOf(name) is HairHost host && host != want)
            report.Problems.Add($"{where}: hair set '{name}' grows on the {host} but the hair type {h.hairType} puts it on the {want}");
        if (LevelContent.TryParseHair(name, out ClientDescriptor? owner, out _) && client != null && owner != client)
            report.Problems.Add($"{where}: hair set '{name}' is grown for {owner!.Name}, not {client.Name}");
        if (!done.TryGetValue(name, out string? fault))
        {
            // The set is measured on the head of the client its name gives, or else on the
            // variant's client, because its triangle indices only make sense on the mesh it grew
            // on. A stored null means "fits", so the lookup goes by TryGetValue's result and not
            // by the value.
            fault = HairFault(content, name, owner ?? client, want);
            done[name] = fault;
        }
        // Stands outside the lookup branch so that each hair using a broken set gets its own line,
        // even when the fault came from the dictionary.
        if (fault != null) report.Problems.Add($"{where}: hair set '{name}' {fault}");
    }

    /// <summary>Why a hair set does not fit its host mesh, or null when it does.</summary>
    public static string? HairFault(LevelContent content, string name, ClientDescriptor? client, HairHost host)
    {
        RawDataAsset? asset = content.HairSet(name);
        if (asset == null) return "is missing";
        var layers = new List<List<FrelmManager.hairStruct>>();
        var props = new List<FrelmManager.layerPropertis>();
        try
        {
            FrelmMath.ConvertBytesArrayToHairBuffer(asset.Bytes, layers, props);
        }
        catch (InvalidDataException e)
        {
            // Only InvalidDataException becomes a fault text; any other exception from the
            // conversion goes on to the caller.
            return "is unreadable: " + e.Message;
        }
        if (layers.Count == 0) return "has no layers";
        ClientModel? model = client == null ? null : content.Model(client.Key);
        // Without a model the limit is int.MaxValue, which in practice switches off the index test
        // while the layer tests still run.
        int vertices = model == null ? int.MaxValue : HairSetFactory.HostMesh(model, host).VertexCount;
        // Stops at the first fault, so a set with several shows only the earliest. The two lists
        // are read by the same index, one props entry for each layer.
        for (int l = 0; l < layers.Count; l++)
        {
            if (props[l].type is < 0 or > 3) return $"layer {l + 1} has unknown type {props[l].type}";
            if (layers[l].Count == 0) return $"layer {l + 1} has no records";
            // Valid indices end at vertices - 1: on a 500-vertex host 499 passes and 500 is a
            // fault. One corner out of range is enough.
            foreach (FrelmManager.hairStruct r in layers[l])
                if (r.v1 >= vertices || r.v2 >= vertices || r.v3 >= vertices)
                    return $"layer {l + 1} has a record on triangle ({r.v1}, {r.v2}, {r.v3}) outside the {vertices}-vertex host";
        }
        return null;
    }

    private static void CheckProp(LevelContent content, string where, HairType type, string name, ClientDescriptor? client, ContentReport report)
    {
        ClientProp? prop = content.PropModel(name);
        // There is no kind or owner to compare without a model, and Need has already looked the
        // name up.
        if (prop == null) return;
        // AnimatedModel and Braid each need their own kind, and the remaining types need a worn
        // prop. A goatee listed under hair type Model is therefore reported, as ClientProps makes
        // it a Jaw prop.
        ClientPropKind want = type switch { HairType.AnimatedModel => ClientPropKind.Jaw, HairType.Braid => ClientPropKind.Braid, _ => ClientPropKind.Worn };
        if (prop.Kind != want) report.Problems.Add($"{where}: template '{name}' is a {prop.Kind} prop but the hair type {type} needs a {want} prop");
        if (LevelContent.TryParseProp(name, out ClientDescriptor? owner, out _) && client != null && owner != client)
            report.Problems.Add($"{where}: template '{name}' is fitted to {owner!.Name}, not {client.Name}");
    }

    /// <summary>Faults that stop the catalogue loading at all (an unknown tool or hair type name).</summary>
    private static void CheckRaw(string json, ContentReport report)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so neither makes the file count as
            // malformed.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            report.Problems.Add($"catalogue: 'LevelsData.json' is malformed: {e.Message}");
            return;
        }
        // The elements read below belong to doc and cannot be used once it is disposed; only
        // strings taken from them reach the report.
        using (doc)
        {
            if (!Member(doc.RootElement, "levelsData", out JsonElement levels) || levels.ValueKind != JsonValueKind.Array) return;
            int li = 0;
            foreach (JsonElement level in levels.EnumerateArray())
            {
                // Counted before anything can be skipped, so the numbers agree with Check's: a
                // level without variants still takes up its place.
                li++;
                if (!Member(level, "variants", out JsonElement variants) || variants.ValueKind != JsonValueKind.Array) continue;
                int vi = 0;
                foreach (JsonElement v in variants.EnumerateArray())
                {
                    vi++;
                    if (Member(v, "steps", out JsonElement steps) && steps.ValueKind == JsonValueKind.Array)
                    {
                        int si = 0;
                        foreach (JsonElement s in steps.EnumerateArray())
                        {
                            si++;
                            if (Member(s, "tool", out JsonElement t) && t.ValueKind == JsonValueKind.String && !Enum.TryParse<Tool>(t.GetString(), true, out _))
                                report.Problems.Add($"level {li} variant {vi} step {si}: unknown tool '{t.GetString()}'");
                        }
                    }
                    if (Member(v, "hairs", out JsonElement hairs) && hairs.ValueKind == JsonValueKind.Array)
                    {
                        int hi = 0;
                        foreach (JsonElement h in hairs.EnumerateArray())
                        {
                            hi++;
                            // Case is ignored, so "braid" passes as Braid. Only text is looked up
                            // here; the message quotes it as written, with positions from 1.
                            if (Member(h, "hairType", out JsonElement t) && t.ValueKind == JsonValueKind.String && !Enum.TryParse<HairType>(t.GetString(), true, out _))
                                report.Problems.Add($"level {li} variant {vi} hair {hi}: unknown hair type '{t.GetString()}'");
                        }
                    }
                }
            }
            if (Member(doc.RootElement, "tools", out JsonElement tools) && tools.ValueKind == JsonValueKind.Array)
            {
                // A tool definition is identified by the unknown name alone, with no position.
                foreach (JsonElement t in tools.EnumerateArray())
                    if (Member(t, "tool", out JsonElement n) && n.ValueKind == JsonValueKind.String && !Enum.TryParse<Tool>(n.GetString(), true, out _))
                        report.Problems.Add($"tools: unknown tool '{n.GetString()}'");
            }
        }
    }

    /// <summary>
    /// Finds a member whatever its case, which JsonElement.TryGetProperty would not, and returns
    /// the first match when several differ only in case. For anything but an object, such as a null
    /// level, it returns false where enumerating would throw, so callers can simply move on to the
    /// next entry.
    /// </summary>
    private static bool Member(JsonElement e, string name, out JsonElement value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        foreach (JsonProperty p in e.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) { value = p.Value; return true; }
        return false;
    }
}
