/*
 * Copies a preset flag into a button's interactable property whenever the action runs, and does
 * nothing when no button is assigned.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;

namespace Fringe.Game.Core.Actions;

/// <summary>Makes a button pressable or not.</summary>
public sealed class ActionSetButtonInteractableState : GameAction
{
    public bool activeState;
    public Button? button;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        if (button != null) button.interactable = activeState;
        return true;
    }
}
