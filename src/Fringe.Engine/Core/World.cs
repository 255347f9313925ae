/*
 * Drives a game frame by frame and owns what lives in it. A behaviour gets in through Activate,
 * which runs Awake and hands it to RefreshLive; that keeps the live list in step with enabled and
 * active state and queues the first Start. Step then walks this list and the phase callbacks in a
 * set order. While a frame runs, Destroy and LoadScene only take note of the request, and Step
 * carries it out once the frame flag is down. Exceptions from hooks and callbacks go through
 * ReportException, which logs or rethrows them.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Fringe.Engine.Input;

namespace Fringe.Engine.Core;

/// <summary>
/// The running game: objects, scenes, time, coroutines, services, settings, resources and randomness.
/// One world is current at a time. <see cref="Step"/> runs one frame in this order: poll input,
/// Start of new behaviours, fixed steps, Update, coroutines waiting for a frame/time/condition,
/// tweens, LateUpdate, render, UI, end-of-frame coroutines, present; then deferred destruction and
/// any pending scene load.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// Shared by all worlds, since the answer depends on the type alone; the reflection in
    /// ComputeHooks is too slow to repeat for each new behaviour.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookMask> HookCache = new();

    /// <summary>
    /// In order of registration, which is also the order the Find methods search, so the oldest
    /// match wins.
    /// </summary>
    private readonly List<GameObject> _objects = new();
    /// <summary>
    /// Behaviours that are enabled and active. One that leaves has its slot set to null instead of
    /// being removed, so a loop over the list keeps its indexes; CompactLive closes the holes after
    /// the frame.
    /// </summary>
    private readonly List<Behaviour?> _live = new();
    private int _liveHoles;
    private readonly List<Behaviour> _startQueue = new();
    /// <summary>
    /// Game objects and components whose destruction was asked for during a frame, in the order
    /// asked.
    /// </summary>
    private readonly List<object> _pendingDestroy = new();
    private readonly Dictionary<Type, object> _services = new();
    /// <summary>
    /// One callback list per LoopPhase, indexed by the enum's numeric value, so those values must
    /// run from 0 without gaps.
    /// </summary>
    private readonly List<Action>[] _phases;
    private readonly Dictionary<string, Action> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<Scene> _scenes = new();
    /// <summary>
    /// Holds one name: of several LoadScene calls in a frame, the last one counts.
    /// </summary>
    private string? _pendingScene;
    private int _sceneHandles;
    private Scene? _buildingScene;
    /// <summary>
    /// True while Step runs its phases. Destroy and LoadScene read it to choose between acting now
    /// and waiting for the end of the frame.
    /// </summary>
    private bool _inFrame;

    public static World? Current { get; private set; }

    /// <summary>The current world, or a clear error when none is running.</summary>
    public static World Require() => Current ?? throw new InvalidOperationException("no world is running; create a World (or TestWorld) first");

    public World(string dataPath, string? contentRoot = null, int seed = 1)
    {
        // Made absolute at once, so a later change of working directory does not move the data
        // folder.
        DataPath = Path.GetFullPath(dataPath);
        // The folder has to exist before the settings store, which reads its file when
        // constructed, ever writes to it.
        Directory.CreateDirectory(DataPath);
        Resources = new ResourceLoader(contentRoot ?? ContentFolder.Resolve());
        Settings = new SettingsStore(Path.Combine(DataPath, SettingsFileName));
        Random = new GameRandom(seed);
        Scheduler = new CoroutineScheduler(this);
        _phases = new List<Action>[Enum.GetValues<LoopPhase>().Length];
        for (int i = 0; i < _phases.Length; i++) _phases[i] = new List<Action>();
        // Kept out of _scenes, so a scene load, which unloads what that list holds, leaves its
        // objects alone. Only Quit destroys them.
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", ++_sceneHandles);
        _scenes.Add(ActiveScene);
        // Comes last, so a constructor that throws leaves the earlier world current. When it
        // succeeds, the newest world takes over.
        Current = this;
    }

    /// <summary>The stored settings' file in the data folder.</summary>
    public const string SettingsFileName = "settings.json";

    public string DataPath { get; }
    public ResourceLoader Resources { get; }
    public SettingsStore Settings { get; }
    public GameRandom Random { get; }
    public WorldTime Time { get; } = new();
    public InputState Input { get; } = new();
    internal CoroutineScheduler Scheduler { get; }

    /// <summary>
    /// Seconds on the clock that frame timing which changes what the game does is read from (the
    /// hair's choice of quality): the machine's clock, or in a test world its stepped real time, so
    /// a test sees the same frames however loaded the machine is.
    /// </summary>
    public Func<double> FrameClock { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    public bool IsPlaying { get; private set; } = true;
    public bool IsQuitting { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Rethrow exceptions from hooks instead of logging them (tests).</summary>
    public bool ThrowOnException { get; set; }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    /// <summary>
    /// A live view, not a copy: a scene load empties it and adds the new scene. The persistent
    /// scene is not in it.
    /// </summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    /// <summary>The scene new objects and owned resources join: the one being built, else the active one.</summary>
    public Scene ActiveSceneForNewObjects => _buildingScene ?? ActiveScene;
    /// <summary>
    /// True only during the end-of-frame coroutine pass, after the UI phase and before Present.
    /// </summary>
    public bool InEndOfFrame { get; private set; }
    public int ObjectCount => _objects.Count;
    public int RunningCoroutines => Scheduler.Count;

    /// <summary>Raised after a scene load with the previous and the new active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>
    /// Step does this too. Call it when code outside a frame uses statics such as Time, which read
    /// the current world, while more than one world exists.
    /// </summary>
    public void MakeCurrent() => Current = this;

    // ---------------------------------------------------------------- services and phases

    /// <summary>The world's service of type T, created and attached on first use.</summary>
    public T GetService<T>() where T : class, new()
    {
        // The key is exactly T: a service created under its own class is not found by asking for a
        // base class.
        if (_services.TryGetValue(typeof(T), out object? s)) return (T)s;
        var created = new T();
        // Stored before Attach runs, so an Attach that asks for this same service gets this
        // instance instead of creating another without end.
        _services[typeof(T)] = created;
        (created as IWorldService)?.Attach(this);
        return created;
    }

    /// <summary>
    /// Looks only, and unlike GetService never creates the service; when none is there the out
    /// value is null.
    /// </summary>
    public bool TryGetService<T>(out T? service) where T : class
    {
        bool found = _services.TryGetValue(typeof(T), out object? s);
        service = s as T;
        return found;
    }

    /// <summary>
    /// Callbacks of a phase run in the order they were added. One added twice runs twice, and
    /// RemovePhase takes off one entry per call.
    /// </summary>
    public void AddPhase(LoopPhase phase, Action callback) => _phases[(int)phase].Add(callback);
    public void RemovePhase(LoopPhase phase, Action callback) => _phases[(int)phase].Remove(callback);

    private void RunPhase(LoopPhase phase)
    {
        List<Action> list = _phases[(int)phase];
        // Goes by index and reads Count again each time, so a callback may add another to the same
        // phase; the new one runs in this same pass.
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { ReportException(e, $"{phase} service"); }
        }
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(float realDelta)
    {
        if (!IsPlaying) return;
        // With several worlds alive, hooks must see the clock and services of the one being
        // stepped.
        Current = this;
        _inFrame = true;
        try
        {
            Graphics.FrameTimeline.Mark("between frames");
            // Time goes first: the input call on the next line and everything after it read this
            // frame's deltas.
            Time.BeginFrame(realDelta);
            Input.BeginFrame(Time.UnscaledDeltaTime);
            RunPhase(LoopPhase.Input);
            RunStarts();
            RunFixedSteps();
            CallLive(HookMask.Update);
            Scheduler.FramePass();
            RunPhase(LoopPhase.Tweens);
            Graphics.FrameTimeline.Mark("update");
            CallLive(HookMask.LateUpdate);
            Graphics.FrameTimeline.Mark("late update");
            RunPhase(LoopPhase.PreRender);
            Graphics.FrameTimeline.Mark("pre-render (skinning)");
            RunPhase(LoopPhase.Render);
            Graphics.FrameTimeline.Mark("render: other draws");
            RunPhase(LoopPhase.UI);
            Graphics.FrameTimeline.Mark("ui");
            InEndOfFrame = true;
            Scheduler.EndOfFramePass();
            InEndOfFrame = false;
            RunPhase(LoopPhase.Present);
        }
        finally
        {
            // Repeated here because a rethrown exception skips the reset above. Flags left set
            // would make later Destroy and LoadScene calls wait for a frame that is not running.
            InEndOfFrame = false;
            _inFrame = false;
        }
        // The frame flag is already down, so a Destroy called from an OnDestroy hook in here acts
        // at once instead of queueing. If the frame threw, this is not reached and the queue waits
        // for the next Step.
        FlushDestroyed();
        // Runs after the flush, so the slots freed by destroyed behaviours are closed as well.
        CompactLive();
        if (_pendingScene != null)
        {
            string name = _pendingScene;
            // Cleared before loading, so a load that throws is not tried again on the next frame.
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    private void RunStarts()
    {
        // Behaviours created by a Start run their own Start in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Behaviour b = _startQueue[i];
            // Lowered before the check below: a behaviour disabled before its Start is skipped
            // here, and RefreshLive can queue it again when it is next enabled.
            b.StartQueued = false;
            if (!b.Live || b.Started) continue;
            // Set before the call, so a Start that throws, or that turns its behaviour off and on
            // again, is not run a second time.
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { ReportException(e, $"{b}.Start"); }
        }
        _startQueue.Clear();
    }

    private void RunFixedSteps()
    {
        WorldTime t = Time;
        // Frame time is saved up and spent in whole fixed steps, with the rest carried over. With
        // a step of 0.02 and a frame of 0.05, two steps run and 0.01 stays for the next frame.
        t.FixedAccumulator += t.DeltaTime;
        int steps = 0;
        // The small tolerance keeps rounding from putting off a step that is due, so the remainder
        // may end a hair below zero. A fixed step of zero or less runs nothing.
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-7 && t.FixedDeltaTime > 0f)
        {
            // Tested only when another step is due. The time still owed is then dropped, so a slow
            // frame does not cause ever more steps in the frames after it.
            if (steps == t.MaxFixedStepsPerFrame)
            {
                t.FixedAccumulator = 0;
                break;
            }
            t.FixedAccumulator -= t.FixedDeltaTime;
            // Moved forward before the hooks, so they see the time at the end of their step.
            t.FixedTimeD += t.FixedDeltaTime;
            // Time.DeltaTime and Time.TimeSinceStart give the fixed clock while this is set; the
            // finally block takes it back even when a hook throws.
            t.InFixedStep = true;
            try
            {
                CallLive(HookMask.FixedUpdate);
                RunPhase(LoopPhase.FixedStep);
            }
            finally { t.InFixedStep = false; }
            steps++;
        }
    }

    private void CallLive(HookMask hook)
    {
        // The count is taken once: a behaviour enabled during the pass is added at the end and
        // waits for the next pass.
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = _live[i];
            // Checked again for each slot, since an earlier hook in this pass may have disabled or
            // destroyed this behaviour. The hook mask spares calls to empty base methods.
            if (b == null || !b.Live || !b.Started || (b.Hooks & hook) == 0) continue;
            try
            {
                if (hook == HookMask.Update) b.Update();
                else if (hook == HookMask.LateUpdate) b.LateUpdate();
                else b.FixedUpdate();
            }
            catch (Exception e) { ReportException(e, $"{b}.{hook}"); }
        }
    }

    internal void ReportException(Exception e, string context)
    {
        // Rethrows with the stack trace of the place that first threw, which a plain throw of the
        // caught object would lose.
        if (ThrowOnException) ExceptionDispatchInfo.Capture(e).Throw();
        Log.Exception(e, context);
    }

    // ---------------------------------------------------------------- objects and components

    internal void Register(GameObject go) => _objects.Add(go);

    internal void InitBehaviour(Behaviour b) => b.Hooks = HookCache.GetOrAdd(b.GetType(), ComputeHooks);

    /// <summary>
    /// A hook counts as present when the method found is declared somewhere other than in Behaviour
    /// itself, that is, when a subclass at any level overrides it.
    /// </summary>
    private static HookMask ComputeHooks(Type t)
    {
        HookMask m = HookMask.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (t.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) m |= HookMask.Update;
        if (t.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) m |= HookMask.LateUpdate;
        if (t.GetMethod("FixedUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) m |= HookMask.FixedUpdate;
        return m;
    }

    internal void OnComponentAdded(Component c) { }

    /// <summary>Awake (once) and OnEnable when the component's object is active.</summary>
    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            // Set before Awake runs, so an Awake that leads back here does not run twice.
            c.Awoken = true;
            if (c is Behaviour ab)
            {
                try { ab.Awake(); }
                catch (Exception e) { ReportException(e, $"{ab}.Awake"); }
            }
        }
        // Works from the state as it is after Awake, so a behaviour that disabled or destroyed
        // itself there does not go live.
        if (c is Behaviour b) RefreshLive(b);
    }

    /// <summary>
    /// Brings one behaviour's live state in line with its flags. It does nothing when they already
    /// agree, so callers may call it after any change without running OnEnable or OnDisable twice.
    /// </summary>
    internal void RefreshLive(Behaviour b)
    {
        bool should = b.Enabled && b.Awoken && !b.IsDestroyed && b.GameObject.ActiveInHierarchy;
        if (should == b.Live) return;
        if (should)
        {
            b.Live = true;
            b.LiveIndex = _live.Count;
            _live.Add(b);
            try { b.OnEnable(); }
            catch (Exception e) { ReportException(e, $"{b}.OnEnable"); }
            // Live is tested again because OnEnable may have disabled the behaviour. Started and
            // StartQueued keep Start to one run and one place in the queue.
            if (!b.Started && !b.StartQueued && b.Live)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }
        }
        else
        {
            b.Live = false;
            if (b.LiveIndex >= 0 && b.LiveIndex < _live.Count && _live[b.LiveIndex] == b)
            {
                // Leaves a hole, as removing the entry would shift later behaviours under a
                // running CallLive and make their stored LiveIndex wrong.
                _live[b.LiveIndex] = null;
                _liveHoles++;
            }
            b.LiveIndex = -1;
            try { b.OnDisable(); }
            catch (Exception e) { ReportException(e, $"{b}.OnDisable"); }
        }
    }

    /// <summary>
    /// Slides the remaining behaviours down in their order and renews their indexes: [A, null, B]
    /// becomes [A, B], with B's index going from 2 to 1. Must not run while a loop is walking the
    /// list, so Step calls it after the frame.
    /// </summary>
    private void CompactLive()
    {
        if (_liveHoles == 0) return;
        int w = 0;
        for (int r = 0; r < _live.Count; r++)
        {
            Behaviour? b = _live[r];
            if (b == null) continue;
            b.LiveIndex = w;
            _live[w++] = b;
        }
        _live.RemoveRange(w, _live.Count - w);
        _liveHoles = 0;
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the matching hooks.</summary>
    internal void RefreshActive(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        // When this object's state stays the same, nothing below it needs a visit. An object
        // turned on under an inactive parent stops here.
        if (now == go.ActiveInHierarchyCached)
            return;
        go.ActiveInHierarchyCached = now;
        if (now)
        {
            // Snapshot: hooks may add components.
            IReadOnlyList<Component> comps = go.Components;
            for (int i = 0; i < comps.Count; i++) Activate(comps[i]);
        }
        else
        {
            IReadOnlyList<Component> comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b) continue;
                RefreshLive(b);
                // Coroutines are stopped here and not in RefreshLive, so also for a behaviour that
                // was already disabled when its object went inactive.
                b.StopAllCoroutines();
            }
        }
        for (int i = 0; i < go.Transform.ChildCount; i++) RefreshActive(go.Transform.GetChild(i).GameObject);
    }

    internal void Destroy(object target, bool immediate)
    {
        // During a frame the target stays whole until the frame ends; between frames, or when
        // immediate, it goes now. A target asked for twice is queued once.
        if (_inFrame && !immediate)
        {
            if (!_pendingDestroy.Contains(target)) _pendingDestroy.Add(target);
            return;
        }
        if (target is GameObject go) DestroyObjectNow(go);
        else if (target is Component c) DestroyComponentNow(c);
    }

    private void FlushDestroyed()
    {
        while (_pendingDestroy.Count > 0)
        {
            object t = _pendingDestroy[0];
            // Taken off the list before it is destroyed, so hooks that change the queue or throw
            // do not bring it back.
            _pendingDestroy.RemoveAt(0);
            if (t is GameObject go) DestroyObjectNow(go);
            else if (t is Component c) DestroyComponentNow(c);
        }
    }

    /// <summary>
    /// A behaviour gets OnDisable if it was live, then OnDestroy if it ever had Awake, and its
    /// resources are released only after both. The check on IsDestroyed makes a second call, even
    /// from inside these hooks, do nothing.
    /// </summary>
    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            // Has to come before RefreshLive, which sees the flag, takes the behaviour off the
            // live list and runs OnDisable.
            c.IsDestroyed = true;
            RefreshLive(b);
            if (b.Awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { ReportException(e, $"{b}.OnDestroy"); }
            }
        }
        c.IsDestroyed = true;
        try { c.ReleaseResources(); }
        catch (Exception e) { ReportException(e, $"{c}.ReleaseResources"); }
        c.GameObject.RemoveComponentEntry(c);
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Disable the whole subtree first, then destroy from the leaves up.
        go.SetActive(false);
        // The object leaves its parent and its scene's root list only afterwards, so OnDestroy
        // hooks still find it in its place.
        DestroySubtree(go);
        go.Transform.DetachForDestroy();
        go.SceneInternal?.RemoveRoot(go);
    }

    private void DestroySubtree(GameObject go)
    {
        // OnDestroy may destroy siblings at once, so each index is re-clamped to what is left.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i = Math.Min(i, go.Transform.ChildCount) - 1)
            DestroySubtree(go.Transform.GetChild(i).GameObject);
        IReadOnlyList<Component> comps = go.Components;
        // Hooks may remove further components, so the index is clamped here too: if i is 4 and
        // only 2 are left, the next index is min(4, 2) - 1 = 1.
        for (int i = comps.Count - 1; i >= 0; i = Math.Min(i, comps.Count) - 1)
        {
            Component c = comps[i];
            // The transform is marked destroyed last, below, so the other components can still use
            // it in their OnDestroy.
            if (c is Transform) continue;
            DestroyComponentNow(c);
        }
        go.IsDestroyed = true;
        go.Transform.IsDestroyed = true;
        _objects.Remove(go);
    }

    // ---------------------------------------------------------------- finding

    public GameObject? Find(string nameOrPath)
    {
        // With a slash the first part must name a root: "Level/Door/Handle" looks below each
        // active root "Level" for "Door/Handle", and "/Level" matches roots only. Without a slash,
        // an object at any depth matches.
        if (nameOrPath.Contains('/'))
        {
            string trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (GameObject go in _objects)
            {
                if (go.Transform.Parent != null || go.Name != rootName || !go.ActiveInHierarchy) continue;
                if (slash < 0) return go;
                Transform? t = go.Transform.Find(trimmed[(slash + 1)..]);
                // No return on a miss: another root of the same name may hold the path.
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (GameObject go in _objects)
            if (go.Name == nameOrPath && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (GameObject go in _objects)
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject go in _objects)
            if (go.Tag == tag && go.ActiveInHierarchy) list.Add(go);
        return list.ToArray();
    }

    /// <summary>
    /// T may be an interface as well as a component class. Unless includeInactive is set, objects
    /// inactive in the hierarchy and disabled behaviours are passed over.
    /// </summary>
    public T? FindAnyObjectByType<T>(bool includeInactive = false) where T : class
    {
        foreach (GameObject go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            IReadOnlyList<Component> comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c is not T t || c.IsDestroyed) continue;
                if (!includeInactive && c is Behaviour { Enabled: false }) continue;
                return t;
            }
        }
        return null;
    }

    public T[] FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (GameObject go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            IReadOnlyList<Component> comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c is not T t || c.IsDestroyed) continue;
                if (!includeInactive && c is Behaviour { Enabled: false }) continue;
                list.Add(t);
            }
        }
        return list.ToArray();
    }

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(string name, Action build) => _sceneBuilders[name] = build ?? throw new ArgumentNullException(nameof(build));

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    public IEnumerable<string> SceneNames => _sceneBuilders.Keys;

    /// <summary>Loads a registered scene: now when called between frames, at the end of the frame otherwise.</summary>
    public void LoadScene(string name)
    {
        // Checked at the call, so a wrong name fails where it was written and not at the end of
        // the frame.
        if (!_sceneBuilders.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' is registered (known: {string.Join(", ", _sceneBuilders.Keys)})", nameof(name));
        if (_inFrame) _pendingScene = name;
        else LoadSceneNow(name);
    }

    private void LoadSceneNow(string name)
    {
        Scene previous = ActiveScene;
        foreach (Scene s in _scenes)
        {
            DestroyRoots(s);
            // Released after the scene's objects are destroyed, so their OnDestroy hooks can still
            // use what the scene owns.
            s.ReleaseOwned();
            s.IsLoaded = false;
        }
        _scenes.Clear();
        var scene = new Scene(name, ++_sceneHandles);
        _scenes.Add(scene);
        // While the builder runs, ActiveScene is still the old, unloaded scene; this field is what
        // makes new objects join the new one.
        _buildingScene = scene;
        try { _sceneBuilders[name](); }
        catch (Exception e) { ReportException(e, $"building scene '{name}'"); }
        finally { _buildingScene = null; }
        // Reached also when the builder failed and the error was only logged: the partly built
        // scene becomes active.
        ActiveScene = scene;
        try { ActiveSceneChanged?.Invoke(previous, scene); }
        catch (Exception e) { ReportException(e, "active scene change"); }
    }

    // ---------------------------------------------------------------- application state

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        ForEachLive(static (b, v) => b.OnApplicationFocus(v), focused);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        ForEachLive(static (b, v) => b.OnApplicationPause(v), paused);
    }

    /// <summary>
    /// Only raises a flag, which Step does not act on; whoever drives the frames has to look at
    /// QuitRequested and call Quit.
    /// </summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every behaviour the application quits, then destroys every object.</summary>
    public void Quit()
    {
        if (IsQuitting || !IsPlaying) return;
        // Set first, so a hook that calls Quit again returns at once.
        IsQuitting = true;
        ForEachLive(static (b, _) => b.OnApplicationQuit(), false);
        // Quit may be called in the middle of a frame. With the flag down, a Destroy from the
        // hooks below acts at once, as no later flush will come; the queue can be dropped because
        // the scenes' objects are all destroyed here.
        _inFrame = false;
        _pendingDestroy.Clear();
        DestroyRoots(PersistentScene);
        foreach (Scene s in _scenes)
        {
            DestroyRoots(s);
            s.ReleaseOwned();
        }
        PersistentScene.ReleaseOwned();
        // Set last: hooks during the teardown still see a playing world, and from here on Step
        // does nothing.
        IsPlaying = false;
    }

    // Last root first; an OnDestroy that destroys other roots shortens the list under the loop.
    private void DestroyRoots(Scene scene)
    {
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = roots.Count - 1; i >= 0; i = Math.Min(i, roots.Count) - 1) DestroyObjectNow(roots[i]);
    }

    private void ForEachLive(Action<Behaviour, bool> call, bool value)
    {
        // Copied first, since a hook may enable or disable behaviours and so change the live list.
        // Behaviours still waiting for their Start are called too.
        var snapshot = new List<Behaviour>();
        foreach (Behaviour? b in _live)
            if (b is { Live: true }) snapshot.Add(b);
        foreach (Behaviour b in snapshot)
        {
            try { call(b, value); }
            catch (Exception e) { ReportException(e, $"{b} application hook"); }
        }
    }

    public void Dispose()
    {
        // Goes before the services are disposed, so OnDestroy hooks can still use them. A second
        // Dispose finds nothing left to do.
        Quit();
        foreach (object s in _services.Values)
            (s as IDisposable)?.Dispose();
        _services.Clear();
        // Another world may have become current since; disposing this one must not take that one
        // away.
        if (Current == this) Current = null;
    }
}
