using Fringe.Engine.Core;
using Fringe.Framework.Events;

namespace Fringe.Framework.Actions;

/// <summary>Raises a named event, with the list's target as the invoker.</summary>
public sealed class RaiseEventAction : GameAction
{
    public string eventName = "";

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        if (string.IsNullOrEmpty(eventName)) Log.Warning($"action list on '{GameObject.Name}': an event action names no event; it is skipped");
        else EventDispatcher.Instance.Raise(eventName, target);
        return true;
    }
}
