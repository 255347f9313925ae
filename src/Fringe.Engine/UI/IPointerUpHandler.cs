namespace Fringe.Engine.UI;

/// <summary>Called when the pointer that was pressed over it is released, wherever it is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
