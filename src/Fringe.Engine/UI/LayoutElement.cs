using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>Overrides what layout groups see of an element: a preferred size (negative = not set) or no part in the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public bool ignoreLayout;
}
