using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// The hair styles the levels dress clients in, each shaped for the step it serves: long ragged hair
/// to cut, a crop to grow, bed hair to comb or dry, straight hair to curl and curls to straighten,
/// loose strands to clump, a thinning scalp to fill, beards and stubble to shave, brows to tidy.
/// </summary>
public static class HairStyles
{
    // ------------------------------------------------------------------ scalp

    /// <summary>Long, grown-out and uneven: the cut's classic.</summary>
    public static readonly HairStyle LongUneven = new()
    {
        Name = "long-uneven", LayerType = 1, Density = 140_000, MaxLength = 13f,
        TopLength = 0.85f, SideLength = 0.9f, BackLength = 1f, Ragged = 0.75f, Jitter = 0.18f,
        Flow = HairFlow.Down, Rise = 0.28f, Clump = 0.35f, Frizz = 0.1f, Gravity = 0.05f, Stiffness = 0.1f,
    };

    /// <summary>A short crop, all about 1.5 cm: there to be grown out.</summary>
    public static readonly HairStyle ShortCrop = new()
    {
        Name = "short-crop", LayerType = 1, Density = 170_000, MaxLength = 9f,
        TopLength = 0.2f, SideLength = 0.13f, BackLength = 0.14f, Jitter = 0.12f,
        Flow = HairFlow.Combed, Comb = 0.6f, Rise = 0.55f, Clump = 0.15f, Frizz = 0.04f,
    };

    /// <summary>Bed hair: tousled, standing up in places, frizzy; comb or dry it into shape.</summary>
    public static readonly HairStyle Messy = new()
    {
        Name = "messy", LayerType = 1, Density = 150_000, MaxLength = 6.5f,
        TopLength = 0.85f, SideLength = 0.55f, BackLength = 0.6f, Ragged = 0.3f, Jitter = 0.2f,
        Flow = HairFlow.Messy, Comb = 0.8f, Rise = 0.45f, Clump = 0.35f, Frizz = 0.1f, Stiffness = 0.18f, Gravity = 0.02f,
    };

    /// <summary>A man's medium cut swept up at the front (a tidy look to comb or dry).</summary>
    public static readonly HairStyle Quiff = new()
    {
        Name = "quiff", LayerType = 1, Density = 160_000, MaxLength = 7f,
        TopLength = 0.9f, SideLength = 0.35f, BackLength = 0.4f, Jitter = 0.1f,
        Flow = HairFlow.Up, Comb = 0.85f, Rise = 0.45f, Clump = 0.35f, Frizz = 0.03f, Stiffness = 0.3f,
    };

    /// <summary>Long, straight and sleek: ready for the curler or the braid.</summary>
    public static readonly HairStyle StraightLong = new()
    {
        Name = "straight-long", LayerType = 2, Density = 420_000, MaxLength = 24f,
        TopLength = 0.92f, SideLength = 0.95f, BackLength = 1f, Jitter = 0.06f,
        Flow = HairFlow.Down, Comb = 0.95f, Rise = 0.1f, Gravity = 0.06f, Stiffness = 0.07f, Gloss = 0.7f, Width = 0.26f,
    };

    /// <summary>Springy curls all over: to straighten, or to shape.</summary>
    public static readonly HairStyle Curly = new()
    {
        Name = "curly", LayerType = 1, Density = 160_000, MaxLength = 11f,
        TopLength = 0.85f, SideLength = 0.8f, BackLength = 0.85f, Jitter = 0.15f,
        Flow = HairFlow.Combed, Comb = 0.6f, Rise = 0.55f, Curl = 0.85f, CurlTurns = 0.45f, Clump = 0.45f, Frizz = 0.12f,
        Stiffness = 0.22f, Gloss = 0.45f,
    };

    /// <summary>Long hair in loose waves (the straightener's long case).</summary>
    public static readonly HairStyle WavyLong = new()
    {
        Name = "wavy-long", LayerType = 2, Density = 420_000, MaxLength = 22f,
        TopLength = 0.9f, SideLength = 0.95f, BackLength = 1f, Jitter = 0.08f,
        Flow = HairFlow.Down, Comb = 0.9f, Rise = 0.15f, Curl = 0.8f, CurlTurns = 0.35f, Gravity = 0.06f, Stiffness = 0.08f, Width = 0.26f,
    };

    /// <summary>A neat medium cut in one even colour: a canvas for the colour brush.</summary>
    public static readonly HairStyle Plain = new()
    {
        Name = "plain", LayerType = 1, Density = 160_000, MaxLength = 10f,
        TopLength = 0.75f, SideLength = 0.7f, BackLength = 0.8f, Jitter = 0.08f,
        Flow = HairFlow.Combed, Comb = 0.9f, Rise = 0.25f, Clump = 0.35f, Frizz = 0.04f, Gloss = 0.6f, Gravity = 0.03f, Stiffness = 0.12f,
    };

    /// <summary>Fine, fly-away strands with nothing holding them together: for the clumping tool.</summary>
    public static readonly HairStyle Loose = new()
    {
        Name = "loose", LayerType = 1, Density = 150_000, MaxLength = 12f,
        TopLength = 0.8f, SideLength = 0.85f, BackLength = 0.9f, Jitter = 0.12f,
        Flow = HairFlow.Down, Comb = 0.85f, Rise = 0.3f, Clump = 0f, Frizz = 0.3f, Gravity = 0.05f, Stiffness = 0.1f,
    };

