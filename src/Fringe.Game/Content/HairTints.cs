/*
 * Defines fixed hair colours with red above green and green above blue, so even Black and Grey
 * lean warm.
 */
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>Scalp and brow tints that match common strand-hair colours.</summary>
public static class HairTints
{
    public static readonly Color Black = new(0.12f, 0.10f, 0.09f);
    public static readonly Color DarkBrown = new(0.24f, 0.16f, 0.10f);
    public static readonly Color Chestnut = new(0.32f, 0.19f, 0.11f);
    public static readonly Color Auburn = new(0.55f, 0.28f, 0.16f);
    public static readonly Color Blond = new(0.78f, 0.62f, 0.38f);
    public static readonly Color Grey = new(0.62f, 0.60f, 0.58f);

    /// <summary>
    /// Keep this below the colours: static initialisers run in textual order, so placed higher it
    /// would collect unset default values.
    /// </summary>
    public static IReadOnlyList<Color> All { get; } = [Black, DarkBrown, Chestnut, Auburn, Blond, Grey];
}
