namespace Fringe.Engine.UI;

/// <summary>Called when the pointer comes over the element or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}