    /// <summary>Short hair thinning at the crown and temples: the growth tool fills the gaps.</summary>
    public static readonly HairStyle Thinning = new()
    {
        Name = "thinning", LayerType = 1, Density = 150_000, MaxLength = 6f,
        TopLength = 0.7f, SideLength = 0.55f, BackLength = 0.6f, Jitter = 0.1f, Thinning = 1f,
        Flow = HairFlow.Combed, Comb = 0.85f, Rise = 0.35f, Clump = 0.2f, Frizz = 0.05f,
    };

    /// <summary>A chin-length bob with a side parting.</summary>
    public static readonly HairStyle Bob = new()
    {
        Name = "bob", LayerType = 1, Density = 160_000, MaxLength = 12f,
        TopLength = 0.8f, SideLength = 0.9f, BackLength = 0.8f, Jitter = 0.06f,
        Flow = HairFlow.SidePart, Comb = 0.95f, Rise = 0.25f, Clump = 0.35f, Frizz = 0.04f, Gloss = 0.65f, Gravity = 0.04f, Stiffness = 0.1f,
    };

    /// <summary>A short grey-white cut for older clients.</summary>
    public static readonly HairStyle Silver = new()
    {
        Name = "silver", LayerType = 1, Density = 140_000, MaxLength = 6f,
        TopLength = 0.75f, SideLength = 0.5f, BackLength = 0.55f, Jitter = 0.12f,
        Flow = HairFlow.Combed, Comb = 0.9f, Rise = 0.3f, Clump = 0.2f, Frizz = 0.1f,
        Tint = new Color(0.80f, 0.79f, 0.77f),
    };

    // ------------------------------------------------------------------ beard

    /// <summary>A full, short beard: foam and razor take it off.</summary>
    public static readonly HairStyle FullBeard = new()
    {
        Name = "beard-full", Host = HairHost.Beard, LayerType = 0, Density = 110_000, MaxLength = 1.6f,
        TopLength = 0.85f, SideLength = 0.85f, BackLength = 0.85f, Jitter = 0.2f,
        Flow = HairFlow.Beard, Comb = 0.8f, Rise = 0.45f, Width = 0.28f, Gloss = 0.35f,
    };

    /// <summary>A longer beard that hangs below the chin: for the clippers and the comb.</summary>
    public static readonly HairStyle LongBeard = new()
    {
        Name = "beard-long", Host = HairHost.Beard, LayerType = 1, Density = 90_000, MaxLength = 4.5f,
        TopLength = 0.7f, SideLength = 0.7f, BackLength = 0.7f, Ragged = 0.45f, Jitter = 0.2f,
        Flow = HairFlow.Beard, Comb = 0.85f, Rise = 0.35f, Clump = 0.3f, Frizz = 0.15f, Width = 0.28f, Gloss = 0.35f,
    };

    /// <summary>A few days' stubble.</summary>
    public static readonly HairStyle Stubble = new()
    {
        Name = "stubble", Host = HairHost.Beard, LayerType = 0, Density = 130_000, MaxLength = 0.6f,
        TopLength = 0.6f, SideLength = 0.6f, BackLength = 0.6f, Jitter = 0.25f,
        Flow = HairFlow.Beard, Comb = 0.5f, Rise = 0.5f, Width = 0.24f, Gloss = 0.3f,
    };

    // ------------------------------------------------------------------ brows

    /// <summary>Tidy brows combed out to the temples.</summary>
    public static readonly HairStyle Brows = new()
    {
        Name = "brows", Host = HairHost.Brows, LayerType = 0, Density = 700_000, MaxLength = 0.9f,
        TopLength = 0.8f, SideLength = 0.8f, BackLength = 0.8f, Jitter = 0.15f,
        Flow = HairFlow.Brow, Comb = 0.9f, Rise = 0.12f, Width = 0.3f, Gloss = 0.3f,
    };

    /// <summary>Bushy, unruly brows to trim.</summary>
    public static readonly HairStyle BushyBrows = new()
    {
        Name = "brows-bushy", Host = HairHost.Brows, LayerType = 0, Density = 800_000, MaxLength = 1.3f,
        TopLength = 0.85f, SideLength = 0.85f, BackLength = 0.85f, Ragged = 0.4f, Jitter = 0.35f,
        Flow = HairFlow.Brow, Comb = 0.7f, Rise = 0.3f, Width = 0.32f, Gloss = 0.3f,
    };

    /// <summary>Every style, by name order of authoring.</summary>
    public static IReadOnlyList<HairStyle> All { get; } =
    [
        LongUneven, ShortCrop, Messy, Quiff, StraightLong, Curly, WavyLong, Plain, Loose, Thinning, Bob, Silver,
        FullBeard, LongBeard, Stubble, Brows, BushyBrows,
    ];

    /// <summary>A style by name (exact), or null.</summary>
    public static HairStyle? Find(string? name)
    {
        foreach (HairStyle s in All)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }
}
