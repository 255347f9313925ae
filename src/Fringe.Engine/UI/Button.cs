namespace Fringe.Engine.UI;

/// <summary>A push button: a click while interactable raises <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEvent e) => Press();

    /// <summary>Acts as if clicked (nothing happens when the button cannot be used).</summary>
    public void Press()
    {
        if (IsInteractable) onClick.Invoke();
    }
}
