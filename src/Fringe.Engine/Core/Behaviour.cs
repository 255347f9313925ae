using System.Collections;

namespace Fringe.Engine.Core;

/// <summary>
/// A scripted component with the engine's hooks. Public fields are settings with defaults set in the
/// constructor; scenes set them after creation (or in the configure callback of AddComponent, which
/// runs before Awake).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Live;          // OnEnable has run and OnDisable has not
    internal bool Started;
    internal bool StartQueued;
    internal int LiveIndex = -1;
    internal readonly List<Coroutine> Coroutines = new();

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken || !IsAttached) return;
            GameObject.World.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Which hooks a subclass overrides, so the loop only calls what exists.
    internal HookMask Hooks;

    /// <summary>Starts a routine on this behaviour; it runs until its first wait before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(this, routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warning($"coroutine not started: '{GameObject.Name}' is inactive or destroyed");
            c.Finish();
            return c;
        }
        Coroutines.Add(c);
        GameObject.World.Scheduler.Start(c);
        return c;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine == null || coroutine.Owner != this) return;
        coroutine.Stop();
    }

    public void StopAllCoroutines()
    {
        for (int i = Coroutines.Count - 1; i >= 0; i--) Coroutines[i].Stop();
        Coroutines.Clear();
    }
}
