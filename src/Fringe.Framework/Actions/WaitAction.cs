using System.Collections;
using Fringe.Engine.Core;

namespace Fringe.Framework.Actions;

/// <summary>Holds the list for a number of seconds (game time, or real time with <see cref="realTime"/>).</summary>
public sealed class WaitAction : GameAction
{
    public float seconds = 1f;
    public bool realTime;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index) => !(seconds > 0f);

    public override IEnumerator Execute(GameObject? target, GameAction[] actions, int index)
    {
        if (realTime) yield return new WaitForSecondsRealtime(seconds);
        else yield return new WaitForSeconds(seconds);
    }
}
