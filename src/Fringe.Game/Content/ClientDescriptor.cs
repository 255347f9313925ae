using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// What makes one client look like themselves. Proportions are factors around 1 (the average
/// client); colours are display colours. The same descriptor always builds the same model.
/// </summary>
public sealed record ClientDescriptor
{
    public string Name { get; init; } = "Client";

    /// <summary>The name in resource names ("Characters/client-{Key}", "Hair/{Key}/...").</summary>
    public string Key => Name.ToLowerInvariant().Replace(' ', '-');

    /// <summary>Men may wear beards and moustaches; the catalogue gives beards to no one else.</summary>
    public bool Masculine { get; init; }

    /// <summary>The hair styles the client wears when not in a level (lineup, shop), space-separated, scalp first.</summary>
    public string Signature { get; init; } = "plain brows";

    /// <summary>The style names of <see cref="Signature"/>.</summary>
    public string[] SignatureStyles => Signature.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    /// <summary>Identifies the client; <see cref="FromSeed"/> derives everything else from it.</summary>
    public int Seed { get; init; }

    public Color SkinTone { get; init; } = SkinTones.Warm;
    public Color EyeColor { get; init; } = new(0.36f, 0.24f, 0.14f);
    /// <summary>Tint of the scalp and brows under the strand hair.</summary>
    public Color HairColor { get; init; } = new(0.30f, 0.20f, 0.12f);
    public Color CapeColor { get; init; } = new(0.44f, 0.72f, 0.70f);
    public Color ShirtColor { get; init; } = new(0.93f, 0.90f, 0.84f);
    public Color TrousersColor { get; init; } = new(0.30f, 0.34f, 0.45f);
    public Color ShoeColor { get; init; } = new(0.28f, 0.20f, 0.16f);
    public Color CapColor { get; init; } = new(0.90f, 0.45f, 0.40f);

    /// <summary>Head width, height and depth factors.</summary>
    public float HeadWidth { get; init; } = 1f;
    public float HeadHeight { get; init; } = 1f;
    public float HeadDepth { get; init; } = 1f;
    /// <summary>Width of the jaw as a share of the head's width (0.6 narrow to 0.95 square).</summary>
    public float JawWidth { get; init; } = 0.78f;
    /// <summary>How far the chin reaches down and forward (0 soft, 1 long).</summary>
    public float ChinLength { get; init; } = 0.5f;
    /// <summary>Roundness of the cheeks (0 lean, 1 full).</summary>
    public float CheekFullness { get; init; } = 0.5f;
    public float NoseSize { get; init; } = 1f;
    public float EarSize { get; init; } = 1f;
    public float EyeSize { get; init; } = 1f;
    /// <summary>Distance between the eyes, factor around 1.</summary>
    public float EyeSpacing { get; init; } = 1f;
    /// <summary>Shoulder and body width factor.</summary>
    public float BodyWidth { get; init; } = 1f;

    /// <summary>A client made entirely from <paramref name="seed"/>: the same seed gives the same client.</summary>
    public static ClientDescriptor FromSeed(int seed)
    {
        var r = new ContentRandom(seed);
        var skins = SkinTones.All;
        var eyes = EyeColors.All;
        var capes = SalonPalette.Capes;
        return new ClientDescriptor
        {
            Name = "Client " + seed,
            Seed = seed,
            SkinTone = skins[r.Range(0, skins.Count)],
            EyeColor = eyes[r.Range(0, eyes.Count)],
            HairColor = HairTints.All[r.Range(0, HairTints.All.Count)],
            CapeColor = capes[r.Range(0, capes.Count)],
            ShirtColor = Color.Lerp(new Color(0.95f, 0.92f, 0.86f), new Color(0.78f, 0.84f, 0.92f), r.NextFloat()),
            TrousersColor = Color.Lerp(new Color(0.26f, 0.30f, 0.42f), new Color(0.42f, 0.36f, 0.30f), r.NextFloat()),
            CapColor = (capes[r.Range(0, capes.Count)] * 0.9f) with { A = 1f },
            HeadWidth = r.Range(0.94f, 1.06f),
            HeadHeight = r.Range(0.95f, 1.06f),
            HeadDepth = r.Range(0.95f, 1.05f),
            JawWidth = r.Range(0.66f, 0.9f),
            ChinLength = r.Range(0.2f, 0.8f),
            CheekFullness = r.Range(0.2f, 0.9f),
            NoseSize = r.Range(0.85f, 1.2f),
            EarSize = r.Range(0.9f, 1.15f),
            EyeSize = r.Range(0.92f, 1.1f),
            EyeSpacing = r.Range(0.94f, 1.06f),
            BodyWidth = r.Range(0.92f, 1.1f),
        };
    }
}
