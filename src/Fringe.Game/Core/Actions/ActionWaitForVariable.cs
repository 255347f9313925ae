/*
 * Polls the game clock once per frame until a deadline passes or Stop raises a flag that the loop
 * checks.
 */
using System.Collections;
using Fringe.Engine.Core;
using Fringe.Framework.Actions;
using Fringe.Framework.Variables;

namespace Fringe.Game.Core.Actions;

/// <summary>Waits as many seconds of game time as a variable holds, or until stopped.</summary>
public sealed class ActionWaitForVariable : GameAction
{
    public VariableReference timeToWait = new();
    public bool forceStop;

    public override IEnumerator Execute(GameObject? target, GameAction[] actions, int index)
    {
        // Clears a stop left by an earlier run, which would end this wait early.
        forceStop = false;
        float seconds = timeToWait.GetFloat(target);
        // The deadline is fixed here, so later changes to the variable don't move it; NaN and
        // infinity count as 0.
        float end = Time.TimeSinceStart + (float.IsFinite(seconds) ? seconds : 0f);
        while (!forceStop && Time.TimeSinceStart < end) yield return null;
        // Even a zero or stopped wait yields this one frame.
        yield return null;
    }

    public override void Stop() => forceStop = true;
}
