/*
 * Holds fourteen hand-written clients as shared, read-only static references, and offers them as
 * an ordered list and through a lookup by name. The fields are initialised once, in the order they
 * are written, and All then collects those same instances, so it has to stay below every client it
 * lists; a client declared after it would be captured as null and break Find on d.Name. Find walks
 * All rather than the fields, so a new client can be looked up only once it is added there too.
 * Callers get the shared instance itself, whether they use a field, All or Find.
 */
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>The authored clients of the haircut levels, each with a fixed seed.</summary>
public static class ClientPresets
{
    /// <summary>
    /// Optional members are left out when a client does not need them: Masculine, ShirtColor and
    /// TrousersColor are not set here, so they keep whatever ClientDescriptor gives them by
    /// default. Seeds follow the position in All times 101, so Mia, the first, has 101 and Hugo,
    /// the fourteenth, has 1414. Keep a seed unchanged when editing a client, and unique when
    /// adding one, since it is part of that client's fixed identity.
    /// </summary>
    public static readonly ClientDescriptor Mia = new()
    {
        Name = "Mia", Seed = 101, Signature = "bob brows",
        SkinTone = SkinTones.Porcelain, EyeColor = EyeColors.Blue, HairColor = HairTints.Chestnut,
        CapeColor = SalonPalette.Teal, CapColor = SalonPalette.Blush,
        HeadWidth = 0.97f, HeadHeight = 1.0f, HeadDepth = 0.98f, JawWidth = 0.72f, ChinLength = 0.35f,
        CheekFullness = 0.7f, NoseSize = 0.88f, EarSize = 0.95f, EyeSize = 1.06f, EyeSpacing = 1.0f, BodyWidth = 0.94f,
    };

    /// <summary>
    /// Signature is one string of words separated by spaces, while a hyphen joins parts of a single
    /// word, as in "beard-full" or "straight-long". Here it carries three words, for hair, stubble
    /// and brows; every client's signature ends in a brows word. Theo is the only client to set
    /// TrousersColor, and his CapColor is a literal colour instead of a SalonPalette entry, so
    /// changing the palette does not alter it.
    /// </summary>
    public static readonly ClientDescriptor Theo = new()
    {
        Name = "Theo", Seed = 202, Masculine = true, Signature = "quiff stubble brows",
        SkinTone = SkinTones.Tan, EyeColor = EyeColors.Green, HairColor = HairTints.DarkBrown,
        CapeColor = SalonPalette.Blush, CapColor = new Color(0.34f, 0.48f, 0.70f),
        TrousersColor = new Color(0.40f, 0.34f, 0.28f),
        HeadWidth = 1.05f, HeadHeight = 0.98f, HeadDepth = 1.03f, JawWidth = 0.9f, ChinLength = 0.6f,
        CheekFullness = 0.4f, NoseSize = 1.12f, EarSize = 1.08f, EyeSize = 0.96f, EyeSpacing = 1.03f, BodyWidth = 1.08f,
    };

    /// <summary>
    /// The proportions do not share one scale. JawWidth, ChinLength and CheekFullness stay below 1
    /// for all clients, with jaws running from 0.62 here to Omar's 0.93, while the head, nose, ear,
    /// eye and body values lie around 1, from 0.82 to 1.3. Copying a number from one group to the
    /// other would therefore give a face far outside the set. Amara has the tallest head, 1.08, and
    /// the narrowest jaw.
    /// </summary>
    public static readonly ClientDescriptor Amara = new()
    {
        Name = "Amara", Seed = 303, Signature = "curly brows",
        SkinTone = SkinTones.Deep, EyeColor = EyeColors.DarkBrown, HairColor = HairTints.Black,
        CapeColor = SalonPalette.Lilac, CapColor = SalonPalette.Butter, ShirtColor = new Color(0.98f, 0.86f, 0.62f),
        HeadWidth = 0.96f, HeadHeight = 1.08f, HeadDepth = 1.0f, JawWidth = 0.62f, ChinLength = 0.72f,
        CheekFullness = 0.35f, NoseSize = 1.1f, EarSize = 0.92f, EyeSize = 0.98f, EyeSpacing = 0.98f, BodyWidth = 1.04f,
    };

    /// <summary>
    /// Black hair is shared with Amara, Omar and Yuki, so Kenji is told apart by the "messy"
    /// signature and by his shape: a head wider than it is deep (1.03 against 0.97), a short chin
    /// of 0.3 and full cheeks of 0.8.
    /// </summary>
    public static readonly ClientDescriptor Kenji = new()
    {
        Name = "Kenji", Seed = 404, Masculine = true, Signature = "messy brows",
        SkinTone = SkinTones.Olive, EyeColor = EyeColors.Brown, HairColor = HairTints.Black,
        CapeColor = SalonPalette.Mint, CapColor = new Color(0.92f, 0.52f, 0.36f),
        HeadWidth = 1.03f, HeadHeight = 1.0f, HeadDepth = 0.97f, JawWidth = 0.82f, ChinLength = 0.3f,
        CheekFullness = 0.8f, NoseSize = 0.95f, EarSize = 1.0f, EyeSize = 0.95f, EyeSpacing = 1.02f, BodyWidth = 1.0f,
    };

