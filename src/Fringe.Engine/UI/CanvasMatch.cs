namespace Fringe.Engine.UI;

/// <summary>Which side of the reference resolution a canvas keeps when the window's aspect differs.</summary>
public enum CanvasMatch
{
    /// <summary>Keep the whole reference area visible: match width on tall windows, height on wide ones.</summary>
    Auto,
    Width,
    Height,
}
