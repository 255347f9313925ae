using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Screens;

/// <summary>Pictures and display names of the grooming tools for the reward screens.</summary>
public static class ToolPictures
{
    /// <summary>The definition's icon picture when the content holds it as a PNG, else the tool bar's drawing of the tool.</summary>
    public static Sprite For(LevelsData.ToolDefinition? definition)
    {
        string? icon = definition?.icon;
        if (!string.IsNullOrWhiteSpace(icon))
        {
            string name = icon.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? icon : icon + ".png";
            if (World.Current != null && Resources.LoadBytes(name) is { } bytes)
            {
                try { return Sprite.FromImageBytes(bytes, name); }
                catch (InvalidDataException e) { Log.Warning($"screens: tool icon '{name}' is unreadable ({e.Message}); a drawn icon is used"); }
            }
        }
        // The tool bar's own drawing of the tool, larger.
        return Content.ToolIcons.Draw(definition?.tool ?? Tool.None, outlined: false, 256);
    }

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