    /// <summary>A grandmother with a soft silver cut.</summary>
    public static readonly ClientDescriptor Rosa = new()
    {
        Name = "Rosa", Seed = 505, Signature = "silver brows",
        SkinTone = SkinTones.Warm, EyeColor = EyeColors.Hazel, HairColor = HairTints.Grey,
        CapeColor = SalonPalette.Blush, CapColor = SalonPalette.Lilac, ShirtColor = new Color(0.86f, 0.78f, 0.90f),
        HeadWidth = 1.02f, HeadHeight = 0.97f, HeadDepth = 1.0f, JawWidth = 0.8f, ChinLength = 0.25f,
        CheekFullness = 0.9f, NoseSize = 1.08f, EarSize = 1.12f, EyeSize = 0.9f, EyeSpacing = 1.0f, BodyWidth = 1.04f,
    };

    /// <summary>Full beard, square jaw.</summary>
    public static readonly ClientDescriptor Omar = new()
    {
        Name = "Omar", Seed = 606, Masculine = true, Signature = "quiff beard-full brows",
        SkinTone = SkinTones.Brown, EyeColor = EyeColors.DarkBrown, HairColor = HairTints.Black,
        CapeColor = new Color(0.50f, 0.62f, 0.82f), CapColor = SalonPalette.Mint,
        HeadWidth = 1.04f, HeadHeight = 1.03f, HeadDepth = 1.02f, JawWidth = 0.93f, ChinLength = 0.55f,
        CheekFullness = 0.35f, NoseSize = 1.1f, EarSize = 1.0f, EyeSize = 0.95f, EyeSpacing = 0.98f, BodyWidth = 1.1f,
    };

    /// <summary>Young, blonde, long straight hair.</summary>
    public static readonly ClientDescriptor Lena = new()
    {
        Name = "Lena", Seed = 707, Signature = "straight-long brows",
        SkinTone = SkinTones.Porcelain, EyeColor = EyeColors.Grey, HairColor = HairTints.Blond,
        CapeColor = SalonPalette.Mint, CapColor = SalonPalette.Blush,
        HeadWidth = 0.94f, HeadHeight = 1.01f, HeadDepth = 0.96f, JawWidth = 0.66f, ChinLength = 0.45f,
        CheekFullness = 0.5f, NoseSize = 0.85f, EarSize = 0.9f, EyeSize = 1.1f, EyeSpacing = 1.02f, BodyWidth = 0.9f,
    };

    /// <summary>A grandfather: long chin, big ears and nose, white hair.</summary>
    public static readonly ClientDescriptor Arthur = new()
    {
        Name = "Arthur", Seed = 808, Masculine = true, Signature = "thinning beard-full brows-bushy",
        SkinTone = SkinTones.Warm, EyeColor = EyeColors.Blue, HairColor = new Color(0.82f, 0.81f, 0.79f),
        CapeColor = SalonPalette.Teal, CapColor = new Color(0.55f, 0.45f, 0.36f), ShirtColor = new Color(0.80f, 0.86f, 0.92f),
        HeadWidth = 1.0f, HeadHeight = 1.04f, HeadDepth = 1.03f, JawWidth = 0.78f, ChinLength = 0.85f,
        CheekFullness = 0.3f, NoseSize = 1.3f, EarSize = 1.28f, EyeSize = 0.88f, EyeSpacing = 0.97f, BodyWidth = 1.0f,
    };

    /// <summary>
    /// Skin tone and hair colour are the same shared constants Theo uses, so editing SkinTones.Tan
    /// or HairTints.DarkBrown changes both clients, and the hair tint changes Marco as well.
    /// </summary>
    public static readonly ClientDescriptor Priya = new()
    {
        Name = "Priya", Seed = 909, Signature = "wavy-long brows",
        SkinTone = SkinTones.Tan, EyeColor = EyeColors.Brown, HairColor = HairTints.DarkBrown,
        CapeColor = SalonPalette.Butter, CapColor = SalonPalette.Teal,
        HeadWidth = 0.95f, HeadHeight = 1.02f, HeadDepth = 0.97f, JawWidth = 0.68f, ChinLength = 0.4f,
        CheekFullness = 0.6f, NoseSize = 0.98f, EarSize = 0.93f, EyeSize = 1.08f, EyeSpacing = 0.99f, BodyWidth = 0.93f,
    };

    /// <summary>Ginger hair and a long beard.</summary>
    public static readonly ClientDescriptor Sven = new()
    {
        Name = "Sven", Seed = 1010, Masculine = true, Signature = "messy beard-long brows",
        SkinTone = SkinTones.Porcelain, EyeColor = EyeColors.Blue, HairColor = HairTints.Auburn,
        CapeColor = SalonPalette.Lilac, CapColor = new Color(0.30f, 0.42f, 0.60f),
        HeadWidth = 1.06f, HeadHeight = 1.02f, HeadDepth = 1.04f, JawWidth = 0.88f, ChinLength = 0.5f,
        CheekFullness = 0.55f, NoseSize = 1.0f, EarSize = 1.05f, EyeSize = 0.93f, EyeSpacing = 1.04f, BodyWidth = 1.12f,
    };

