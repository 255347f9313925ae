/*
 * Holds the fixed colours that the salon's props and the shop's furniture designs hand to their
 * models, each as three floats from 0 to 1. Static initialisers run from top to bottom, so the
 * cape list has to stay below the colours it names, or it would pick up their unset defaults.
 */
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>The salon's soft colours, shared by props and clients' capes.</summary>
public static class SalonPalette
{
    public static readonly Color Mint = new(0.62f, 0.84f, 0.76f);
    public static readonly Color Teal = new(0.36f, 0.66f, 0.66f);
    public static readonly Color Blush = new(0.95f, 0.72f, 0.70f);
    public static readonly Color Lilac = new(0.72f, 0.66f, 0.86f);
    public static readonly Color Butter = new(0.98f, 0.88f, 0.62f);
    public static readonly Color Cream = new(0.97f, 0.93f, 0.86f);
    public static readonly Color Peach = new(0.98f, 0.80f, 0.68f);
    public static readonly Color Chrome = new(0.78f, 0.80f, 0.83f);
    public static readonly Color DarkChrome = new(0.42f, 0.44f, 0.48f);
    /// <summary>
    /// BarberChair falls back to this when its caller passes no colour, so changing it recolours
    /// the starting chair.
    /// </summary>
    public static readonly Color Leather = new(0.36f, 0.62f, 0.62f);
    public static readonly Color Wood = new(0.78f, 0.58f, 0.42f);
    public static readonly Color Gold = new(0.90f, 0.74f, 0.42f);
    public static readonly Color Glass = new(0.74f, 0.84f, 0.88f);
    public static readonly Color TileLight = new(0.96f, 0.94f, 0.90f);
    public static readonly Color TileDark = new(0.74f, 0.80f, 0.80f);

    /// <summary>Cape colours for clients.</summary>
    public static IReadOnlyList<Color> Capes { get; } = [Teal, Blush, Lilac, Mint, new Color(0.50f, 0.62f, 0.82f)];
}
