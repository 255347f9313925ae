/*
 * Holds the shared colours that the HUD builders tint their white sprites and text with. A caller
 * that needs another opacity uses a with expression, which copies the colour and leaves the shared
 * one unchanged.
 */
using Fringe.Engine.Mathematics;

namespace Fringe.Game.UI;

/// <summary>The colours of the in-level HUD: warm salon paper, ink and the coral accent.</summary>
public static class HudStyle
{
    public static readonly Color Paper = new(1f, 0.97f, 0.93f, 0.94f);
    public static readonly Color Ink = Color.FromHex("#2E2A3A");
    public static readonly Color Accent = Color.FromHex("#FF7A59");
    public static readonly Color Mint = Color.FromHex("#3FBF8F");
    public static readonly Color Teal = Color.FromHex("#3FA7A3");
    public static readonly Color Soft = Color.FromHex("#F3E6DA");
    public static readonly Color Locked = new(0.62f, 0.6f, 0.62f, 1f);
    /// <summary>
    /// HintPanel raises this alpha to 0.72 behind its text.
    /// </summary>
    public static readonly Color Shade = new(0.18f, 0.16f, 0.22f, 0.55f);
    public static readonly Color Heart = Color.FromHex("#FF5A7A");
    public static readonly Color Gold = Color.FromHex("#FFC53D");
}
