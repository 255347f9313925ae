using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Hair;

/// <summary>
/// The world's hair quality: the drawing path (compute strand rasteriser, or GL triangles behind
/// <see cref="UseTriangles"/>) and the level of detail of strand layers. The level is, in order:
/// <see cref="Override"/> (the command line's --quality), the stored setting "hair-quality",
/// else a default for the device: a software renderer gets the level that holds 30 frames per
/// second there. Hair far away or small on screen drops detail further.
/// </summary>
public sealed class HairQuality : IWorldService
{
    /// <summary>Stored-settings key of the chosen level ("low", "medium" or "high").</summary>
    public const string SettingKey = "hair-quality";

    private World? _world;

    /// <summary>Draw strand layers as GL triangles instead of with the compute rasteriser.</summary>
    public bool UseTriangles;

    /// <summary>The level for this run, over the stored setting (null: none given).</summary>
    public HairQualityLevel? Override;

    public void Attach(World world) => _world = world;

    /// <summary>The level in force now.</summary>
    public HairQualityLevel Level
    {
        get
        {
            if (Override is { } o) return o;
            if (_world != null && TryParse(_world.Settings.GetString(SettingKey), out var stored)) return stored;
            return DefaultFor(GraphicsDevice.Current is { IsDisposed: false } d ? d.Host.Renderer : "");
        }
    }

    /// <summary>Stores <paramref name="level"/> as the player's choice.</summary>
    public void Store(HairQualityLevel level) => _world?.Settings.SetString(SettingKey, Name(level));

    public static string Name(HairQualityLevel level) => level switch
    {
        HairQualityLevel.Low => "low",
        HairQualityLevel.Medium => "medium",
        _ => "high",
    };

    /// <summary>"low", "medium" or "high" (any case).</summary>
    public static bool TryParse(string? text, out HairQualityLevel level)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "low": level = HairQualityLevel.Low; return true;
            case "medium": level = HairQualityLevel.Medium; return true;
            case "high": level = HairQualityLevel.High; return true;
            default: level = HairQualityLevel.High; return false;
        }
    }

    /// <summary>Whether a renderer string names a software rasteriser (Mesa llvmpipe/softpipe, SwiftShader, WARP).</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        foreach (string name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Microsoft Basic Render"];

    /// <summary>The level a device starts at: medium on a software renderer, high elsewhere.</summary>
    public static HairQualityLevel DefaultFor(string renderer)
        => IsSoftwareRenderer(renderer) ? HairQualityLevel.Medium : HairQualityLevel.High;

    /// <summary>
    /// Viewport pixels per hair pixel, across and up, that the rasteriser draws at: high draws
    /// every pixel; lower levels draw hair at half resolution (a quarter of the work), blended back
    /// up by the composite and kept sharp against what stands in front of it.
    /// </summary>
    public static int DownscaleFor(HairQualityLevel level) => level == HairQualityLevel.High ? 1 : 2;

    /// <summary>Detail of a card layer: every n-th card (StrandStep) and every m-th point along it.</summary>
    public static HairDetail CardDetailFor(HairQualityLevel level, float pixelsAcross)
    {
        int cardStep = level switch { HairQualityLevel.High => 1, HairQualityLevel.Medium => 4, _ => 8 };
        int pointStep = level switch { HairQualityLevel.High => 1, HairQualityLevel.Medium => 2, _ => 4 };
        if (pixelsAcross < 160f) { cardStep *= 2; pointStep *= 2; }
        return new HairDetail(cardStep, Math.Min(pointStep, 8));
    }

    /// <summary>
    /// Detail of a strand layer of <paramref name="type"/> at <paramref name="level"/>, when the
    /// hair spans about <paramref name="pixelsAcross"/> pixels on screen: small hair keeps fewer
    /// strands and points.
    /// </summary>
    public static HairDetail DetailFor(HairQualityLevel level, int type, float pixelsAcross)
    {
        int strandStep = level switch { HairQualityLevel.High => 1, HairQualityLevel.Medium => 2, _ => 4 };
        int pointStep = level switch { HairQualityLevel.Low => 2, _ => 1 };
        if (pixelsAcross < 160f) { strandStep *= 2; pointStep *= 2; }
        else if (pixelsAcross < 320f && level != HairQualityLevel.High) pointStep *= 2;
        var (strands, points) = FrelmRaster.StrandShape(type);
        if (type >= 2) pointStep *= strandStep; // one strand per record: trade points instead
        return new HairDetail(Math.Clamp(strandStep, 1, strands), Math.Clamp(pointStep, 1, Math.Max(1, points / 4)));
    }
}
