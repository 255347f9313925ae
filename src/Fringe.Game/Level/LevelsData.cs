using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Fringe.Engine.Core;
using Fringe.Framework.Events;
using Fringe.Framework.Variables;
using Fringe.Game.Core;
using Fringe.Game.Tools;

namespace Fringe.Game.Level;

/// <summary>
/// The catalogue of haircut levels (levels, their variants, steps and the grooming tools) and the
/// one place that reads and writes level progress. Progress lives in the framework's global
/// variables and, for the variant of each level, in stored settings ("LEVEL{index}").
/// Templates, pictures and hair sets are named by resource name.
/// </summary>
public sealed class LevelsData : SingletonDataAsset<LevelsData>
{
    public const string VariantKeyFormat = "LEVEL{0}";

    // Replay mode's chosen catalogue index; kept for the process (per world), never stored.
    private static int? _randomLevel;
    private static World? _randomLevelWorld;

    private static LevelsData? _fallback;
    private static World? _fallbackWorld;

    public bool autoCompleteSteps;
    public List<LevelData> levelsData = new();
    public ToolDefinition[] tools = Array.Empty<ToolDefinition>();
    public VariableReference? idleTotalClientsVariable;

    // ------------------------------------------------------------ progress variables

    private static GlobalVariables Globals => GlobalVariables.Instance;

    public static int CurrentLevel { get => Globals.GetInt("level"); set => Globals.SetInt("level", value); }
    public static int CurrentVisualLevel { get => Globals.GetInt("level-visual"); set => Globals.SetInt("level-visual", value); }
    public static int CurrentAnalyticsLevel { get => Globals.GetInt("analytics-level"); set => Globals.SetInt("analytics-level", value); }
    public static int CurrentStep { get => Globals.GetInt("step"); set => Globals.SetInt("step", value); }
    public static float InputTime { get => Globals.GetFloat("input-time"); set => Globals.SetFloat("input-time", value); }
    public static float Accuracy { get => Globals.GetFloat("accuracy"); set => Globals.SetFloat("accuracy", value); }
    /// <summary>How close the finished level came to the requested looks, 0 to 1 (the mean over its steps).</summary>
    public static float LookMatch { get => Globals.GetFloat("look-match"); set => Globals.SetFloat("look-match", value); }
    public static float StepTime => Globals.GetFloat("step-time");
    public static float FinishTime => Globals.GetFloat("finish-time");
    public static bool PlayingSimVariant => Globals.GetBool("playing-sim-variant");

    // ------------------------------------------------------------ catalogue

    /// <summary>The loaded catalogue, or a built-in one-level catalogue when the file is missing or unreadable.</summary>
    public static LevelsData Catalogue
    {
        get
        {
            LevelsData? loaded = Instance;
            if (loaded != null) return loaded;
            World world = World.Require();
            if (_fallback == null || _fallbackWorld != world)
            {
                _fallbackWorld = world;
                _fallback = BuiltIn();
                Log.Error("level catalogue 'LevelsData' is missing or unreadable; playing a built-in one-level catalogue");
            }
            return _fallback;
        }
    }

    public static int TotalLevels => Catalogue.levelsData.Count;
    public static IReadOnlyList<ToolDefinition> Tools => Catalogue.tools;
    public static bool AutoCompleteSteps => Catalogue.autoCompleteSteps;

    /// <summary>The replay-mode choice, if one is held.</summary>
    public static int? RandomLevel
    {
        get
        {
            if (_randomLevelWorld != World.Current) return null;
            return _randomLevel;
        }
        private set
        {
            _randomLevel = value;
            _randomLevelWorld = World.Current;
        }
    }

    public static string VariantKey(int levelIndex) => string.Format(CultureInfo.InvariantCulture, VariantKeyFormat, levelIndex);

    /// <summary>The catalogue entry in play; may reset "level" or choose the replay level.</summary>
    public static LevelData CurrentLevelData => Catalogue.levelsData[CurrentLevelIndexResolved()];

    /// <summary>The variant in play.</summary>
    public static LevelDefinition CurrentLevelVariant
    {
        get
        {
            LevelData data = CurrentLevelData;
            return data.variants[ReadVariantIndex(data)];
        }
    }

    /// <summary>Index of the current level's variant; an out-of-range stored index is reset to 0.</summary>
    public static int CurrentVariantIndex
    {
        get => ReadVariantIndex(CurrentLevelData);
        set
        {
            LevelData data = CurrentLevelData;
            StoredSettings.SetInt(VariantKey(CurrentIndex()), value >= 0 && value < data.variants.Count ? value : 0);
        }
    }

    public static string? GetToolIcon(Tool tool)
    {
        foreach (ToolDefinition d in Catalogue.tools)
            if (d.tool == tool) return d.icon;
        return null;
    }

    /// <summary>One definition per step of the next level's current variant, in step order. Replay mode plays no part.</summary>
    public static ToolDefinition[] GetNextLevelTools() => GetLevelTools(CurrentLevel);

