/*
 * Describes a figure's colours and proportions, and makes varied looks from a seed. Customer and
 * Barber each start a generator from the seed and draw from the palettes below, leaving unset
 * properties at their defaults. ShopPeople then turns a look into bones and a coloured mesh.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>How one shop character looks: colours, hair style and build.</summary>
public sealed record ShopPersonLook
{
    /// <summary>
    /// Also tints the cheeks, which are blended 45% of the way from this colour to pink.
    /// </summary>
    public Color Skin { get; init; } = SkinTones.Warm;
    public Color Hair { get; init; } = new(0.30f, 0.20f, 0.12f);
    public Color Shirt { get; init; } = SalonPalette.Teal;
    public Color Trousers { get; init; } = new(0.30f, 0.34f, 0.45f);
    public Color Shoes { get; init; } = new(0.28f, 0.20f, 0.16f);

    /// <summary>0 short crop, 1 tall quiff, 2 long bob, 3 bun.</summary>
    public int HairStyle { get; init; }

    /// <summary>An apron over the shirt (the barbers).</summary>
    public Color? Apron { get; init; }

    /// <summary>Overall height factor (about 0.9 to 1.1).</summary>
    public float Height { get; init; } = 1f;

    /// <summary>
    /// Scales bone positions sideways and the torso's width, but not the head or limb thickness.
    /// ShopPeople clamps it to 0.8 to 1.3.
    /// </summary>
    public float Width { get; init; } = 1f;

    /// <summary>
    /// Changing a palette's length or order gives existing seeds different looks.
    /// </summary>
    private static readonly Color[] Shirts =
    [
        SalonPalette.Teal, SalonPalette.Blush, SalonPalette.Lilac, SalonPalette.Butter, SalonPalette.Mint,
        new(0.50f, 0.62f, 0.82f), new(0.92f, 0.55f, 0.45f), new(0.95f, 0.95f, 0.92f),
    ];

    private static readonly Color[] Hairs =
    [
        new(0.12f, 0.09f, 0.07f), new(0.30f, 0.20f, 0.12f), new(0.55f, 0.36f, 0.20f), new(0.85f, 0.70f, 0.45f),
        new(0.55f, 0.22f, 0.14f), new(0.72f, 0.72f, 0.74f),
    ];

    private static readonly Color[] Legs =
    [
        new(0.30f, 0.34f, 0.45f), new(0.22f, 0.22f, 0.26f), new(0.55f, 0.48f, 0.38f), new(0.36f, 0.44f, 0.40f),
    ];

    private static readonly Color[] Skins = [SkinTones.Porcelain, SkinTones.Warm, SkinTones.Olive, SkinTones.Tan, SkinTones.Brown, SkinTones.Deep];

    /// <summary>A varied customer look from a seed (same seed, same look).</summary>
    public static ShopPersonLook Customer(int seed)
    {
        // Seed 1 gives 7919 + 17 = 7936. Draws happen in the order written below, so adding or
        // moving one changes the values after it.
        var r = new GameRandom(seed * 7919 + 17);
        return new ShopPersonLook
        {
            Skin = Skins[r.Range(0, Skins.Length)],
            Hair = Hairs[r.Range(0, Hairs.Length)],
            Shirt = Shirts[r.Range(0, Shirts.Length)],
            Trousers = Legs[r.Range(0, Legs.Length)],
            HairStyle = r.Range(0, 4),
            Height = r.Range(0.92f, 1.06f),
            Width = r.Range(0.9f, 1.15f),
        };
    }

    /// <summary>A barber in the shop's apron.</summary>
    public static ShopPersonLook Barber(int seed)
    {
        // Uses different numbers from Customer, so seed 1 starts at 104732 here. The hair draw
        // stops one short of the palette's end, so barbers never get its last colour, the light
        // grey.
        var r = new GameRandom(seed * 104729 + 3);
        return new ShopPersonLook
        {
            Skin = Skins[r.Range(0, Skins.Length)],
            Hair = Hairs[r.Range(0, Hairs.Length - 1)],
            Shirt = new Color(0.96f, 0.95f, 0.92f),
            Trousers = new Color(0.20f, 0.20f, 0.24f),
            Apron = new Color(0.22f, 0.42f, 0.45f),
            HairStyle = r.Range(0, 4),
            Height = r.Range(0.98f, 1.06f),
        };
    }
}
