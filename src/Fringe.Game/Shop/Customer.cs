using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;
using Fringe.Engine.Tweening;
using Fringe.Framework.Actions;
using Fringe.Framework.Characters;
using Fringe.Framework.Events;
using Fringe.Framework.Pooling;
using Fringe.Framework.Variables;
using Fringe.Game.Core;

namespace Fringe.Game.Shop;

/// <summary>
/// A shop customer: walks in to the entry, queues behind earlier customers (its sphere trigger
/// stops it at their bodies), takes the first free chair, sits, waits for an assistant, is served
/// for the catalogue's attention time and walks out. What it visibly does at each step is in its
/// action lists. Customers are pooled: leaving the shop puts one back in the pool, and each
/// activation starts a fresh visit.
/// </summary>
public sealed class Customer : BaseNPC, ITriggerListener
{
    /// <summary>Seconds (real time) between getting a chair and walking to it.</summary>
    public float gotoChairDelay = 0.25f;

    /// <summary>Seconds before walking on after the blocking character moved away.</summary>
    public float enableDelayTime = 0.2f;

    /// <summary>Set to the chair's seat marker object when a chair is assigned.</summary>
    public VariableReference sitPosition = new();

    /// <summary>Set to the chair's customer-position marker object when a chair is assigned.</summary>
    public VariableReference endPosition = new();

    public ActionList? onSitDown;
    public ActionList? onSitUp;
    public ActionList? onStandMoving;
    public ActionList? onStandWaiting;
    public ActionList? onLeave;

    private CustomersData? _data;
    private Chair? _currentChair;
    private Transform? _exit;
    private bool _isInitialized;
    private readonly List<string> _turnOfObjects = ["cap", "Beard", "Eyebrown", "Hair_base", "_Collider"];
    private bool _isBusy;
    private SphereCollider? _collider;
    private ChairsManager? _chairsManager;
    private readonly List<Collider> _blockers = new();
    private readonly Action<GameObject?> _onChairAvailable;
    private readonly Action<GameObject?> _onChairAssistant;
    private readonly List<Renderer> _renderers = new();
    private Tween? _modelTimer, _chairTimer, _exitTimer;
    private readonly Action _randomAnimationStart, _atEntry, _walkToChair, _arrivedAtChair, _satDown, _finish, _leave, _leftList,
        _walkOut, _walkToExit, _goBack, _enableMovement, _disableMovement;

    public Customer()
    {
        _onChairAvailable = OnChairAvailable;
        _onChairAssistant = OnChairAssistant;
        _randomAnimationStart = RandomAnimationStat;
        _atEntry = OnArrivedAtEntry;
        _walkToChair = WalkToChair;
        _arrivedAtChair = OnArrivedAtChair;
        _satDown = OnSatDown;
        _finish = OnFinish;
        _leave = Leave;
        _leftList = OnLeft;
        _walkOut = WalkOut;
        _walkToExit = WalkToExit;
        _goBack = GoBackToPool;
        _enableMovement = EnableMovement;
        _disableMovement = DisableMovement;
    }

    /// <summary>Spawn order number, set by the manager.</summary>
    public int Index { get; set; }

    public Chair? CurrentChair => _currentChair;

    /// <summary>A chair has been assigned; the customer no longer queues.</summary>
    public bool IsBusy => _isBusy;

    protected override void Awake()
    {
        foreach (SphereCollider s in GetComponents<SphereCollider>())
            if (s.IsTrigger) { _collider = s; break; }
    }

    // Each activation is a new visit: nothing of the last one is left over.
    protected override void OnEnable()
    {
        base.OnEnable();
        _isInitialized = false;
        _isBusy = false;
        _currentChair = null;
        _exit = null;
        _data = null;
        _chairsManager = null;
        _currentTarget = null;
        _onReachedTarget = null;
        _blockers.Clear();
        if (_collider != null) _collider.Enabled = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unsubscribe();
        if (GameObject.World.TryGetService(out TweenRunner? tweens)) tweens!.Kill(this);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (EventDispatcher.IsShuttingDown) return;
        EventDispatcher events = EventDispatcher.Instance;
        events.Unsubscribe(ShopEvents.OnChairAdded, _onChairAvailable);
        events.Unsubscribe(ShopEvents.OnChairAvailable, _onChairAvailable);
        events.Unsubscribe(ShopEvents.OnChairAssistant, _onChairAssistant);
    }

