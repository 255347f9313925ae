/*
 * Turns shop events into the work of one assistant. A waiting event makes an idle assistant take
 * the head of its manager's queue, walk to that customer's chair and report there; the ready and
 * finished events then run the action lists, and finishing leads back to the queue. _isBusy gates
 * this loop: it is set on assignment, cleared in Free, and stops the wandering in between. Init
 * has to supply the manager first, because both the markers and the queue come from it.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Actions;
using Fringe.Framework.Events;
using Fringe.Game.Core;

namespace Fringe.Game.Shop;

/// <summary>
/// A barber: wanders between the manager's markers while idle, takes the oldest waiting customer,
/// walks to that chair and serves until the customer's time is over.
/// </summary>
public sealed class Assistant : BaseNPC
{
    public ActionList? onCustomerAssigned;
    public ActionList? startAttendingCustomer;
    public ActionList? stopAttendingCustomer;

    private bool _isBusy;
    private Customer? _currentCustomer;
    private Chair? _currentChair;
    private AssistantsManager? _assistantsManager;
    // The pending "back to start": due at this game time; a cancel or a later start makes earlier calls stale.
    private bool _backToStart;
    private double _backToStartAt;
    private readonly Action<GameObject?> _onWaiting, _onReady, _onFinished;
    private readonly Action _onReachedStart, _wanderAgain, _backToStartDue, _atChair, _free;

    public Assistant()
    {
        _onWaiting = OnCustomerWaiting;
        _onReady = OnCustomerReady;
        _onFinished = OnCustomerFinished;
        _onReachedStart = OnReachedStart;
        // The pending call is not withdrawn when work arrives, so it checks the state as it fires:
        // an assistant who took a customer during the pause stays on that job.
        _wanderAgain = () =>
        {
            if (!_isBusy && !IsDestroyed) GotToRandomMarker();
        };
        _backToStartDue = BackToStartDue;
        // Reads the chair on arrival, not when the walk begins, so nothing is reported once Free
        // has cleared it.
        _atChair = () => _currentChair?.SetAssistant();
        _free = Free;
    }

    public bool IsBusy => _isBusy;
    public Customer? CurrentCustomer => _currentCustomer;

    public void Init(AssistantsManager manager) => _assistantsManager = manager;

    protected override void OnEnable()
    {
        base.OnEnable();
        EventDispatcher events = EventDispatcher.Instance;
        events.Subscribe(ShopEvents.OnCustomerWaiting, _onWaiting);
        events.Subscribe(ShopEvents.OnCustomerReady, _onReady);
        events.Subscribe(ShopEvents.OnCustomerFinished, _onFinished);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (EventDispatcher.IsShuttingDown) return;
        EventDispatcher events = EventDispatcher.Instance;
        events.Unsubscribe(ShopEvents.OnCustomerWaiting, _onWaiting);
        events.Unsubscribe(ShopEvents.OnCustomerReady, _onReady);
        events.Unsubscribe(ShopEvents.OnCustomerFinished, _onFinished);
    }

    protected override void Start()
    {
        _isBusy = false;
        GotToRandomMarker();
    }

    private void GotToRandomMarker()
    {
        IReadOnlyList<Transform>? markers = _assistantsManager?.StartPositions;
        if (markers == null || markers.Count == 0) return;
        Transform m = markers[Rng.Range(0, markers.Count)];
        // Arrival pauses a second and then comes back here, which forms the wandering loop.
        // Walking to a chair replaces this callback, so the loop ends there and resumes through
        // BackToStart.
        GoTo(m.Position, m.Forward, _onReachedStart);
    }

    private void OnReachedStart() => CoroutineLoader.Instance?.LoadDelayedAction(_wanderAgain, 1f);

    private void OnCustomerWaiting(GameObject? customer)
    {
        if (debug) Log.Info(string.Format("Assistant {0} received OnCustomerWaiting: {1}", Name, customer?.Name));
        if (_isBusy) return;
        CheckNextCustomer();
    }

    private void CheckNextCustomer()
    {
        List<GameObject>? queue = _assistantsManager?.CustomersWaiting;
        if (debug) Log.Info(string.Format("CheckNextCustomer: {0} is busy: {1} customersWaiting: {2}", Name, _isBusy, queue?.Count ?? 0));
        if (_isBusy) return;
        CancelBackToStart();
        // The list belongs to the manager and is shared, so entries pruned here are gone for the
        // other assistants too.
        if (queue != null) queue.RemoveAll(static c => c == null || c.IsDestroyed);
        // With two idle assistants and one customer, the first to handle the event empties the
        // queue and the second ends up here.
        if (queue == null || queue.Count == 0)
        {
            BackToStart();
            return;
        }
        GameObject next = queue[0];
        // Taken off the queue before the assignment, so no other assistant can pick the same
        // customer.
        queue.RemoveAt(0);
        AssignCustomer(next);
    }

    // Waits 1 s of game time, then OnReachedStart (which pauses one more second and wanders).
    private void BackToStart()
    {
        _backToStart = true;
        _backToStartAt = GameObject.World.Time.TimeD + 1.0;
        CoroutineLoader.Instance?.LoadDelayedAction(_backToStartDue, 1f);
    }

    private void BackToStartDue()
    {
        // Compares with the newest due time. If a wait begun at 0.0 s is cancelled and another
        // begins at 0.5 s, the first call comes at 1.0, finds 1.5 due and returns; the second one
        // passes. The tiny margin absorbs rounding in the sum.
        if (!_backToStart || IsDestroyed || !GameObject.ActiveInHierarchy || GameObject.World.Time.TimeD < _backToStartAt - 1e-9) return;
        _backToStart = false;
        if (debug) Log.Info("Assistant " + Name + " back to start");
        OnReachedStart();
    }

    private void CancelBackToStart() => _backToStart = false;

    private void AssignCustomer(GameObject customerObject)
    {
        if (debug) Log.Info(string.Format("Assigning customer {0} to {1} isBusy: {2}", customerObject.Name, Name, _isBusy));
        if (_isBusy) return;
        CancelBackToStart();
        Run(onCustomerAssigned);
        _isBusy = true;
        _currentCustomer = customerObject.GetComponent<Customer>();
        _currentChair = _currentCustomer?.CurrentChair;
        Chair? chair = _currentChair;
        // The chair hears of the assistant only after the walk; a chair without a standing
        // position is told at once.
        if (chair?.AssistantPosition != null) GoTo(chair.AssistantPosition, _atChair);
        else chair?.SetAssistant();
    }

    private void OnCustomerReady(GameObject? customer)
    {
        if (debug) Log.Info(string.Format("Assistant {0} received OnCustomerReady: {1}", Name, customer?.Name));
        // The event concerns one customer but reaches the other assistants as well, so each reacts
        // only to its own.
        if (_currentCustomer == null || customer != _currentCustomer.GameObject) return;
        Run(startAttendingCustomer);
    }

    private void OnCustomerFinished(GameObject? customer)
    {
        if (debug) Log.Info(string.Format("Assistant {0} received OnCustomerFinished: {1}", Name, customer?.Name));
        if (_currentCustomer == null || customer != _currentCustomer.GameObject) return;
        ActionList? list = stopAttendingCustomer;
        // With no list able to run, onFinish could not be relied on to release the assistant, so
        // that happens directly.
        if (list == null || !list.GameObject.ActiveInHierarchy)
        {
            Free();
            return;
        }
        // The same list serves one customer after another; clearing it first keeps Free registered
        // just once. Listeners added elsewhere to onFinish are dropped too.
        list.onFinish.RemoveAllListeners();
        list.onFinish.AddListener(_free);
        list.Execute(GameObject);
    }

    private void Free()
    {
        _currentCustomer = null;
        _currentChair = null;
        // Must be cleared before the queue is checked, since CheckNextCustomer returns at once for
        // a busy assistant.
        _isBusy = false;
        CheckNextCustomer();
    }

    private void Run(ActionList? list)
    {
        if (list != null && list.GameObject.ActiveInHierarchy) list.Execute(GameObject);
    }
}
