namespace Fringe.Engine.UI;

/// <summary>
/// A push button: a click while interactable raises <see cref="onClick"/>; a click on a shown button
/// that is switched off raises <see cref="onRefused"/>, so a game can say why nothing happened.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();
    public readonly UIEvent onRefused = new();

    public void OnPointerClick(PointerEvent e) => Press();

    /// <summary>Acts as if clicked (nothing but <see cref="onRefused"/> happens when the button cannot be used).</summary>
    public void Press()
    {
        if (IsInteractable)
        {
            onClick.Invoke();
            if (!IsDestroyed && GameObject.World.TryGetService(out EventSystem? events)) events!.NotifyClicked(this);
        }
        // Only the button's own switch refuses: a group that blocks the whole panel takes no clicks at all.
        else if (!interactable && IsActiveAndEnabled && CanvasGroup.Allows(GameObject, raycasts: false)) onRefused.Invoke();
    }
}