    /// <summary>One definition per step of the current variant of the level at <paramref name="index"/> (0-based; the first level when out of range).</summary>
    public static ToolDefinition[] GetLevelTools(int index)
    {
        LevelsData c = Catalogue;
        int k = index >= 0 && index < c.levelsData.Count ? index : 0;
        LevelData next = c.levelsData[k];
        string key = VariantKey(k);
        int v = StoredSettings.HasKey(key) ? StoredSettings.GetInt(key) : 0;
        if (v < 0 || v >= next.variants.Count) v = 0;
        Step[] steps = next.variants[v].steps;
        var result = new ToolDefinition[steps.Length];
        for (int i = 0; i < steps.Length; i++) result[i] = c.FindTool(steps[i].tool) ?? new ToolDefinition { tool = steps[i].tool };
        return result;
    }

    /// <summary>Writes the current variant's client count into the variable the catalogue names.</summary>
    public static void LoadTotalClients()
    {
        LevelDefinition variant = CurrentLevelVariant;
        Catalogue.idleTotalClientsVariable?.Set(variant.idleTotalClients);
    }

    /// <summary>Moves the current level to its next variant, wrapping after the last.</summary>
    public void IncreaseVariantIndex() => CurrentVariantIndex = CurrentVariantIndex + 1;

    /// <summary>The locked tool with the smallest unlock level above "level" (earlier on ties), or none.</summary>
    public ToolDefinition? NextUpgradeDefinition()
    {
        int level = CurrentLevel;
        ToolDefinition? best = null;
        foreach (ToolDefinition d in tools)
        {
            if (d.UnlockedByDefault || d.UnlockLevel <= level) continue;
            if (best == null || d.UnlockLevel < best.UnlockLevel) best = d;
        }
        return best;
    }

    /// <summary>The unlocked tool with the largest unlock level (earlier on ties); the first tool when none is unlocked.</summary>
    public ToolDefinition? PreviousUpgradeDefinition()
    {
        int level = CurrentLevel;
        ToolDefinition? best = null;
        foreach (ToolDefinition d in tools)
        {
            if (!d.UnlockedByDefault && d.UnlockLevel > level) continue;
            if (best == null || d.UnlockLevel > best.UnlockLevel) best = d;
        }
        return best ?? (tools.Length > 0 ? tools[0] : null);
    }

    public ToolDefinition? FindTool(Tool tool)
    {
        foreach (ToolDefinition d in tools)
            if (d.tool == tool) return d;
        return null;
    }

    // ------------------------------------------------------------ algorithms

    // Catalogue index of the level in play (the "current level data" steps).
    private static int CurrentLevelIndexResolved()
    {
        int count = TotalLevels;
        if (!PlayingSimVariant)
        {
            RandomLevel = null;
            int level = CurrentLevel;
            // A level below 1 is as invalid as one past the catalogue: start over at 1.
            if (level >= 1 && level - 1 < count) return level - 1;
            CurrentLevel = 1;
            return 0;
        }
        if (RandomLevel is int held) return Math.Clamp(held, 0, count - 1);
        int current = CurrentLevel;
        var played = new List<int>();
        int limit = Math.Min(current, count);
        for (int i = 0; i < limit; i++)
        {
            string key = VariantKey(i);
            if (StoredSettings.HasKey(key) && StoredSettings.GetInt(key) != 0) played.Add(i);
        }
        int pick;
        if (played.Count > 0)
        {
            played.Shuffle();
            pick = played[0];
        }
        else
        {
            pick = Math.Clamp(Rng.Range(0, current), 0, count - 1);
        }
        RandomLevel = pick;
        return pick;
    }

    // Catalogue index n for the variant operations: the replay choice, else "level" - 1.
    private static int CurrentIndex() => RandomLevel ?? CurrentLevel - 1;

    private static int ReadVariantIndex(LevelData data)
    {
        string key = VariantKey(CurrentIndex());
        int v = StoredSettings.HasKey(key) ? StoredSettings.GetInt(key) : 0;
        if (v >= 0 && v < data.variants.Count) return v;
        StoredSettings.SetInt(key, 0);
        return 0;
    }

    // ------------------------------------------------------------ loading

    protected override void OnLoaded() => Repair(this, "LevelsData");

