using System.Collections;
using Fringe.Engine.Core;
using Fringe.Framework.Actions;
using Fringe.Framework.Events;
using Fringe.Game.Core;

namespace Fringe.Game.Screens;

/// <summary>
/// An action list step that shows a screen, starts it, waits until the screen reports that the
/// player is done (its callback list fires), holds a moment, and hides it again. A screen that
/// has nothing to offer (<see cref="skipWhen"/> holds once started) ends the step at once.
/// </summary>
public sealed class ScreenStepAction : GameAction
{
    public GameObject? screen;
    /// <summary>Runs once the screen is shown.</summary>
    public Action? begin;
    /// <summary>The screen's "done" callbacks.</summary>
    public CallbackList? done;
    public Func<bool>? skipWhen;
    /// <summary>Real-time seconds the screen stays after it is done.</summary>
    public float holdAfter = 0.6f;

    private bool _done;
    private bool _stopped;

    public override IEnumerator Execute(GameObject? target, GameAction[] actions, int index)
    {
        _done = false;
        _stopped = false;
        done?.AddListener(MarkDone);
        try
        {
            screen.TrySetActive(true);
            begin?.Invoke();
            if (skipWhen != null && skipWhen())
            {
                screen.TrySetActive(false);
                yield break;
            }
            while (!_done && !_stopped) yield return null;
            if (_stopped) yield break;
            yield return new WaitForSecondsRealtime(holdAfter);
            screen.TrySetActive(false);
        }
        finally
        {
            done?.RemoveListener(MarkDone);
        }
    }

    public override void Stop() => _stopped = true;

    private void MarkDone() => _done = true;
}
