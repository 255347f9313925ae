/*
 * Exercises the two separate routes through EventManager: RaiseEvent calls the registered
 * listeners before it returns, while AddNotification queues events until someone polls for them.
 * It also covers the text form of typed events and what happens when listeners leave. The bus
 * belongs to the current world, so each test that uses it first creates a TestWorld.
 */
using Fringe.Engine.Core;
using Fringe.Game.Core;
using static Fringe.Game.Core.EventManager;

namespace Fringe.Game.Tests.Core;

public class EventManagerTests
{
    /// <summary>
    /// Writes entries such as "first:OnToolChanged:10". The cast means it may only be registered
    /// for events raised with an int argument.
    /// </summary>
    private sealed class Listener(List<string> log, string name)
    {
        public void On(BaseEvent e) => log.Add($"{name}:{e.identifier}:{((IntEvent)e).argument}");
    }

    [Fact]
    public void ListenersAreCalledInRegistrationOrderBeforeRaiseReturns()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        EventManager bus = EventManager.Instance!;
        bus.RegisterForEvent(Events.OnToolChanged, new Listener(log, "first").On);
        bus.RegisterForEvent(Events.OnToolChanged, new Listener(log, "second").On);
        bus.RaiseEvent(Events.OnToolChanged, 10, "Tool");
        Assert.Equal(new[] { "first:OnToolChanged:10", "second:OnToolChanged:10" }, log);
    }

    [Fact]
    public void EventsNobodyHearsAreLostAndUnregisteringWithAFreshCallbackWorks()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        EventManager bus = EventManager.Instance!;
        bus.RaiseEvent(Events.OnToolChanged, 1, "Tool");              // before anyone registered: lost
        var l = new Listener(log, "l");
        bus.RegisterForEvent(Events.OnToolChanged, l.On);
        Assert.Empty(log);
        // A new delegate over the same object and method equals the registered one, so removal
        // works by delegate equality and callers need not keep the first delegate.
        EventManager.UnRegisterForEvent(Events.OnToolChanged, new Action<BaseEvent>(l.On));
        bus.RaiseEvent(Events.OnToolChanged, 2, "Tool");              // last listener left: nobody, no failure
        // Removing a callback from an unknown event, or removing it a second time, must pass
        // quietly.
        EventManager.UnRegisterForEvent("never-registered", l.On);
        EventManager.UnRegisterForEvent(Events.OnToolChanged, l.On);  // not in the list any more
        Assert.Empty(log);
    }

    [Fact]
    public void QueuedNotificationsWaitForPollingOldestFirst()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        EventManager bus = EventManager.Instance!;
        bus.RegisterForEvent("X", new Listener(log, "l").On);
        // Queued events do not reach the listener even though it is registered for "X"; only the
        // raised 9 does. Polling then drains 1, 2, 3 in the order they were added.
        bus.AddNotification("X", 1, "n");
        bus.AddNotification("X", 2, "n");
        bus.AddNotification("X", 3, "n");
        bus.RaiseEvent("X", 9, "n");
        Assert.Equal(new[] { "l:X:9" }, log);                        // listeners saw only the raised one
        var polled = new List<int>();
        while (bus.TryGetPendingNotification("X", out BaseEvent? e)) polled.Add(((IntEvent)e!).argument);
        Assert.Equal(new[] { 1, 2, 3 }, polled);
        Assert.False(bus.TryGetPendingNotification("X", out BaseEvent? none));
        Assert.Null(none);
        // A name that was never queued gives false, just like a queue that has been emptied.
        Assert.False(bus.TryGetPendingNotification("never-queued", out _));
    }

    [Fact]
    public void TypedEventsCarryTheirArgumentAsText()
    {
        // The last constructor argument becomes the key in GenericParams and the value its text.
        // The plain event and the idle upgrade event leave the dictionary empty; the upgrade
        // carries its level in a property instead.
        var tool = new IntEvent(Events.OnToolChanged, 10, "Tool");
        Assert.Equal(new Dictionary<string, string> { ["Tool"] = "10" }, tool.GenericParams);
        Assert.Equal("True", new BoolEvent("b", true, "v").GenericParams["v"]);
        Assert.Equal("False", new BoolEvent("b", false, "v").GenericParams["v"]);
        Assert.Equal("0.5", new FloatEvent("f", 0.5f, "v").GenericParams["v"]);
        Assert.Equal("hi", new StringEvent("s", "hi", "v").GenericParams["v"]);
        Assert.Empty(new BaseEvent("e").GenericParams);
        var upgrade = new IdleUpgradeEvent(Events.OnIdleUpgrade, Shop.UpgradeType.Stations, 2);
        Assert.Empty(upgrade.GenericParams);
        Assert.Equal(2, upgrade.Level);
    }

    [Fact]
    public void ANestedRaiseIsDeliveredImmediately()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        EventManager bus = EventManager.Instance!;
        // If raises were queued, the log would read outer, outer end, inner. The nested one has to
        // finish inside the outer listener.
        bus.RegisterForEvent("outer", _ => { log.Add("outer"); bus.RaiseEvent("inner"); log.Add("outer end"); });
        bus.RegisterForEvent("inner", _ => log.Add("inner"));
        bus.RaiseEvent("outer");
        Assert.Equal(new[] { "outer", "inner", "outer end" }, log);
    }

    /// <summary>
    /// Registers in Start, so it needs one step before it is listening. OnDestroy goes through the
    /// static method, which needs no live bus; reading Instance there could ask for a new one
    /// during shutdown.
    /// </summary>
    private sealed class QuittingListener : Behaviour
    {
        protected override void Start() => EventManager.Instance!.RegisterForEvent(Events.OnToolChanged, On);
        protected override void OnDestroy() => EventManager.UnRegisterForEvent(Events.OnToolChanged, On);
        private void On(BaseEvent e) { }
    }

    [Fact]
    public void UnregisteringDuringQuitAfterTheBusIsGoneCreatesNoNewBus()
    {
        using var t = new TestWorld();
        new GameObject("listener").AddComponent<QuittingListener>();
        t.Step();
        t.World.Quit();   // the bus (persistent) goes first, then the listener unregisters
        Assert.Null(t.World.FindAnyObjectByType<EventManager>(includeInactive: true));
        Assert.Null(EventManager.Instance);
    }
}
