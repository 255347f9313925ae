using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Hair;

/// <summary>
/// The world's hair quality: the drawing path (compute strand rasteriser, or GL triangles behind
/// <see cref="UseTriangles"/>) and the level of detail of strand layers. The level is, in order:
/// <see cref="Override"/> (the command line's --quality), the player's stored setting "hair-quality",
/// else a default for the device: a software renderer tries the levels from high down over its
/// first frames of hair and keeps the first that holds 60 frames per second there (30 on a screen
/// of 1080x1920 or more), three frames in four (<see cref="NoteFrame"/>),
/// kept apart as "hair-quality-measured" so a measurement never stands in for the player's own
/// choice. Hair far away or small on screen drops detail further.
/// </summary>
public sealed class HairQuality : IWorldService
{
    /// <summary>Stored-settings key of the chosen level ("low", "medium" or "high").</summary>
    public const string SettingKey = "hair-quality";

    /// <summary>Stored-settings key of the level the start-up measurement kept on a software renderer.</summary>
    public const string MeasuredKey = "hair-quality-measured";

    private World? _world;

    /// <summary>Draw strand layers as GL triangles instead of with the compute rasteriser.</summary>
    public bool UseTriangles;

    /// <summary>
    /// Build every strand's points each frame, not only the share the rasteriser draws (for
    /// read-backs of the whole strand state; screen brushes ask for it by themselves while in use).
    /// </summary>
    public bool BuildEveryStrand;

    /// <summary>The level for this run, over the stored setting (null: none given).</summary>
    public HairQualityLevel? Override;

    /// <summary>Frames of hair left out of the start-up measurement (shaders built, buffers made), then frames measured.</summary>
    public const int ProbeSkip = 2, ProbeFrames = 8;

    /// <summary>Longest frame, in seconds, that three frames in four of a level may take for it to be
    /// kept on a screen of <paramref name="pixels"/>: 60 frames per second, and 30 on a screen of
    /// more than twice 540x960 (1080x1920 draws four times the pixels). A level whose median only
    /// just makes it misses it every other frame; three in four leave room for the odd hitch (a
    /// collection, an event) without counting it.</summary>
    public static double FrameBudget(int pixels) => pixels > 2 * 540 * 960 ? 1.0 / 30.0 : 1.0 / 60.0;

    /// <summary>Frames of hair per window over which a measured level is watched after the start-up measurement.</summary>
    public const int WatchFrames = 90;

    private readonly double[] _probe = new double[ProbeFrames];
    private int _probed = -ProbeSkip;
    private bool _probeDone;
    // The level being tried by the start-up measurement, while it runs.
    private HairQualityLevel? _probing;

    /// <summary>Whether the start-up measurement is still trying levels (it may change the level).</summary>
    public bool Probing => _probing != null;
    private readonly double[] _watch = new double[WatchFrames];
    private int _watched;

    public void Attach(World world) => _world = world;

    /// <summary>
    /// Notes how long the last frame of hair took (<paramref name="seconds"/>, wall clock) on a
    /// screen of <paramref name="pixels"/>. While no level is given, chosen or measured before on a
    /// software <paramref name="renderer"/>, the first frames decide (<see cref="Held"/>): each
    /// level from the device's default down is tried for a few frames (the first ones after the
    /// change left out: the hair is rebuilt), the first that holds the budget is kept, else low,
    /// and it is stored as measured, so later runs start at it; later frames keep watching it
    /// (<see cref="Watch"/>). Returns true on each frame the level changes or is decided.
    /// </summary>
    public bool NoteFrame(double seconds, string renderer, int pixels = 540 * 960)
    {
        if (_probeDone) return Watch(seconds, renderer, pixels);
        if (!Measures(renderer) || TryParse(_world!.Settings.GetString(MeasuredKey), out _))
        {
            _probeDone = true;
            return Watch(seconds, renderer, pixels);
        }
        _probing ??= DefaultFor(renderer);
        if (_probed++ < 0) return false;
        _probe[_probed - 1] = seconds;
        if (_probed < ProbeFrames) return false;
        HairQualityLevel tried = _probing.Value;
        double held = Held(_probe);
        HairQualityLevel level = Adapted(tried, held, pixels);
        _probed = -ProbeSkip;
        if (level != tried && level > HairQualityLevel.Low)
        {
            _probing = level;   // try the one below, as long
            return true;
        }
        _probeDone = true;
        _probing = null;
        _world.Settings.SetString(MeasuredKey, Name(level));
        Log.Info($"FRELM: three hair frames in four took at most {held * 1e3:F0} ms at {Name(tried)} quality; {Name(level)} is kept (--quality overrides)");
        return true;
    }

    /// <summary>
    /// After the start-up measurement: the first frames can be lighter than play (a level's intro,
    /// the hair still under its cap), so a measured level keeps being timed in windows of
    /// <see cref="WatchFrames"/> frames and gives way to the one below when a window misses the
    /// budget. Only ever down, and never over a level given or chosen by the player.
    /// </summary>
    private bool Watch(double seconds, string renderer, int pixels)
    {
        if (!Measures(renderer) || !TryParse(_world!.Settings.GetString(MeasuredKey), out var measured) || measured == HairQualityLevel.Low)
            return false;
        _watch[_watched++] = seconds;
        if (_watched < WatchFrames) return false;
        _watched = 0;
        double held = Held(_watch);
        HairQualityLevel level = Adapted(measured, held, pixels);
        if (level == measured) return false;
        _world.Settings.SetString(MeasuredKey, Name(level));
        Log.Info($"FRELM: three hair frames in four took at most {held * 1e3:F0} ms at {Name(measured)} quality; {Name(level)} is kept from now on (--quality overrides)");
        return true;
    }

