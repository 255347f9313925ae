namespace Fringe.Engine.UI;

/// <summary>Called when the pointer leaves the element and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}
