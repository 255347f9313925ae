/*
 * Finds a picture for a tool by trying the content's PNG first and falling back to a drawn shape.
 * For needs a current world to load content, and a missing or undecodable image leads to the
 * fallback, not to an error. Shape and Name map the tool itself, independently of any definition.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Screens;

/// <summary>Pictures and display names of the grooming tools for the reward screens.</summary>
public static class ToolIcons
{
    /// <summary>The definition's icon picture when the content holds it as a PNG, else a drawn icon of the tool.</summary>
    public static Sprite For(LevelsData.ToolDefinition? definition)
    {
        string? icon = definition?.icon;
        if (!string.IsNullOrWhiteSpace(icon))
        {
            // Icon names may come with or without the extension: "comb" and "comb.png" both load
            // "comb.png".
            string name = icon.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? icon : icon + ".png";
            if (World.Current != null && Resources.LoadBytes(name) is { } bytes)
            {
                try { return Sprite.FromImageBytes(bytes, name); }
                catch (InvalidDataException e) { Log.Warning($"screens: tool icon '{name}' is unreadable ({e.Message}); a drawn icon is used"); }
            }
        }
        // A null definition counts as Tool.None, which Shape turns into the lock.
        return SpriteFactory.Icon(Shape(definition?.tool ?? Tool.None), 256);
    }

    /// <summary>
    /// Several tools share a shape, so the drawn icon alone does not identify a tool.
    /// </summary>
    public static IconShape Shape(Tool tool) => tool switch
    {
        Tool.Cut => IconShape.Clippers,
        Tool.Remove or Tool.BlendShape => IconShape.Scissors,
        Tool.Drier => IconShape.Dryer,
        Tool.Razor => IconShape.Razor,
        Tool.Grow => IconShape.Plus,
        Tool.Curl or Tool.Color or Tool.ShavingCream => IconShape.Brush,
        Tool.Straighten or Tool.Hand or Tool.Clump or Tool.Braid => IconShape.Comb,
        _ => IconShape.Lock,
    };

    /// <summary>
    /// Unlisted values, Tool.None included, get the generic "Tool".
    /// </summary>
    public static string Name(Tool tool) => tool switch
    {
        Tool.Cut => "Clippers",
        Tool.Grow => "Hair Grower",
        Tool.Drier => "Hair Drier",
        Tool.Straighten => "Straightener",
        Tool.Remove => "Remover",
        Tool.Hand => "Hand Comb",
        Tool.Curl => "Curler",
        Tool.Clump => "Texturiser",
        Tool.Color => "Colour Brush",
        Tool.BlendShape => "Shaper",
        Tool.ShavingCream => "Shaving Foam",
        Tool.Razor => "Razor",
        Tool.Braid => "Braider",
        _ => "Tool",
    };
}
