using System.Collections;
using System.Runtime.ExceptionServices;
using Fringe.Engine.Core;

namespace Fringe.Game.Core;

/// <summary>
/// Runs actions later: at the end of this frame, in the next frame, after a delay or repeatedly.
/// Delays and intervals are game time (they shrink when the game runs faster). Named delayed and
/// named repeating actions live in separate maps; scheduling a name again replaces the pending one
/// without running it. Timed actions wait in one queue, run in the order they were scheduled by a
/// single routine on the scheduler's object (which survives scene loads), so scheduling a cached
/// delegate allocates nothing.
/// </summary>
public sealed class CoroutineLoader : LazySingleton<CoroutineLoader>
{
    private struct Pending
    {
        public Action Action;
        public long Serial;
        public long ScheduledFrame;
        public double DueTime;
        public float Interval;   // repeating: seconds between runs; else negative
        public string? Name;      // named: live while its map still holds this serial
    }

    private readonly Dictionary<string, long> runningCoroutineDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> runningRepeatingCoroutineDictionary = new(StringComparer.Ordinal);
    private readonly List<Pending> _queue = new(32);
    private long _serial;
    private Coroutine? _pump;

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnable() => StartPump();

    // An action that threw ended the pump's routine (the world reported it); the queue goes on.
    protected override void Update()
    {
        if (_pump is { IsDone: true }) StartPump();
    }

    public void LoadEndFrameAction(Action action) => StartCoroutine(AtEndOfFrame(action));

    public void LoadNextFrameAction(Action action) => Enqueue(action, 0f, -1f, null);

    public void LoadDelayedAction(Action action, float time) => Enqueue(action, time, -1f, null);

    public void LoadDelayedAction(string name, Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Stored before it can fire: a zero delay still waits for the next frame.
        runningCoroutineDictionary[name] = Enqueue(action, time, -1f, name);
    }

    public void LoadDelayedAction(GameObject gameObject, Action action, float time) => LoadDelayedAction(gameObject.Name, action, time);

    public void CancelAction(string name)
    {
        if (name != null) runningCoroutineDictionary.Remove(name);
    }

    public void CancelAction(GameObject gameObject) => CancelAction(gameObject.Name);

    public void LoadRepeatingAction(string name, Action action, float timeInterval)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        CancelRepeatingAction(name);
        // The first run happens inside this call, before the first wait.
        long serial = ++_serial;
        runningRepeatingCoroutineDictionary[name] = serial;
        action();
        if (!runningRepeatingCoroutineDictionary.TryGetValue(name, out long live) || live != serial) return;
        float interval = float.IsNaN(timeInterval) ? 0f : timeInterval;
        _queue.Add(new Pending
        {
            Action = action, Serial = serial, ScheduledFrame = Clock.FrameCount, DueTime = Clock.TimeD + interval,
            Interval = MathF.Max(0f, interval), Name = name,
        });
    }

    public void LoadRepeatingAction(GameObject gameObject, Action action, float timeInterval)
        => LoadRepeatingAction(gameObject.Name, action, timeInterval);

    public void CancelRepeatingAction(string name)
    {
        if (name != null) runningRepeatingCoroutineDictionary.Remove(name);
    }

    public void CancelRepeatingAction(GameObject gameObject) => CancelRepeatingAction(gameObject.Name);

    /// <summary>Starts a waiting routine on the scheduler's object.</summary>
    public Coroutine LoadAction(IEnumerator routine) => StartCoroutine(routine);

    /// <summary>Pending named delayed actions (for tests and diagnostics).</summary>
    public int PendingNamedCount => runningCoroutineDictionary.Count;

    private long Enqueue(Action action, float time, float interval, string? name)
    {
        ArgumentNullException.ThrowIfNull(action);
        long serial = ++_serial;
        _queue.Add(new Pending
        {
            Action = action, Serial = serial, ScheduledFrame = Clock.FrameCount,
            DueTime = Clock.TimeD + (float.IsNaN(time) ? 0f : time), Interval = interval, Name = name,
        });
        return serial;
    }

    private WorldTime Clock => GameObject.World.Time;

    private void StartPump() => _pump = StartCoroutine(Pump());

    private IEnumerator Pump()
    {
        while (true)
        {
            yield return null;
            RunDue();
        }
    }

    private bool Live(in Pending p)
    {
        if (p.Name == null) return true;
        Dictionary<string, long> map = p.Interval >= 0f ? runningRepeatingCoroutineDictionary : runningCoroutineDictionary;
        return map.TryGetValue(p.Name, out long serial) && serial == p.Serial;
    }

    // Actions scheduled while this runs are appended and wait at least for the next frame.
    private void RunDue()
    {
        long frame = Clock.FrameCount;
        double now = Clock.TimeD;
        int count = _queue.Count, kept = 0;
        Exception? failed = null;
        for (int i = 0; i < count; i++)
        {
            Pending p = _queue[i];
            if (!Live(p)) continue;
            if (frame <= p.ScheduledFrame || now < p.DueTime - 1e-9)
            {
                _queue[kept++] = p;
                continue;
            }
            // Forget the name first, so an action that schedules the same name again keeps its new entry.
            if (p.Name != null && p.Interval < 0f) runningCoroutineDictionary.Remove(p.Name);
            try { p.Action(); }
            catch (Exception e) { failed ??= e; }
            if (p.Interval >= 0f && Live(p))
            {
                p.ScheduledFrame = frame;
                p.DueTime = Clock.TimeD + p.Interval;
                _queue[kept++] = p;
            }
        }
        for (int i = count; i < _queue.Count; i++) _queue[kept++] = _queue[i];
        _queue.RemoveRange(kept, _queue.Count - kept);
        if (failed != null) ExceptionDispatchInfo.Capture(failed).Throw();
    }

    private static IEnumerator AtEndOfFrame(Action action)
    {
        yield return WaitForEndOfFrame.Instance;
        action();
    }
}
