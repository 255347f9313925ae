using Fringe.Engine.Core;
using Fringe.Framework.Events;

namespace Fringe.Framework.Actions;

/// <summary>Calls the operations bound to it (a scene's binding of a component's public operation) and goes on.</summary>
public sealed class InvokeAction : GameAction
{
    public readonly CallbackList calls = new();

    public InvokeAction Bind(Action call)
    {
        calls.AddListener(call);
        return this;
    }

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        calls.Invoke();
        return true;
    }
}