    // ------------------------------------------------------------------ model

    /// <summary>Wears a new instance of <paramref name="model"/>, with the shop's hidden parts off.</summary>
    public void SetupModel(ObjectTemplate? model)
    {
        if (model == null) return;
        if (Character is not { } c) return;
        c.ChangeModel(model);
        Tween0(0.1f, _randomAnimationStart, ref _modelTimer);
        _renderers.Clear();
        GameObject.CollectInChildren(_renderers, includeInactive: true);
        foreach (Renderer r in _renderers)
        {
            string name = r.GameObject.Name;
            foreach (string part in _turnOfObjects)
            {
                if (!name.Contains(part, StringComparison.Ordinal)) continue;
                r.GameObject.SetActive(false);
                break;
            }
        }
        _renderers.Clear();
    }

    // A real-time delay tied to this customer: it dies with the visit when the customer is put away.
    private void Tween0(float realSeconds, Action action, ref Tween? slot)
        => Tween.DelayedCall(realSeconds, action, realTime: true, ref slot).SetTarget(this);

    /// <summary>Walks in to <paramref name="entry"/>, then looks for a chair (<see cref="WaitForChair"/>).</summary>
    public void WalkIn(Transform entry, ChairsManager? chairsManager, CustomersData? customersData, Transform? exit)
    {
        _chairsManager = chairsManager;
        _data = customersData;
        _exit = exit;
        GoTo(entry, _atEntry);
    }

    private void OnArrivedAtEntry()
    {
        if (_chairsManager != null && _data != null && _exit != null) WaitForChair(_chairsManager, _data, _exit);
    }

    // ------------------------------------------------------------------ the line

    public void OnTriggerEnter(Collider other)
    {
        if (_isBusy || !Enabled) return;
        Customer? c = other.GameObject.GetComponentInParent<Customer>();
        if (c != null && c.Index > Index) return;
        SetCanMove(other, false, 0f);
    }

    public void OnTriggerExit(Collider other)
    {
        if (_isBusy) return;
        SetCanMove(other, true, enableDelayTime);
    }

    private void SetCanMove(Collider other, bool canMove, float delay)
    {
        if (other.IsTrigger || other.GameObject == GameObject || !other.CompareTag("Character")) return;
        if (canMove) _blockers.Remove(other);
        else if (!_blockers.Contains(other)) _blockers.Add(other);
        Action step = canMove ? _enableMovement : _disableMovement;
        if (delay != 0f) CoroutineLoader.Instance?.LoadDelayedAction(step, delay);
        else step();
    }

    private void DisableMovement()
    {
        if (_isBusy || IsDestroyed) return;
        Run(onStandWaiting);
        StopWalking();
    }

    private void EnableMovement()
    {
        if (_isBusy || IsDestroyed) return;
        // Someone else still stands in the way: keep waiting for them to move too.
        _blockers.RemoveAll(static b => b.IsDestroyed || !b.IsActiveAndEnabled);
        if (_blockers.Count > 0) return;
        Run(onStandMoving);
        if (_currentTarget != null) GoTo(_currentTarget, _onReachedTarget);
    }

    // ------------------------------------------------------------------ the chair

    /// <summary>Called on arrival at the entry: takes a free chair or waits for one (once per customer).</summary>
    public void WaitForChair(ChairsManager chairsManager, CustomersData customersData, Transform exit)
    {
        if (_isInitialized) return;
        _isInitialized = true;
        _exit = exit;
        _data = customersData;
        _chairsManager = chairsManager;
        Chair? chair = chairsManager.GetChair();
        if (debug) Log.Info(string.Format("Setup customer {0} to chair {1}", Name, chair?.Name ?? "none"));
        if (chair != null)
        {
            AssignChair(chair);
            return;
        }
        EventDispatcher events = EventDispatcher.Instance;
        events.Subscribe(ShopEvents.OnChairAdded, _onChairAvailable);
        events.Subscribe(ShopEvents.OnChairAvailable, _onChairAvailable);
    }

