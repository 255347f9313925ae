using System.Collections;
using Fringe.Engine.Core;
using Fringe.Framework.Events;

namespace Fringe.Framework.Actions;

/// <summary>
/// Actions run in order against a target object. Actions that complete in their instant step run
/// back to back inside <see cref="Execute"/>; a waiting action holds the list until its routine
/// ends. When the last action is done, the completion listeners (<see cref="onFinish"/>, then the
/// callback given to <see cref="Execute"/>) are called. The routine runs on this list's object.
/// </summary>
public sealed class ActionList : Behaviour
{
    public List<GameAction?> actions = new();

    /// <summary>Completion listeners, called each time a run reaches its end (not when stopped).</summary>
    public readonly CallbackList onFinish = new();

    private Coroutine? _run;
    // The actions of the last run without gaps, reused while the list holds the same ones.
    private GameAction[] _compact = [];
    private GameAction? _current;
    private int _runId;
    private bool _stopRequested;

    public bool IsRunning { get; private set; }

    /// <summary>The action in progress, or none.</summary>
    public GameAction? Current => _current;

    public ActionList Add(GameAction action)
    {
        actions.Add(action);
        return this;
    }

    /// <summary>
    /// Runs the list against <paramref name="target"/> (none: this list's object). A run in
    /// progress is stopped first.
    /// </summary>
    public void Execute(GameObject? target = null, Action? onComplete = null)
    {
        if (IsRunning) Stop();
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warning($"action list on '{(IsDestroyed ? "?" : GameObject.Name)}' not run: its object is inactive or destroyed");
            return;
        }
        int id = ++_runId;
        _stopRequested = false;
        IsRunning = true;
        Coroutine run = StartCoroutine(Run(target ?? GameObject, onComplete, id));
        // A run that completed at once may have started the next one from its listeners; keep that one.
        if (id == _runId) _run = run;
    }

    /// <summary>
    /// Stops the run: the action in progress gets <see cref="GameAction.Stop"/>, no later action
    /// runs, and completion listeners are not called. A waiting routine that honours its Stop
    /// ends by itself; the list no longer waits for it.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        _stopRequested = true;
        GameAction? current = _current;
        StopCoroutine(_run);
        EndRun();
        current?.Stop();
    }

    private void EndRun()
    {
        _run = null;
        _current = null;
        IsRunning = false;
    }

    private IEnumerator Run(GameObject target, Action? onComplete, int id)
    {
        GameAction[] list = Compact();
        for (int i = 0; i < list.Length; i++)
        {
            GameAction a = list[i];
            if (a.IsDestroyed) continue;
            _current = a;
            if (!a.InstantExecute(target, list, i))
            {
                if (_stopRequested || id != _runId) yield break;
                yield return a.Execute(target, list, i);
            }
            if (_stopRequested || id != _runId) yield break;
        }
        EndRun();
        onFinish.Invoke();
        onComplete?.Invoke();
    }

    private GameAction[] Compact()
    {
        int n = 0;
        foreach (GameAction? a in actions)
            if (a != null) n++;
        bool same = n == _compact.Length;
        for (int i = 0, k = 0; same && i < actions.Count; i++)
        {
            if (actions[i] is not { } a) continue;
            same = ReferenceEquals(_compact[k++], a);
        }
        if (same) return _compact;
        var list = new GameAction[n];
        for (int i = 0, k = 0; i < actions.Count; i++)
            if (actions[i] is { } a) list[k++] = a;
        // A run still holding the old array keeps it; this one gets its own.
        _compact = list;
        return list;
    }

    protected override void OnDisable()
    {
        // The routine dies with the object's activity; the run is over.
        if (IsRunning)
        {
            GameAction? current = _current;
            _stopRequested = true;
            EndRun();
            current?.Stop();
        }
    }
}
