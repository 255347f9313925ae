using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>Clips everything below this element to its rectangle, for drawing and for the pointer (a scroll view's viewport).</summary>
public sealed class RectMask : Behaviour
{
    private RectTransform? _rect;
    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}
