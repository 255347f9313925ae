using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// A recipe for one generated hair layer: which host it grows on, the record type, how dense and
/// long it is and how it is styled. <see cref="HairSetFactory"/> turns a style and a client into a
/// hair set; the same style, client and seed always give the same bytes.
/// </summary>
public sealed record HairStyle
{
    /// <summary>The name used in hair-set resource names ("Hair/{client}/{name}").</summary>
    public required string Name { get; init; }
    public HairHost Host { get; init; } = HairHost.Scalp;
    /// <summary>Record type: 0 short, 1 medium, 2 long.</summary>
    public int LayerType { get; init; } = 1;
    /// <summary>Records per square metre of host (about 1 cm² per 10 records at 100,000).</summary>
    public int Density { get; init; } = 100_000;
    /// <summary>The layer's maximum length (the kernels' length scale).</summary>
    public float MaxLength { get; init; } = 2f;
    /// <summary>Record length (share of <see cref="MaxLength"/>) on the top of the head and at the nape.</summary>
    public float TopLength { get; init; } = 0.8f;
    public float BackLength { get; init; } = 0.8f;
    /// <summary>Record length at the sides, above the ears.</summary>
    public float SideLength { get; init; } = 0.8f;
    /// <summary>Patchy unevenness (0 even, 1 wildly ragged): long and short tufts side by side.</summary>
    public float Ragged { get; init; }
    /// <summary>Random length spread per record.</summary>
    public float Jitter { get; init; } = 0.1f;
    public HairFlow Flow { get; init; } = HairFlow.Combed;
    /// <summary>How far strands lie along the flow (0 stand on the normal, 1 lie along it).</summary>
    public float Comb { get; init; } = 0.85f;
    /// <summary>Rise at the root (1 along the guide, 0 flat on the head).</summary>
    public float Rise { get; init; } = 0.3f;
    /// <summary>Curl amplitude (0 straight to 1 tight ringlets) and turns (0.5 = three turns).</summary>
    public float Curl { get; init; }
    public float CurlTurns { get; init; } = 0.4f;
    /// <summary>Clump strength (0 loose, 1 strands meet at the tips).</summary>
    public float Clump { get; init; } = 0.3f;
    /// <summary>Scatter of the strands (frizz).</summary>
    public float Frizz { get; init; } = 0.08f;
    /// <summary>Bald patches at the crown and temples, 0 none to 1 large; records there are stubs.</summary>
    public float Thinning { get; init; }
    /// <summary>A colour for the strands instead of the client's own hair colour.</summary>
    public Color? Tint { get; init; }
    public float Width { get; init; } = 0.3f;
    public float Taper { get; init; } = 0.2f;
    public float Stiffness { get; init; } = 0.12f;
    public float Gravity { get; init; } = 0.02f;
    public float Gloss { get; init; } = 0.55f;
}
