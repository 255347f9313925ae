/*
 * Holds the fixed palette of iris colours, each by name and together as a list.
 */
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>Iris colours for clients.</summary>
public static class EyeColors
{
    public static readonly Color Brown = new(0.40f, 0.25f, 0.14f);
    public static readonly Color DarkBrown = new(0.24f, 0.15f, 0.09f);
    public static readonly Color Hazel = new(0.52f, 0.42f, 0.20f);
    public static readonly Color Green = new(0.30f, 0.52f, 0.34f);
    public static readonly Color Blue = new(0.32f, 0.55f, 0.80f);
    public static readonly Color Grey = new(0.50f, 0.58f, 0.64f);

    /// <summary>
    /// Must stay below the colours: static initializers run in textual order, so placed higher it
    /// would collect unset values.
    /// </summary>
    public static IReadOnlyList<Color> All { get; } = [Brown, DarkBrown, Hazel, Green, Blue, Grey];
}
