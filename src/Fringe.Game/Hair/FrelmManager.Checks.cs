using Fringe.Engine.Core;

namespace Fringe.Game.Hair;

public sealed partial class FrelmManager
{
    /// <summary>
    /// The range of each layer property the kernels and materials can use. Outside it a finite value
    /// still turns strands into NaN or infinity (length, gravity, taper) or into huge, slow quads
    /// (width). Loading brings each value into its range and says so.
    /// </summary>
    public static readonly (string Name, float Min, float Max)[] LayerPropertyRanges =
    [
        ("hairWidth", 0f, 10f),
        ("hairTaper", 0f, 1f),
        ("hairMaxLength", 0f, 100f),
        ("hairStiffness", 0f, 1f),
        ("gravity", -0.1f, 0.1f),
        ("gloss", 0f, 1f),
    ];

    /// <summary>
    /// The bytes of a hair-set file: only a regular file is opened, its layer headers are measured
    /// against <see cref="HairSetLimits"/> before anything else is read, and only the set itself is
    /// read (bytes past its last layer are not). Null, with a line saying why, when there is nothing to parse.
    /// </summary>
    private byte[]? ReadHairSetFile(string path)
    {
        string shown = RegularFile.Printable(path);
        // Saves of this set that a kill interrupted left their temporary files beside it.
        if (Path.GetDirectoryName(path) is { } folder) AtomicFile.RemoveStaleTemporaries(folder);
        if (RegularFile.Check(path) is { } fault)
        {
            if (File.Exists(path) || Directory.Exists(path)) Log.Error($"FRELM: hair set '{shown}' {fault}; no hair loaded");
            else Log.Info($"FRELM: hair set '{shown}' {fault}; no hair loaded");
            return null;
        }
        try
        {
            using FileStream fs = RegularFile.OpenRead(path);
            long length = fs.Length;
            if (length <= 32)
            {
                Log.Info($"FRELM: hair set '{shown}' is only {length} bytes; no hair loaded");
                return null;
            }
            string? tooLarge = HairSetLimits.ForCurrentDevice().Measure(length, (offset, header) =>
            {
                fs.Position = offset;
                fs.ReadExactly(header);
                return true;
            }, out long end);
            if (tooLarge != null)
            {
                Log.Error($"FRELM: hair set '{shown}' rejected: {tooLarge}");
                return null;
            }
            var bytes = new byte[end];
            fs.Position = 0;
            fs.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FRELM: hair set '{shown}' could not be read: {e.Message}; no hair loaded");
            return null;
        }
    }

    /// <summary>Null when a set in memory fits the limits, else why not.</summary>
    private static string? CheckSetLimits(byte[] bytes) => HairSetLimits.ForCurrentDevice().Measure(bytes, out _);

    /// <summary>Brings every layer property into <see cref="LayerPropertyRanges"/>, one warning per value changed.</summary>
    internal static void ClampLayerProperties(List<layerPropertis> layers, string source)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            layerPropertis p = layers[i];
            p.hairWidth = Clamped(p.hairWidth, 0, i, p.name, source);
            p.hairTaper = Clamped(p.hairTaper, 1, i, p.name, source);
            p.hairMaxLength = Clamped(p.hairMaxLength, 2, i, p.name, source);
            p.hairStiffness = Clamped(p.hairStiffness, 3, i, p.name, source);
            p.gravity = Clamped(p.gravity, 4, i, p.name, source);
            p.parameter1 = Clamped(p.parameter1, 5, i, p.name, source);
            layers[i] = p;
        }
    }

    private static float Clamped(float value, int property, int layer, string name, string source)
    {
        var (field, min, max) = LayerPropertyRanges[property];
        float kept = Math.Clamp(value, min, max);
        if (kept != value)
        {
            string label = string.IsNullOrEmpty(name) ? $"layer {layer}" : $"layer {layer} '{name}'";
            Log.Warning(System.FormattableString.Invariant(
                $"FRELM: hair set '{source}' {label} has {field} {value:R}, outside {min} to {max}; {kept} is used"));
        }
        return kept;
    }
}
