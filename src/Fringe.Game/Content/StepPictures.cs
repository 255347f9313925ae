using System.Globalization;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Content;

/// <summary>
/// Names of the request bubble's pictures: "Steps/level{L}-{V}/step{S}" is the look that level L's
/// variant V asks for after step S, "Steps/level{L}-{V}/final" the look after all its steps (all
/// numbers from 1).
/// </summary>
public static class StepPictures
{
    public const string FinalName = "final";

    /// <summary>A parsed picture name; <see cref="Step"/> is -1 for the final look (0-based otherwise).</summary>
    public readonly record struct Key(int Level, int Variant, int Step);

    /// <summary>The variant and the steps a picture shows (steps 0..<see cref="Through"/> applied).</summary>
    public sealed record Target(Key Key, LevelsData.LevelDefinition Variant, int Through)
    {
        /// <summary>The tool of the last step shown.</summary>
        public Tool Tool => Through >= 0 && Through < Variant.steps.Length ? Variant.steps[Through].tool : Tool.None;
    }

    public static string StepName(int levelIndex, int variantIndex, int stepIndex) =>
        string.Create(CultureInfo.InvariantCulture, $"{LevelContent.StepPrefix}level{levelIndex + 1}-{variantIndex + 1}/step{stepIndex + 1}");

    public static string FinalPictureName(int levelIndex, int variantIndex) =>
        string.Create(CultureInfo.InvariantCulture, $"{LevelContent.StepPrefix}level{levelIndex + 1}-{variantIndex + 1}/{FinalName}");

    public static bool TryParse(string? name, out Key key)
    {
        key = default;
        if (string.IsNullOrEmpty(name) || !name.StartsWith(LevelContent.StepPrefix + "level", StringComparison.Ordinal)) return false;
        string rest = name[(LevelContent.StepPrefix.Length + 5)..];
        int slash = rest.IndexOf('/');
        if (slash < 0) return false;
        string[] lv = rest[..slash].Split('-');
        if (lv.Length != 2 || !Positive(lv[0], out int level) || !Positive(lv[1], out int variant)) return false;
        string tail = rest[(slash + 1)..];
        int step;
        if (tail == FinalName) step = -1;
        else if (tail.StartsWith("step", StringComparison.Ordinal) && Positive(tail[4..], out int s)) step = s - 1;
        else return false;
        key = new Key(level - 1, variant - 1, step);
        return true;
    }

    private static bool Positive(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    /// <summary>What a picture shows in <paramref name="catalogue"/>, or null when it names no step there.</summary>
    public static Target? Find(LevelsData catalogue, Key key)
    {
        if (key.Level < 0 || key.Level >= catalogue.levelsData.Count) return null;
        var variants = catalogue.levelsData[key.Level].variants;
        if (key.Variant < 0 || key.Variant >= variants.Count) return null;
        LevelsData.LevelDefinition v = variants[key.Variant];
        if (v.steps.Length == 0) return null;
        int through = key.Step < 0 ? v.steps.Length - 1 : key.Step;
        if (through >= v.steps.Length) return null;
        return new Target(key, v, through);
    }

    /// <summary>A picture drawn without the device: the last step's tool icon.</summary>
    public static Sprite Placeholder(Target target) => ToolIcons.Draw(target.Tool, outlined: false);
}
