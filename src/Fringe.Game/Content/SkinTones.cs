/*
 * Offers a fixed palette in which each colour can be taken by name or by its index in one list.
 */
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>Skin tones for clients, lightest to deepest.</summary>
public static class SkinTones
{
    public static readonly Color Porcelain = new(0.98f, 0.85f, 0.76f);
    public static readonly Color Warm = new(0.95f, 0.77f, 0.63f);
    public static readonly Color Olive = new(0.86f, 0.68f, 0.50f);
    public static readonly Color Tan = new(0.78f, 0.56f, 0.40f);
    public static readonly Color Brown = new(0.60f, 0.41f, 0.28f);
    public static readonly Color Deep = new(0.42f, 0.28f, 0.19f);

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below the fields it reads, or it
    /// would collect their unset defaults. A new tone has to be added here by hand.
    /// </summary>
    public static IReadOnlyList<Color> All { get; } = [Porcelain, Warm, Olive, Tan, Brown, Deep];
}