    private void OnChairAvailable(GameObject? chairObject)
    {
        Chair? chair = chairObject?.GetComponent<Chair>();
        if (debug) Log.Info(string.Format("OnChairAvailable {0} for customer: {1} isFree: {2}", chairObject?.Name, Name, chair?.IsFree));
        if (_isBusy || chair == null || !chair.IsFree || !chair.GameObject.ActiveInHierarchy) return;
        EventDispatcher events = EventDispatcher.Instance;
        events.Unsubscribe(ShopEvents.OnChairAdded, _onChairAvailable);
        events.Unsubscribe(ShopEvents.OnChairAvailable, _onChairAvailable);
        AssignChair(chair);
    }

    private void AssignChair(Chair chair)
    {
        if (debug) Log.Info("AssignChair " + chair.Name + " for customer: " + Name);
        EventDispatcher.Instance.Raise(ShopEvents.OnCustomerGotSeat, GameObject);
        sitPosition.Set(chair.SeatPosition?.GameObject, GameObject);
        endPosition.Set(chair.CustomerPosition?.GameObject, GameObject);
        chair.Occupy(this);
        _isBusy = true;
        _currentChair = chair;
        _blockers.Clear();
        if (_collider != null) _collider.Enabled = false;
        Tween0(gotoChairDelay, _walkToChair, ref _chairTimer);
    }

    private void WalkToChair()
    {
        if (_currentChair?.CustomerPosition is { } at) GoTo(at, _arrivedAtChair);
        else OnArrivedAtChair();
    }

    private void OnArrivedAtChair()
    {
        if (debug) Log.Info("Customer " + Name + " arrived to chair " + _currentChair?.Name);
        RunThen(onSitDown, _satDown);
    }

    private void OnSatDown()
    {
        Chair? chair = _currentChair;
        if (chair == null) return;
        if (debug) Log.Info(string.Format("Customer {0} finished sit down, hasAssistant: {1}", Name, chair.HasAssistant));
        if (chair.HasAssistant)
        {
            BeginHaircut();
            return;
        }
        EventDispatcher.Instance.Raise(ShopEvents.OnCustomerWaiting, GameObject);
        EventDispatcher.Instance.Subscribe(ShopEvents.OnChairAssistant, _onChairAssistant);
    }

    private void OnChairAssistant(GameObject? chairObject)
    {
        if (_currentChair == null || chairObject != _currentChair.GameObject) return;
        EventDispatcher.Instance.Unsubscribe(ShopEvents.OnChairAssistant, _onChairAssistant);
        BeginHaircut();
    }

    private void BeginHaircut()
    {
        EventDispatcher.Instance.Raise(ShopEvents.OnCustomerReady, GameObject);
        _currentChair?.StartTimer(_data?.AttentionTime ?? 0f, _finish);
    }

    private void OnFinish()
    {
        if (IsDestroyed) return;
        EventDispatcher.Instance.Raise(ShopEvents.OnCustomerFinished, GameObject);
        RunThen(onSitUp, _leave);
    }

    private void Leave() => RunThen(onLeave, _leftList);

    private void OnLeft()
    {
        Chair? chair = _currentChair;
        chair?.SetFree();
        if (chair?.CustomerExitPosition != null) GoTo(chair.CustomerExitPosition, _walkOut);
        else WalkOut();
    }

    private void WalkOut() => Tween0(0.1f, _walkToExit, ref _exitTimer);

    private void WalkToExit()
    {
        if (_exit != null) GoTo(_exit, _goBack);
        else GoBackToPool();
    }

    // Out of the door: back to the pool for the next visit.
    private void GoBackToPool()
    {
        if (!IsDestroyed) GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ helpers

    private void Run(ActionList? list)
    {
        if (list != null && list.GameObject.ActiveInHierarchy) list.Execute(GameObject);
    }

    // The list's completion listeners are replaced by the next step; a missing list goes straight on.
    private void RunThen(ActionList? list, Action next)
    {
        if (list == null || !list.GameObject.ActiveInHierarchy)
        {
            next();
            return;
        }
        list.onFinish.RemoveAllListeners();
        list.onFinish.AddListener(next);
        list.Execute(GameObject);
    }
}
