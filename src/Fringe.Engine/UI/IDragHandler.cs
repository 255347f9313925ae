namespace Fringe.Engine.UI;

/// <summary>Drags that start over the element once the pointer has moved past the drag threshold.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}
