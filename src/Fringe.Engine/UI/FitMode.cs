namespace Fringe.Engine.UI;

/// <summary>How a content size fitter sets one side of its element.</summary>
public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
