/*
 * Turns sideways finger movement into one number, _currentValue, and shows it as an animation pose
 * and a bar. The finger handlers add to it; Update reads it, poses the animator and raises the
 * completion event. Both need canActivate, which "ready-to-cut" sets, and the braid tool selected
 * through the tool-changed event. The subscriptions last from Awake to OnDestroy, so they stay in
 * place when Start deactivates the object.
 */
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Game.Level;
using Fringe.Game.UI;

namespace Fringe.Game.Tools;

/// <summary>
/// The braid tool: horizontal swipes plait the client's braid (its animation plays forward with
/// the progress) until it is done, then "braid-complete" is raised once. Slow movement still
/// creeps forward a little. Without a braid on the client the tool switches itself off.
/// </summary>
public sealed class BraidTool : Behaviour
{
    public const string BraidTag = "Braid";
    public const string CompleteEvent = "braid-complete";

    public bool canActivate;
    /// <summary>Keeps the bar beside the client's jaw.</summary>
    public UIPositionConstraint? positionConstraint;
    public Slider? progressBar;
    public float progressDamp = 10f;
    /// <summary>Scaled screen movement of a full-strength swipe frame.</summary>
    public float maxSwipe = 300f;
    /// <summary>Fraction of <see cref="maxSwipe"/> below which a frame only creeps.</summary>
    public float minPercent = 0.2f;
    public float swipeIncrementValue = 0.1f;
    public float inactiveIncrementValue = 0.001f;
    public readonly CallbackList onActive = new();
    public readonly CallbackList onInactive = new();

    private bool _fingerDown;
    private Animator? _animator;
    private float _currentValue;
    private float _lastHapticTrigger;
    private Tool _currentTool;
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegate instance that was subscribed; a
    /// lambda written again in OnDestroy would not match.
    /// </summary>
    private readonly Action<Finger> _onDown, _onUp, _onUpdate;
    private readonly Action<GameObject?> _onReadyToCut;
    private readonly Action<Core.EventManager.BaseEvent> _onToolChanged;

    public BraidTool()
    {
        _onDown = _ => FingerDown();
        _onUp = _ => FingerUp();
        _onUpdate = FingerUpdate;
        _onReadyToCut = _ => ReadyToCut();
        _onToolChanged = e => { if (e is Core.EventManager.IntEvent t) _currentTool = (Tool)t.argument; };
    }

    /// <summary>Braid progress, 0 to 1.</summary>
    public float Progress => _currentValue;
    /// <summary>
    /// Tested with &gt;= because the last step can overshoot: 0.95 plus a full swipe of 0.1 gives
    /// 1.05.
    /// </summary>
    public bool IsDone => _currentValue >= 1f;

    protected override void Awake()
    {
        HideBar();
        GameInput.OnFingerDown += _onDown;
        GameInput.OnFingerUp += _onUp;
        GameInput.OnFingerUpdate += _onUpdate;
        EventDispatcher.Instance.Subscribe("ready-to-cut", _onReadyToCut);
        Core.EventManager.Instance?.RegisterForEvent(Core.EventManager.Events.OnToolChanged, _onToolChanged);
    }

    protected override void Start()
    {
        GameObject? braid = GameObject.World.FindWithTag(BraidTag);
        if (braid == null)
        {
            GameObject.SetActive(false);
            return;
        }
        _animator = braid.GetComponentInChildren<Animator>();
        // Speed 0 stops the clip from running by itself; Update sets the pose from the progress
        // instead.
        if (_animator != null) _animator.Speed = 0f;
    }

    protected override void Update()
    {
        if (!canActivate || _currentTool != Tool.Braid) return;
        bool barShown = progressBar != null && progressBar.GameObject.ActiveSelf;
        // The visible bar doubles as the once-only latch: HideBar below makes this test fail from
        // the next frame on. FingerUp can't hide the bar first, since Acts is already false at
        // full progress.
        if (_currentValue >= 1f && barShown)
        {
            EventDispatcher.Instance.Raise(CompleteEvent, GameObject);
            HideBar();
            return;
        }
        _animator?.Play("Default", 0, MathX.Clamp01(_currentValue));
        // The bar trails the progress: at 0.02 s a frame and a damp of 10 it closes a fifth of the
        // gap. Completion therefore tests _currentValue, not the bar.
        if (progressBar != null) progressBar.Value = MathX.Lerp(progressBar.Value, _currentValue, Time.UnscaledDeltaTime * progressDamp);
    }

    protected override void OnDestroy()
    {
        GameInput.OnFingerDown -= _onDown;
        GameInput.OnFingerUp -= _onUp;
        GameInput.OnFingerUpdate -= _onUpdate;
        // The input handlers are removed before this check because they don't go through the
        // dispatcher, whose Instance is left alone during shutdown.
        if (EventDispatcher.IsShuttingDown) return;
        EventDispatcher.Instance.Unsubscribe("ready-to-cut", _onReadyToCut);
        Core.EventManager.UnRegisterForEvent(Core.EventManager.Events.OnToolChanged, _onToolChanged);
    }

    /// <summary>
    /// IsActiveAndEnabled matters here because input events still arrive while the object is
    /// inactive.
    /// </summary>
    private bool Acts => canActivate && _currentTool == Tool.Braid && _currentValue < 1f && IsActiveAndEnabled;

    private void ReadyToCut()
    {
        if (positionConstraint != null) positionConstraint.source = LevelManager.Instance?.Jaw;
        canActivate = true;
    }

    private void FingerDown()
    {
        if (!Acts) return;
        _fingerDown = true;
        progressBar?.GameObject.SetActive(true);
        onActive.Invoke();
    }

    private void FingerUp()
    {
        if (!Acts) return;
        _fingerDown = false;
        HideBar();
        onInactive.Invoke();
    }

    private void FingerUpdate(Finger finger)
    {
        if (!Acts || !_fingerDown) return;
        // Left and right count alike, and vertical movement is ignored. With the defaults, a delta
        // of -150 gives r = 0.5 and adds 0.05, while a delta of 30 gives r = 0.1, below
        // minPercent, and adds 0.001.
        float s = MathX.Clamp(MathF.Abs(finger.ScaledDelta.X), 0f, maxSwipe);
        float r = maxSwipe > 0f ? s / maxSwipe : 0f;
        HairToolManager? m = HairToolManager.Instance;
        if (r >= minPercent)
        {
            _currentValue += r * swipeIncrementValue;
            m?.TriggerHairEvent();
            return;
        }
        _currentValue += inactiveIncrementValue;
        float now = Time.TimeSinceStart;
        // Creeping asks for a hair event at most every 0.1 s; the swipe branch asks on each call
        // and relies on the manager's own interval.
        if (now < _lastHapticTrigger) return;
        _lastHapticTrigger = now + 0.1f;
        m?.TriggerHairEvent();
    }

    private void HideBar()
    {
        if (progressBar == null || !progressBar.GameObject.ActiveSelf) return;
        // Only the display is reset. The progress stays, so on the next touch the bar climbs from
        // 0 back to it.
        progressBar.Value = 0f;
        progressBar.GameObject.SetActive(false);
    }
}
