using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Game.Shop;

namespace Fringe.Game.Core;

/// <summary>
/// The game's typed event bus. Listeners register per identifier and are called at once, in
/// registration order, when an event with that identifier is raised; an event nobody listens to is
/// dropped. Besides that, each identifier has a first-in first-out queue of notifications that a
/// consumer polls. One bus serves the whole game and survives scene loads.
/// </summary>
public sealed class EventManager : LazySingleton<EventManager>
{
    private readonly Dictionary<string, Queue<BaseEvent>> notificationDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BaseEventListeners> eventDictionary = new(StringComparer.Ordinal);

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    public void RegisterForEvent(string identifier, Action<BaseEvent> callback)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        ArgumentNullException.ThrowIfNull(callback);
        if (!eventDictionary.TryGetValue(identifier, out BaseEventListeners? listeners))
        {
            listeners = new BaseEventListeners();
            eventDictionary[identifier] = listeners;
        }
        listeners.Add(callback);
    }

    /// <summary>Removes a callback equal to <paramref name="callback"/> (same target and method). Does nothing while the game exits.</summary>
    public static void UnRegisterForEvent(string identifier, Action<BaseEvent> callback)
    {
        EventManager? bus = Instance;
        if (bus == null || identifier == null || callback == null) return;
        if (bus.eventDictionary.TryGetValue(identifier, out BaseEventListeners? listeners)) listeners.Remove(callback);
    }

    public void RaiseEvent(BaseEvent raisedEvent)
    {
        ArgumentNullException.ThrowIfNull(raisedEvent);
        if (eventDictionary.TryGetValue(raisedEvent.identifier, out BaseEventListeners? listeners)) listeners.Invoke(raisedEvent);
    }

    public void RaiseEvent(string id) => RaiseEvent(new BaseEvent(id));
    public void RaiseEvent(string id, bool argument, string argumentName) => RaiseEvent(new BoolEvent(id, argument, argumentName));
    public void RaiseEvent(string id, string argument, string argumentName) => RaiseEvent(new StringEvent(id, argument, argumentName));
    public void RaiseEvent(string id, int argument, string argumentName) => RaiseEvent(new IntEvent(id, argument, argumentName));
    public void RaiseEvent(string id, float argument, string argumentName) => RaiseEvent(new FloatEvent(id, argument, argumentName));
    public void RaiseEvent(string id, object argument, string argumentName) => RaiseEvent(new ObjectEvent(id, argument, argumentName));

    public void AddNotification(BaseEvent baseEvent)
    {
        ArgumentNullException.ThrowIfNull(baseEvent);
        if (!notificationDictionary.TryGetValue(baseEvent.identifier, out Queue<BaseEvent>? queue))
        {
            queue = new Queue<BaseEvent>();
            notificationDictionary[baseEvent.identifier] = queue;
        }
        queue.Enqueue(baseEvent);
    }

    public void AddNotification(string id) => AddNotification(new BaseEvent(id));
    public void AddNotification(string id, bool argument, string argumentName) => AddNotification(new BoolEvent(id, argument, argumentName));
    public void AddNotification(string id, string argument, string argumentName) => AddNotification(new StringEvent(id, argument, argumentName));
    public void AddNotification(string id, int argument, string argumentName) => AddNotification(new IntEvent(id, argument, argumentName));
    public void AddNotification(string id, float argument, string argumentName) => AddNotification(new FloatEvent(id, argument, argumentName));
    public void AddNotification(string id, object argument, string argumentName) => AddNotification(new ObjectEvent(id, argument, argumentName));

    /// <summary>Takes the oldest queued notification of <paramref name="type"/>; false and null when there is none.</summary>
    public bool TryGetPendingNotification(string type, out BaseEvent? baseEvent)
    {
        baseEvent = null;
        if (type == null || !notificationDictionary.TryGetValue(type, out Queue<BaseEvent>? queue) || queue.Count == 0) return false;
        baseEvent = queue.Dequeue();
        return true;
    }

    /// <summary>The identifiers in use.</summary>
    public static class Events
    {
        public const string OnVisualUpgraded = "OnVisualUpgraded";
        public const string OnToolChanged = "OnToolChanged";
        public const string OnIdleUpgrade = "OnIdleUpgrade";
    }

    /// <summary>The callbacks of one identifier, in registration order.</summary>
    public sealed class BaseEventListeners
    {
        private Action<BaseEvent>? _callbacks;

        public void Add(Action<BaseEvent> callback) => _callbacks += callback;

        /// <summary>Removes the last-added callback equal to this one (same target and method).</summary>
        public void Remove(Action<BaseEvent> callback) => _callbacks -= callback;

        public int Count => _callbacks?.GetInvocationList().Length ?? 0;

        // A multicast delegate is immutable: callbacks added or removed during a delivery
        // take effect from the next one.
        public void Invoke(BaseEvent e) => _callbacks?.Invoke(e);
    }

    /// <summary>An event with a name and a textual copy of its payload.</summary>
    public class BaseEvent
    {
        public readonly string identifier;

        public BaseEvent(string identifier)
        {
            this.identifier = identifier ?? throw new ArgumentNullException(nameof(identifier));
            GenericParams = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        public virtual Dictionary<string, string> GenericParams { get; set; }
    }

    public sealed class BoolEvent : BaseEvent
    {
        public readonly bool argument;

        public BoolEvent(string identifier, bool argument, string argumentName) : base(identifier)
        {
            this.argument = argument;
            GenericParams[argumentName] = argument ? "True" : "False";
        }
    }

    public sealed class StringEvent : BaseEvent
    {
        public readonly string argument;

        public StringEvent(string identifier, string argument, string argumentName) : base(identifier)
        {
            this.argument = argument;
            GenericParams[argumentName] = argument;
        }
    }

    public sealed class IntEvent : BaseEvent
    {
        public readonly int argument;

        public IntEvent(string identifier, int argument, string argumentName) : base(identifier)
        {
            this.argument = argument;
            GenericParams[argumentName] = argument.ToString(CultureInfo.InvariantCulture);
        }
    }

    public sealed class FloatEvent : BaseEvent
    {
        public readonly float argument;

        public FloatEvent(string identifier, float argument, string argumentName) : base(identifier)
        {
            this.argument = argument;
            GenericParams[argumentName] = argument.ToString(CultureInfo.InvariantCulture);
        }
    }

    public sealed class ObjectEvent : BaseEvent
    {
        public readonly object argument;

        public ObjectEvent(string identifier, object argument, string argumentName) : base(identifier)
        {
            this.argument = argument;
            GenericParams[argumentName] = argument?.ToString() ?? "";
        }
    }

    /// <summary>An idle upgrade reached a new level.</summary>
    public sealed class IdleUpgradeEvent : BaseEvent
    {
        public IdleUpgradeEvent(string identifier, UpgradeType upgradeType, int level) : base(identifier)
        {
            UpgradeType = upgradeType;
            Level = level;
        }

        public int Level { get; }
        public UpgradeType UpgradeType { get; }
    }

    /// <summary>A visual upgrade now fills a slot of the shop.</summary>
    public sealed class UpgradeEvent : BaseEvent
    {
        public UpgradeEvent(string identifier, UpgradeData data) : base(identifier) => Data = data;

        public UpgradeData Data { get; }

        public sealed class UpgradeData
        {
            public UpgradeData(int inventoryItemType, VisualUpgradesData.Data data)
            {
                InventoryItemType = inventoryItemType;
                Data = data;
            }

            public int InventoryItemType { get; }
            public VisualUpgradesData.Data Data { get; }
        }
    }
}
