using System.Collections;
using Fringe.Engine.Core;

namespace Fringe.Game.Core;

/// <summary>
/// Runs actions later: at the end of this frame, in the next frame, after a delay or repeatedly.
/// Delays and intervals are game time (they shrink when the game runs faster). Named delayed and
/// named repeating actions live in separate maps; scheduling a name again replaces the pending one
/// without running it. Everything runs as routines on the scheduler's object, which survives scene
/// loads.
/// </summary>
public sealed class CoroutineLoader : LazySingleton<CoroutineLoader>
{
    private readonly Dictionary<string, Coroutine> runningCoroutineDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Coroutine> runningRepeatingCoroutineDictionary = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public void LoadEndFrameAction(Action action) => StartCoroutine(AtEndOfFrame(action));

    public void LoadNextFrameAction(Action action) => StartCoroutine(NextFrame(action));

    public void LoadDelayedAction(Action action, float time) => StartCoroutine(Delayed(action, time, null));

    public void LoadDelayedAction(string name, Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(name);
        CancelAction(name);
        // Stored before it can fire: a zero delay still waits for the next frame.
        var holder = new Coroutine?[1];
        Coroutine c = StartCoroutine(Delayed(action, time, () =>
        {
            if (runningCoroutineDictionary.TryGetValue(name, out Coroutine? stored) && stored == holder[0])
                runningCoroutineDictionary.Remove(name);
        }));
        holder[0] = c;
        if (!c.IsDone) runningCoroutineDictionary[name] = c;
    }

    public void LoadDelayedAction(GameObject gameObject, Action action, float time) => LoadDelayedAction(gameObject.Name, action, time);

    public void CancelAction(string name)
    {
        if (name == null || !runningCoroutineDictionary.Remove(name, out Coroutine? c)) return;
        StopCoroutine(c);
    }

    public void CancelAction(GameObject gameObject) => CancelAction(gameObject.Name);

    public void LoadRepeatingAction(string name, Action action, float timeInterval)
    {
        ArgumentNullException.ThrowIfNull(name);
        CancelRepeatingAction(name);
        // The first run happens inside this call, before the routine's first wait.
        Coroutine c = StartCoroutine(Repeating(action, timeInterval));
        if (!c.IsDone) runningRepeatingCoroutineDictionary[name] = c;
    }

    public void LoadRepeatingAction(GameObject gameObject, Action action, float timeInterval)
        => LoadRepeatingAction(gameObject.Name, action, timeInterval);

    public void CancelRepeatingAction(string name)
    {
        if (name == null || !runningRepeatingCoroutineDictionary.Remove(name, out Coroutine? c)) return;
        StopCoroutine(c);
    }

    public void CancelRepeatingAction(GameObject gameObject) => CancelRepeatingAction(gameObject.Name);

    /// <summary>Starts a waiting routine on the scheduler's object.</summary>
    public Coroutine LoadAction(IEnumerator routine) => StartCoroutine(routine);

    /// <summary>Pending named delayed actions (for tests and diagnostics).</summary>
    public int PendingNamedCount => runningCoroutineDictionary.Count;

    private static IEnumerator AtEndOfFrame(Action action)
    {
        yield return WaitForEndOfFrame.Instance;
        action();
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    private static IEnumerator Delayed(Action action, float time, Action? forget)
    {
        yield return new WaitForSeconds(float.IsNaN(time) ? 0f : time);
        // Forget the name first, so an action that schedules the same name again keeps its new entry.
        forget?.Invoke();
        action();
    }

    private static IEnumerator Repeating(Action action, float interval)
    {
        action();
        var wait = new WaitForSeconds(float.IsNaN(interval) ? 0f : interval);
        while (true)
        {
            yield return wait;
            action();
        }
    }
}
