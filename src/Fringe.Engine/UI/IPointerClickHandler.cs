namespace Fringe.Engine.UI;

/// <summary>Called when the pointer is pressed and released over it without a drag taking over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