    /// <summary>
    /// Marks several limits of the set: the shortest chin (0.12), the fullest cheeks (0.95), the
    /// largest eyes (1.2) and the lowest head (0.95). The signature equals Amara's, so the
    /// difference between the two rests on seed, colours and proportions. HairColor is a literal,
    /// as it is for Arthur, and does not follow HairTints.
    /// </summary>
    public static readonly ClientDescriptor Nia = new()
    {
        Name = "Nia", Seed = 1111, Signature = "curly brows",
        SkinTone = SkinTones.Brown, EyeColor = EyeColors.Hazel, HairColor = new Color(0.38f, 0.19f, 0.10f),
        CapeColor = SalonPalette.Teal, CapColor = SalonPalette.Peach, ShirtColor = new Color(0.74f, 0.88f, 0.80f),
        HeadWidth = 1.05f, HeadHeight = 0.95f, HeadDepth = 0.97f, JawWidth = 0.88f, ChinLength = 0.12f,
        CheekFullness = 0.95f, NoseSize = 0.84f, EarSize = 0.9f, EyeSize = 1.2f, EyeSpacing = 1.03f, BodyWidth = 0.88f,
    };

    /// <summary>Dark wavy hair and a moustache.</summary>
    public static readonly ClientDescriptor Marco = new()
    {
        Name = "Marco", Seed = 1212, Masculine = true, Signature = "plain stubble brows",
        SkinTone = SkinTones.Olive, EyeColor = EyeColors.Brown, HairColor = HairTints.DarkBrown,
        CapeColor = SalonPalette.Butter, CapColor = new Color(0.72f, 0.30f, 0.28f),
        HeadWidth = 1.01f, HeadHeight = 1.0f, HeadDepth = 1.01f, JawWidth = 0.84f, ChinLength = 0.7f,
        CheekFullness = 0.45f, NoseSize = 1.18f, EarSize = 0.98f, EyeSize = 0.97f, EyeSpacing = 0.96f, BodyWidth = 1.02f,
    };

    /// <summary>
    /// Repeats Mia's signature, "bob brows", with other colours and the smallest nose (0.82) and
    /// ears (0.88) of the set, together with the widest eye spacing (1.05).
    /// </summary>
    public static readonly ClientDescriptor Yuki = new()
    {
        Name = "Yuki", Seed = 1313, Signature = "bob brows",
        SkinTone = SkinTones.Warm, EyeColor = EyeColors.DarkBrown, HairColor = HairTints.Black,
        CapeColor = SalonPalette.Lilac, CapColor = SalonPalette.Mint, ShirtColor = new Color(0.96f, 0.80f, 0.80f),
        HeadWidth = 0.96f, HeadHeight = 0.98f, HeadDepth = 0.95f, JawWidth = 0.69f, ChinLength = 0.28f,
        CheekFullness = 0.8f, NoseSize = 0.82f, EarSize = 0.88f, EyeSize = 1.0f, EyeSpacing = 1.05f, BodyWidth = 0.88f,
    };

    /// <summary>A teenager with a mop of blond hair.</summary>
    public static readonly ClientDescriptor Hugo = new()
    {
        Name = "Hugo", Seed = 1414, Masculine = true, Signature = "long-uneven brows",
        SkinTone = SkinTones.Warm, EyeColor = EyeColors.Green, HairColor = HairTints.Blond,
        CapeColor = new Color(0.50f, 0.62f, 0.82f), CapColor = SalonPalette.Butter,
        HeadWidth = 0.98f, HeadHeight = 0.97f, HeadDepth = 0.98f, JawWidth = 0.76f, ChinLength = 0.35f,
        CheekFullness = 0.65f, NoseSize = 0.92f, EarSize = 1.1f, EyeSize = 1.06f, EyeSpacing = 1.0f, BodyWidth = 0.92f,
    };

    /// <summary>The authored clients in a fixed order.</summary>
    public static IReadOnlyList<ClientDescriptor> All { get; } =
        [Mia, Theo, Amara, Kenji, Rosa, Omar, Lena, Arthur, Priya, Sven, Nia, Marco, Yuki, Hugo];

    /// <summary>An authored client by name or key (case-insensitive), or null.</summary>
    public static ClientDescriptor? Find(string? name)
    {
        // Ends early for a missing name; since every client has a Name, the loop would find no
        // match for null either.
        if (name == null) return null;
        // Compares with Name only, ignoring case by ordinal rules, so the result does not depend
        // on the current culture. Find("THEO") passes Mia and returns Theo, while " Theo" with a
        // leading space matches nothing because the input is not trimmed. Names must stay distinct
        // even when case is ignored, or the later of two equal ones could not be reached.
        foreach (var d in All)
            if (string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase)) return d;
        // An unknown or empty name ends here without an exception, so callers have to handle null.
        return null;
    }
}
