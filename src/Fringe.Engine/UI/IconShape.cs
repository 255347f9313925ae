namespace Fringe.Engine.UI;

/// <summary>Simple white icons drawn by code (tint them with the image colour).</summary>
public enum IconShape
{
    Scissors,
    Comb,
    Clippers,
    Razor,
    Dryer,
    Brush,
    Check,
    Plus,
    Lock,
}
