using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>Sizes its element to what it holds: the layout group's children, or the text.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;
}
