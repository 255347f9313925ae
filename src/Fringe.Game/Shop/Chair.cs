using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Events;

namespace Fringe.Game.Shop;

/// <summary>
/// One service station: its markers, whether it is free, and the service timer shown by a circular
/// bar over the chair. A chair with a customer holds a saved cash spot, so a customer still seated
/// when the shop closes is paid by a pile there next time.
/// </summary>
public sealed class Chair : Behaviour
{
    /// <summary>The chair's world-anchored element; its follower is a circle bar.</summary>
    public UIFollowObject? followObject;

    public Transform? AssistantPosition { get; set; }
    public Transform? CustomerPosition { get; set; }
    public Transform? CustomerExitPosition { get; set; }
    public Transform? SeatPosition { get; set; }

    /// <summary>The customer holding the chair.</summary>
    public Customer? Customer;

    /// <summary>An assistant has arrived for the current customer.</summary>
    public bool HasAssistant;

    public Animator? MirrorAnimator { get; set; }
    public Animator? ChairAnimator { get; set; }

    private bool _isFree = true;
    private CircularProgress? _timeBar;
    private Tween? _timer;
    private GameObject? _timerHolder;
    private Action? _timerDone;
    private readonly Action<float> _onTimerValue;
    private readonly Action _onTimerComplete;

    public Chair()
    {
        _onTimerValue = v =>
        {
            if (_timeBar != null) _timeBar.Progress = v;
        };
        _onTimerComplete = () =>
        {
            _timerHolder?.SetActive(false);
            Action? done = _timerDone;
            _timerDone = null;
            done?.Invoke();
        };
    }

    public bool IsFree
    {
        get => _isFree;
        set
        {
            _isFree = value;
            EventDispatcher.Instance.Raise(value ? ShopEvents.OnChairAvailable : ShopEvents.OnChairOccupied, GameObject);
        }
    }

    /// <summary>The service bar, once the chair has started.</summary>
    public CircularProgress? TimeBar => _timeBar;

    /// <summary>Identity number of this chair's saved cash spot (stable while the program runs).</summary>
    public int HashId => RuntimeHelpers.GetHashCode(GameObject);

    /// <summary>Where a pile for this chair's customer goes.</summary>
    public Vector3 CashSpot
    {
        get
        {
            Transform seat = SeatPosition ?? Transform;
            return seat.Position - 1.5f * seat.Forward + 0.8f * seat.Up;
        }
    }

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        // The follower is made during this same frame.
        yield return WaitForEndOfFrame.Instance;
        if (followObject?.Object is UIFollowCircleBar bar && bar.Bar != null)
        {
            _timeBar = bar.Bar;
            _timeBar.Transform.Parent?.GameObject.SetActive(false);
        }
        EventDispatcher.Instance.Raise(ShopEvents.OnChairAdded, GameObject);
    }

    protected override void OnDestroy()
    {
        if (_timer is { IsActive: true }) _timer.Kill();
    }

    public void Occupy(Customer customer)
    {
        Customer = customer;
        IsFree = false;
        CashSpawner.AddPosition(new CashSpawner.PositionData { position = CashSpot, hashId = HashId });
    }

    public void SetFree()
    {
        Customer = null;
        HasAssistant = false;
        // The spot goes before the chair is announced free: a waiting customer may take the chair
        // within that announcement, and its own spot must stay.
        CashSpawner.RemovePosition(HashId);
        IsFree = true;
    }

    /// <summary>Shows the bar and fills it over <paramref name="seconds"/> of game time, then hides it and calls back.</summary>
    public void StartTimer(float seconds, Action? onComplete)
    {
        GameObject? holder = _timeBar?.Transform.Parent?.GameObject;
        holder?.SetActive(true);
        if (_timeBar != null) _timeBar.Progress = 0f;
        if (_timer is { IsActive: true }) _timer.Kill();
        _timerHolder = holder;
        _timerDone = onComplete;
        Tween.Value(0f, 1f, MathF.Max(0f, seconds), _onTimerValue, ref _timer)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(_onTimerComplete);
    }

    public void SetAssistant()
    {
        HasAssistant = true;
        EventDispatcher.Instance.Raise(ShopEvents.OnChairAssistant, GameObject);
    }

    /// <summary>Seconds the furniture's "Ready" runs; its animators sleep the rest of the time.</summary>
    public const float ReadySeconds = 0.6f;

    /// <summary>The chair and its mirror play "Ready" (the chair has come into service).</summary>
    public void SetReady()
    {
        PlayReady(ChairAnimator);
        // A station's one animator may pose both.
        if (MirrorAnimator != ChairAnimator) PlayReady(MirrorAnimator);
    }

    // An animator at rest would still pose its furniture every frame: it runs only for the clip.
    private void PlayReady(Animator? animator)
    {
        if (animator == null || animator.IsDestroyed) return;
        animator.Enabled = true;
        if (!animator.Play("Ready", 0, 0f))
        {
            animator.Enabled = false;
            return;
        }
        Tween.DelayedCall(ReadySeconds, () => { if (!animator.IsDestroyed) animator.Enabled = false; }).SetTarget(animator);
    }
}
