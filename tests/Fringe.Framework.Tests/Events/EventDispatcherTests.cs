/*
 * Checks the order, timing and subscription rules of EventDispatcher, which is reached through its
 * static Instance inside a TestWorld. Listeners write to a log, and since Raise delivers before it
 * returns, the tests compare that log without stepping a frame. The last test uses a component
 * that subscribes when enabled and unsubscribes when disabled, to see the shutdown flag at work.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Events;

namespace Fringe.Framework.Tests.Events;

public class EventDispatcherTests
{
    private sealed class Listener(List<string> log, string name)
    {
        public void On(GameObject? invoker) => log.Add(name + ":" + invoker?.Name);
    }

    [Fact]
    public void DeliversAtOnceInSubscriptionOrderWithTheInvoker()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var d = EventDispatcher.Instance;
        d.Subscribe("start", new Listener(log, "a").On);
        d.Subscribe("start", new Listener(log, "b").On);
        d.Subscribe("other", new Listener(log, "c").On);
        var chair = new GameObject("chair");
        d.Raise("start", chair);
        Assert.Equal(new[] { "a:chair", "b:chair" }, log);
        d.Raise("Start"); // names are case-sensitive
        d.Raise("nobody-listens");
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// A removal takes effect within the running delivery, an addition only from the next one. The
    /// first Raise therefore logs "first" alone, and the second finds only `late` subscribed.
    /// </summary>
    [Fact]
    public void ChangesDuringADeliveryFollowTheSubscribersPresentAtRaise()
    {
        using var t = new TestWorld();
        var d = EventDispatcher.Instance;
        var log = new List<string>();
        // Declared before the lambdas are assigned, because `first` refers to itself as well as to
        // the other two.
        Action<GameObject?>? first = null, second = null, late = null;
        late = _ => log.Add("late");
        second = _ => log.Add("second");
        first = _ =>
        {
            log.Add("first");
            d.Unsubscribe("e", first!);   // itself
            d.Unsubscribe("e", second!);  // one whose turn has not come
            d.Subscribe("e", late);       // joins from the next delivery
        };
        d.Subscribe("e", first);
        d.Subscribe("e", second);
        d.Raise("e");
        Assert.Equal(new[] { "first" }, log);
        d.Raise("e");
        Assert.Equal(new[] { "first", "late" }, log);
    }

    /// <summary>
    /// Delegates compare equal when target and method match, so the one that subscribed needn't be
    /// kept. Unsubscribing from a name without subscribers must not throw.
    /// </summary>
    [Fact]
    public void AFreshDelegateForTheSameMethodUnsubscribes()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var l = new Listener(log, "x");
        EventDispatcher.Instance.Subscribe("e", l.On);
        EventDispatcher.Instance.Unsubscribe("e", new Action<GameObject?>(l.On));
        EventDispatcher.Instance.Unsubscribe("never-subscribed", l.On);
        EventDispatcher.Instance.Raise("e");
        Assert.Empty(log);
    }

    private sealed class Subscriber : Behaviour
    {
        public bool SawShutdown;
        protected override void OnEnable() => EventDispatcher.Instance.Subscribe("start", On);
        protected override void OnDisable()
        {
            // While the application quits, the dispatcher instance is left alone and only the
            // sighting of the flag is recorded.
            if (EventDispatcher.IsShuttingDown) { SawShutdown = true; return; }
            EventDispatcher.Instance.Unsubscribe("start", On);
        }
        private void On(GameObject? _) { }
    }

    [Fact]
    public void ListenersSeeTheShuttingDownFlagWhileTheApplicationQuits()
    {
        using var t = new TestWorld();
        var s = new GameObject("s").AddComponent<Subscriber>();
        Assert.False(EventDispatcher.IsShuttingDown);
        // Disabling outside a quit takes the other path: the flag is down and the subscription is
        // removed.
        s.GameObject.SetActive(false);
        Assert.False(s.SawShutdown);
        Assert.Equal(0, EventDispatcher.Instance.SubscriberCount("start"));
        // Enabled again so that Quit has an active component to disable.
        s.GameObject.SetActive(true);
        t.World.Quit();
        Assert.True(s.SawShutdown);
    }
}
