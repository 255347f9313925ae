using System.Collections;
using Fringe.Engine.Core;

namespace Fringe.Framework.Actions;

/// <summary>Holds the list until its condition holds, checked once per frame.</summary>
public sealed class WaitUntilAction : GameAction
{
    public Func<bool>? condition;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index) => condition == null || condition();

    public override IEnumerator Execute(GameObject? target, GameAction[] actions, int index)
    {
        while (condition != null && !condition()) yield return null;
    }
}