    // The game code relies on these invariants; a faulty catalogue is reported and patched up.
    // An unknown tool or hair type name reads as a value outside the enumeration (so one mistyped
    // step does not cost the whole file): the level controller skips such steps when it plays them.
    private static void Repair(LevelsData c, string source)
    {
        string at = $"level catalogue '{source}'";
        c.levelsData ??= new List<LevelData>();
        c.levelsData.RemoveAll(static l => l == null);
        c.tools = (c.tools ?? Array.Empty<ToolDefinition>()).Where(static t => t != null).ToArray();
        if (c.tools.Any(static t => !Enum.IsDefined(t.tool)))
        {
            Log.Error($"{at}: a tool definition names an unknown tool; it is left out");
            c.tools = c.tools.Where(static t => Enum.IsDefined(t.tool)).ToArray();
        }
        if (c.levelsData.Count == 0)
        {
            Log.Error($"{at} has no levels; an empty level is used");
            c.levelsData.Add(new LevelData());
        }
        for (int i = 0; i < c.levelsData.Count; i++)
        {
            LevelData l = c.levelsData[i];
            l.variants ??= new List<LevelDefinition>();
            l.variants.RemoveAll(static v => v == null);
            if (l.variants.Count == 0)
            {
                Log.Error($"{at}: level {i + 1} has no variants; an empty variant is used");
                l.variants.Add(new LevelDefinition());
            }
            for (int vi = 0; vi < l.variants.Count; vi++)
            {
                LevelDefinition v = l.variants[vi];
                v.hairs = (v.hairs ?? Array.Empty<HairDefinition>()).Where(static h => h != null).ToArray();
                v.steps = (v.steps ?? Array.Empty<Step>()).Where(static s => s != null).ToArray();
                foreach (HairDefinition h in v.hairs) h.templates ??= Array.Empty<string>();
                if (v.Reward < 0)
                {
                    // A negative reward would take cash from the player for a finished level.
                    Log.Error($"{at}: level {i + 1} variant {vi + 1} has a negative reward {v.Reward}; it pays nothing");
                    v.Reward = 0;
                }
                for (int si = 0; si < v.steps.Length; si++)
                {
                    Step s = v.steps[si];
                    if (!Enum.IsDefined(s.tool))
                        Log.Error($"{at}: level {i + 1} variant {vi + 1} step {si + 1} names an unknown tool; the level skips that step");
                    else if (c.FindTool(s.tool) == null)
                        Log.Error($"{at}: level {i + 1} uses tool {s.tool}, which has no tool definition");
                }
            }
        }
        var seen = new HashSet<Tool>();
        foreach (ToolDefinition t in c.tools)
            if (!seen.Add(t.tool))
                Log.Error($"{at}: tool {t.tool} is defined more than once; the first definition is used");
    }

    private static LevelsData BuiltIn()
    {
        var c = new LevelsData();
        c.levelsData.Add(new LevelData());
        c.tools = Enum.GetValues<Tool>().Where(static t => t != Tool.None)
            .Select(static t => new ToolDefinition { tool = t, UnlockedByDefault = true }).ToArray();
        Repair(c, "built-in");
        return c;
    }

    // ------------------------------------------------------------ records

    /// <summary>A level: its variants (at least one).</summary>
    public sealed class LevelData
    {
        public List<LevelDefinition> variants = new();
    }

    /// <summary>One playable variant of a level.</summary>
    public sealed class LevelDefinition
    {
        /// <summary>Template name of the client's character model.</summary>
        public string? character;
        /// <summary>Optional texture for the "_OverLay" slot of the client's skin.</summary>
        public string? overlayTexture;
        public Vector3 cameraOffset;
        public HairDefinition[] hairs = Array.Empty<HairDefinition>();
        public Step[] steps = Array.Empty<Step>();
        public int idleTotalClients;
        public bool UsePerStepSprites;
        public int Reward = 100;
        public string? GlobalStepSprite;
    }

    /// <summary>One step of a level: the hair layer it edits and the tool it needs.</summary>
    public sealed class Step
    {
        public int frelmLayer;
        [JsonConverter(typeof(CatalogueEnumConverter<Tool>))] public Tool tool;
        /// <summary>Raised with the step's index when it completes; listeners come from the scene.</summary>
        [JsonIgnore] public IntEvent onStepComplete = new();
        public string? spriteImage;
        public string initialMessageText = "";
    }

    /// <summary>Hair or a prop put on the client.</summary>
    public sealed class HairDefinition
    {
        [JsonConverter(typeof(CatalogueEnumConverter<HairType>))] public HairType hairType = HairType.Model;
        /// <summary>Template names for Model, AnimatedModel and Braid.</summary>
        public string[] templates = Array.Empty<string>();
        /// <summary>Hair-set resource name for the strand-hair types.</summary>
        public string? frelmAsset;
    }

    /// <summary>How a hair element is attached to the client.</summary>
    public enum HairType
    {
        FrelmHair = 0,
        FrelmBeard = 1,
        FrelmEyebrow = 2,
        Model = 3,
        AnimatedModel = 4,
        Braid = 5,
    }

    /// <summary>A grooming tool's icon and when it becomes available.</summary>
    public sealed class ToolDefinition
    {
        [JsonConverter(typeof(CatalogueEnumConverter<Tool>))] public Tool tool = Tool.None;
        public string? icon;
        public string? OutlinedIcon;
        public bool UnlockedByDefault;
        public int UnlockLevel = int.MaxValue;

        /// <summary>Available by default, or once "level" has reached <see cref="UnlockLevel"/>.</summary>
        [JsonIgnore] public bool IsUnlocked => UnlockedByDefault || CurrentLevel >= UnlockLevel;
    }

    /// <summary>A scene-bound event with one integer argument.</summary>
    public sealed class IntEvent : CallbackList<int>
    {
    }
}