    // Frame times decide the level: a software renderer, and no level from the command line or the player.
    private bool Measures(string renderer)
        => Override == null && _world != null && IsSoftwareRenderer(renderer) && !TryParse(_world.Settings.GetString(SettingKey), out _);

    /// <summary>The level kept after three frames in four of <paramref name="level"/> took at most
    /// <paramref name="heldSeconds"/> on a screen of <paramref name="pixels"/>: one lower when that misses the budget.</summary>
    public static HairQualityLevel Adapted(HairQualityLevel level, double heldSeconds, int pixels = 540 * 960)
        => heldSeconds > FrameBudget(pixels) * BudgetAllowance && level > HairQualityLevel.Low ? level - 1 : level;

    // A frame paced at exactly 60 fps measures its budget give or take a little timer jitter.
    private const double BudgetAllowance = 1.02;

    /// <summary>The time three of every four frames measured kept within (sorts them).</summary>
    private static double Held(double[] frames)
    {
        Array.Sort(frames);
        return frames[frames.Length * 3 / 4];
    }

    /// <summary>The level in force now.</summary>
    public HairQualityLevel Level
    {
        get
        {
            if (Override is { } o) return o;
            if (_world != null && TryParse(_world.Settings.GetString(SettingKey), out var stored)) return stored;
            if (_probing is { } tried) return tried;
            if (_world != null && TryParse(_world.Settings.GetString(MeasuredKey), out var measured)) return measured;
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

    /// <summary>The level a device starts at: high (a software renderer then measures its way down).</summary>
    public static HairQualityLevel DefaultFor(string renderer) => HairQualityLevel.High;

    /// <summary>
    /// Viewport pixels per hair pixel, across and up, that the rasteriser draws at: high draws
    /// every pixel; lower levels draw hair at half resolution (a quarter of the work), blended back
    /// up by the composite and kept sharp against what stands in front of it.
    /// </summary>
    public static int DownscaleFor(HairQualityLevel level) => level == HairQualityLevel.High ? 1 : 2;

    /// <summary>Detail of a card layer: every n-th card (StrandStep) and every m-th point along it.</summary>
    public static HairDetail CardDetailFor(HairQualityLevel level, float pixelsAcross)
    {
        // Low keeps as many cards as medium: with every eighth card, each drawn wider, the crown
        // showed their texture as blocks. Cards are drawn as strands, so low can take every fourth point
        // (the wide ribbons' ends showed as spikes along the crown's outline; strands do not).
        int cardStep = level switch { HairQualityLevel.High => 1, _ => 4 };
        int pointStep = level switch { HairQualityLevel.High => 1, HairQualityLevel.Medium => 2, _ => 4 };
        if (pixelsAcross < 160f) { cardStep *= 2; pointStep *= 2; }
        return new HairDetail(cardStep, Math.Min(pointStep, 8));
    }

    /// <summary>
    /// Most strands of one layer drawn at <paramref name="level"/>: past it every n-th strand is
    /// drawn (n a power of two, the strands wider). Thick hair is tens of layers deep on screen,
    /// so a share of its strands covers it as well; what a frame costs follows the strands drawn.
    /// </summary>
    public static int StrandBudget(HairQualityLevel level) => level switch
    {
        HairQualityLevel.High => int.MaxValue,
        HairQualityLevel.Medium => 16_000,
        _ => 8_000,
    };

    /// <summary>
    /// Detail of a strand layer of <paramref name="type"/> and <paramref name="records"/> records at
    /// <paramref name="level"/>, when the hair spans about <paramref name="pixelsAcross"/> pixels on
    /// screen: small hair keeps fewer strands and points, and a layer past the level's strand
    /// budget keeps every n-th strand (across records once a record has none left to drop).
    /// </summary>
    public static HairDetail DetailFor(HairQualityLevel level, int type, float pixelsAcross, int records = 0)
    {
        int strandStep = level switch { HairQualityLevel.High => 1, HairQualityLevel.Medium => 2, _ => 4 };
        int pointStep = level switch { HairQualityLevel.Low => 2, _ => 1 };
        if (pixelsAcross < 160f) { strandStep *= 2; pointStep *= 2; }
        else if (pixelsAcross < 320f && level != HairQualityLevel.High) pointStep *= 2;
        var (strands, points) = FrelmRaster.StrandShape(type);
        if (type >= 2)
        {
            pointStep *= strandStep; // one strand per record: trade points instead
            strandStep = 1;
        }
        strandStep = Math.Min(strandStep, strands);
        int most = strands * FrelmRaster.MaxRecordStep;
        long total = (long)Math.Max(records, 0) * strands;
        while (total > (long)StrandBudget(level) * strandStep && strandStep < most) strandStep *= 2;
        return new HairDetail(strandStep, Math.Clamp(pointStep, 1, Math.Max(1, points / 4)));
    }
}
