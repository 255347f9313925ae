using System.Collections;
using Fringe.Engine.Core;

namespace Fringe.Framework.Actions;

/// <summary>
/// One step of an action list. When the list reaches it, <see cref="InstantExecute"/> runs first
/// and returns true when the action is complete; otherwise the list runs <see cref="Execute"/> as
/// a routine and goes on when it ends. By default the instant step does nothing and returns false,
/// and the routine waits one frame. <see cref="Stop"/> is called when the list is stopped while
/// this action runs.
/// </summary>
public abstract class GameAction : Behaviour
{
    public virtual bool InstantExecute(GameObject? target, GameAction[] actions, int index) => false;

    public virtual IEnumerator Execute(GameObject? target, GameAction[] actions, int index)
    {
        yield return null;
    }

    public virtual void Stop() { }
}
