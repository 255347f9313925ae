using Fringe.Engine.Core;
using Fringe.Framework.Events;
using Fringe.Framework.Items;
using Fringe.Game.Level;

namespace Fringe.Game.Shop;

/// <summary>Equips the item a shop item progression has reached on this object whenever a purchase is announced.</summary>
public sealed class UpgradeBarberShopItemsListener : Behaviour
{
    /// <summary>Named event to hear (a purchase button's dispatch event).</summary>
    public string upgradeEvent = "";
    public ItemProgressionData? itemProgressionData;
    /// <summary>Equipment slot type in the inventory.</summary>
    public int type;
    public readonly CallbackList onUpgradeEvent = new();

    private readonly Action<GameObject?> _onUpgrade;
    private EventDispatcher? _dispatcher;

    public UpgradeBarberShopItemsListener() => _onUpgrade = _ => OnUpgrade();

    protected override void Start()
    {
        if (string.IsNullOrEmpty(upgradeEvent)) return;
        _dispatcher = EventDispatcher.Instance;
        _dispatcher.Subscribe(upgradeEvent, _onUpgrade);
    }

    protected override void OnDestroy()
    {
        if (_dispatcher != null && !EventDispatcher.IsShuttingDown) _dispatcher.Unsubscribe(upgradeEvent, _onUpgrade);
        _dispatcher = null;
    }

    private void OnUpgrade()
    {
        if (itemProgressionData?.GetCurrentItemHolder() is { item: not null } holder) Inventory.Instance.Equip(GameObject, holder.Id, type);
        onUpgradeEvent.Invoke();
    }
}
