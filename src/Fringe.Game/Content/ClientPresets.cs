using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>The authored clients of the haircut levels, each with a fixed seed.</summary>
public static class ClientPresets
{
    public static readonly ClientDescriptor Mia = new()
    {
        Name = "Mia", Seed = 101,
        SkinTone = SkinTones.Porcelain, EyeColor = EyeColors.Blue, HairColor = HairTints.Chestnut,
        CapeColor = SalonPalette.Teal, CapColor = SalonPalette.Blush,
        HeadWidth = 0.97f, HeadHeight = 1.0f, HeadDepth = 0.98f, JawWidth = 0.72f, ChinLength = 0.35f,
        CheekFullness = 0.7f, NoseSize = 0.88f, EarSize = 0.95f, EyeSize = 1.06f, EyeSpacing = 1.0f, BodyWidth = 0.94f,
    };

    public static readonly ClientDescriptor Theo = new()
    {
        Name = "Theo", Seed = 202,
        SkinTone = SkinTones.Tan, EyeColor = EyeColors.Green, HairColor = HairTints.DarkBrown,
        CapeColor = SalonPalette.Blush, CapColor = new Color(0.34f, 0.48f, 0.70f),
        TrousersColor = new Color(0.40f, 0.34f, 0.28f),
        HeadWidth = 1.05f, HeadHeight = 0.98f, HeadDepth = 1.03f, JawWidth = 0.9f, ChinLength = 0.6f,
        CheekFullness = 0.4f, NoseSize = 1.12f, EarSize = 1.08f, EyeSize = 0.96f, EyeSpacing = 1.03f, BodyWidth = 1.08f,
    };

    public static readonly ClientDescriptor Amara = new()
    {
        Name = "Amara", Seed = 303,
        SkinTone = SkinTones.Deep, EyeColor = EyeColors.DarkBrown, HairColor = HairTints.Black,
        CapeColor = SalonPalette.Lilac, CapColor = SalonPalette.Butter, ShirtColor = new Color(0.98f, 0.86f, 0.62f),
        HeadWidth = 0.96f, HeadHeight = 1.05f, HeadDepth = 1.0f, JawWidth = 0.7f, ChinLength = 0.55f,
        CheekFullness = 0.55f, NoseSize = 1.05f, EarSize = 0.92f, EyeSize = 1.04f, EyeSpacing = 0.98f, BodyWidth = 0.98f,
    };

    public static readonly ClientDescriptor Kenji = new()
    {
        Name = "Kenji", Seed = 404,
        SkinTone = SkinTones.Olive, EyeColor = EyeColors.Brown, HairColor = HairTints.Black,
        CapeColor = SalonPalette.Mint, CapColor = new Color(0.92f, 0.52f, 0.36f),
        HeadWidth = 1.03f, HeadHeight = 1.0f, HeadDepth = 0.97f, JawWidth = 0.82f, ChinLength = 0.3f,
        CheekFullness = 0.8f, NoseSize = 0.95f, EarSize = 1.0f, EyeSize = 0.95f, EyeSpacing = 1.02f, BodyWidth = 1.0f,
    };

    /// <summary>The authored clients in a fixed order.</summary>
    public static IReadOnlyList<ClientDescriptor> All { get; } = [Mia, Theo, Amara, Kenji];

    /// <summary>An authored client by name (case-insensitive), or null.</summary>
    public static ClientDescriptor? Find(string name)
    {
        foreach (var d in All)
            if (string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase)) return d;
        return null;
    }
}
