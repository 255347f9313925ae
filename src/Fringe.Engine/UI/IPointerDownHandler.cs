namespace Fringe.Engine.UI;

/// <summary>Called when the pointer is pressed over it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
