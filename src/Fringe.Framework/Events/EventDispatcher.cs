using System.Buffers;
using Fringe.Engine.Core;

namespace Fringe.Framework.Events;

/// <summary>
/// Named events: a name and the scene object that raised it (the invoker), delivered at once to
/// every subscriber of that name in subscription order. A subscriber may unsubscribe (itself or
/// others) during a delivery; one that is removed before its turn is not called.
/// </summary>
public sealed class EventDispatcher
{
    // A delivery copies the list into a rented array and calls an entry only while its serial is
    // still subscribed, so raising and resubscribing allocate nothing once warm.
    private struct Subscription(Action<GameObject?> handler, long serial)
    {
        public readonly Action<GameObject?> Handler = handler;
        public readonly long Serial = serial;
    }

    private readonly Dictionary<string, List<Subscription>> _byName = new(StringComparer.Ordinal);
    private long _serial;

    /// <summary>The current world's dispatcher, created on first use.</summary>
    public static EventDispatcher Instance => World.Require().GetService<EventDispatcher>();

    /// <summary>True while the application quits; skip unsubscribing then.</summary>
    public static bool IsShuttingDown => FrameworkState.IsShuttingDown;

    public void Subscribe(string name, Action<GameObject?> handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (!_byName.TryGetValue(name, out List<Subscription>? list))
        {
            list = new List<Subscription>();
            _byName[name] = list;
        }
        list.Add(new Subscription(handler, ++_serial));
    }

    /// <summary>Removes the earliest subscription of an equal handler (same target and method); else nothing.</summary>
    public void Unsubscribe(string name, Action<GameObject?> handler)
    {
        if (name == null || handler == null || !_byName.TryGetValue(name, out List<Subscription>? list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Handler.Equals(handler)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    public int SubscriberCount(string name) => _byName.TryGetValue(name, out List<Subscription>? l) ? l.Count : 0;

    /// <summary>Delivers the event now to the subscribers present when it was raised.</summary>
    public void Raise(string name, GameObject? invoker = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_byName.TryGetValue(name, out List<Subscription>? list) || list.Count == 0) return;
        int count = list.Count;
        Subscription[] snapshot = ArrayPool<Subscription>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
                if (StillSubscribed(list, snapshot[i].Serial)) snapshot[i].Handler(invoker);
        }
        finally
        {
            ArrayPool<Subscription>.Shared.Return(snapshot, clearArray: true);
        }
    }

    private static bool StillSubscribed(List<Subscription> list, long serial)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Serial == serial) return true;
        return false;
    }
}
