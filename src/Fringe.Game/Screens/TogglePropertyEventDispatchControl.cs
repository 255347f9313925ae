using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Events;

namespace Fringe.Game.Screens;

/// <summary>Fires its callback list only while its toggle is interactable.</summary>
public sealed class TogglePropertyEventDispatchControl : Behaviour
{
    public Toggle? toggle;
    public readonly CallbackList onSuccessEvent = new();

    public void DispatchEvent()
    {
        if (toggle == null || toggle.IsDestroyed || !toggle.interactable) return;
        onSuccessEvent.Invoke();
    }
}
