using Fringe.Engine.Mathematics;
using Fringe.Game.Tools;
using static Fringe.Game.Level.LevelsData;

namespace Fringe.Game.Content;

/// <summary>
/// What a step does to a client's hair, as a change of the hair set's style: the requested look of a
/// step is the variant's hair grown again from the changed style (same name, so the same seed and the
/// same roots) with every step up to it applied. Cuts shorten and even out, growth lengthens and
/// fills bald patches, combing and drying tidy the flow, the irons curl or straighten, the clumping
/// tool gathers strands, the colour brush tints, foam whitens the beard and the razor takes it off.
/// </summary>
public static class LookGrooming
{
    /// <summary>Colours the colour brush is asked for, picked per variant.</summary>
    public static IReadOnlyList<Color> Colours { get; } =
    [
        new(0.78f, 0.30f, 0.45f), new(0.45f, 0.32f, 0.70f), new(0.20f, 0.50f, 0.62f),
        new(0.72f, 0.36f, 0.16f), new(0.86f, 0.70f, 0.38f),
    ];

    /// <summary>The host a step's tool works on in <paramref name="variant"/>: the hair that was shaped for it.</summary>
    public static HairHost TargetHost(Tool tool, LevelDefinition variant)
    {
        bool Has(string style) => variant.hairs.Any(h => h.frelmAsset != null && h.frelmAsset.EndsWith("/" + style, StringComparison.Ordinal));
        bool HasHost(HairHost host) => variant.hairs.Any(h => LevelContent.HostOf(h.frelmAsset) == host);
        switch (tool)
        {
            case Tool.ShavingCream or Tool.Razor:
                return HairHost.Beard;
            case Tool.Remove:
                return Has(HairStyles.BushyBrows.Name) ? HairHost.Brows : HairHost.Scalp;
            case Tool.Cut:
                if (Has(HairStyles.LongUneven.Name) || Has(HairStyles.ShortCrop.Name)) return HairHost.Scalp;
                if (Has(HairStyles.LongBeard.Name)) return HairHost.Beard;
                return HasHost(HairHost.Scalp) ? HairHost.Scalp : HairHost.Beard;
            default:
                return HairHost.Scalp;
        }
    }

    /// <summary>Where a cut trims the ends to, in the client model's space: a little below the jaw.</summary>
    public static float CutHeight(ClientModel model) => model.HeadCenter.Y - model.HeadRadii.Y * 1.05f;

    /// <summary>The style after <paramref name="tool"/> worked on it; null when the hair is gone.</summary>
    public static HairStyle? Apply(HairStyle s, Tool tool, int variantSeed)
    {
        switch (tool)
        {
            case Tool.Cut:
                // Trimmed even: the ragged ends go, and whatever hangs below the client's jaw line is
                // cut there on the hair as it really hangs (CutHeight), for the picture and the score alike.
                return s with { Ragged = 0f, Jitter = MathF.Min(s.Jitter, 0.05f) };
            case Tool.Grow:
                return s with
                {
                    TopLength = MathF.Min(1f, s.TopLength * 2.4f), SideLength = MathF.Min(1f, s.SideLength * 2.4f),
                    BackLength = MathF.Min(1f, s.BackLength * 2.4f), Thinning = 0f,
                };
            case Tool.Hand:
                return s with
                {
                    Flow = s.Flow is HairFlow.Messy or HairFlow.Up ? HairFlow.Combed : s.Flow,
                    Comb = 0.95f, Rise = MathF.Min(s.Rise, 0.22f), Frizz = s.Frizz * 0.25f, Ragged = s.Ragged * 0.5f, Clump = MathF.Max(s.Clump, 0.35f),
                };
            case Tool.Drier:
                return s with
                {
                    Flow = s.Flow == HairFlow.Messy ? HairFlow.Combed : s.Flow,
                    Comb = 0.9f, Rise = MathF.Max(s.Rise, 0.5f), Frizz = s.Frizz * 0.4f,
                };
            case Tool.Straighten:
                return s with
                {
                    Curl = 0f, Frizz = s.Frizz * 0.3f, Rise = MathF.Min(s.Rise, 0.25f), Comb = 0.95f,
                    Flow = s.LayerType == 2 || s.MaxLength >= 10f ? HairFlow.Down : HairFlow.Combed,
                    Gravity = MathF.Max(s.Gravity, 0.05f), Stiffness = MathF.Min(s.Stiffness, 0.1f),
                };
            case Tool.Curl:
                return s with { Curl = 0.85f, CurlTurns = 0.4f, Frizz = MathF.Min(s.Frizz, 0.06f) };
            case Tool.Remove:
                if (s.Host == HairHost.Scalp)
                    return s with { SideLength = 0.05f, BackLength = MathF.Min(s.BackLength, 0.35f), Jitter = 0.05f };
                return s with
                {
                    TopLength = s.TopLength * 0.4f, SideLength = s.SideLength * 0.4f, BackLength = s.BackLength * 0.4f,
                    Ragged = 0f, Jitter = 0.08f, Rise = MathF.Min(s.Rise, 0.1f),
                };
            case Tool.Clump:
                return s with { Clump = 0.9f, Frizz = 0f };
            case Tool.Color:
                return s with { Tint = Colours[(variantSeed & 0x7FFFFFFF) % Colours.Count] };
            case Tool.ShavingCream:
                return s with { Tint = new Color(0.97f, 0.97f, 0.99f), Rise = 0.9f, Comb = 0.2f, Width = s.Width * 1.6f };
            case Tool.Razor:
                return null;
            default:
                return s;
        }
    }

    /// <summary>True when steps 0..<paramref name="through"/> of <paramref name="variant"/> include <paramref name="tool"/>.</summary>
    public static bool Uses(LevelDefinition variant, int through, Tool tool)
    {
        for (int i = 0; i <= through && i < variant.steps.Length; i++)
            if (variant.steps[i].tool == tool) return true;
        return false;
    }
}
