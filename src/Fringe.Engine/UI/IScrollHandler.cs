namespace Fringe.Engine.UI;

/// <summary>Called when the mouse wheel turns over the element (<see cref="PointerEvent.ScrollDelta"/>: notches, positive away from the user).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}
