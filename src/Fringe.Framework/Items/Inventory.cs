using Fringe.Engine.Core;
using Fringe.Framework.Saving;

namespace Fringe.Framework.Items;

/// <summary>
/// The player's currency (the cash balance) and items. The currency never goes below 0 and
/// saturates at the largest 32-bit value; every change raises <see cref="CurrencyChanged"/>.
/// Items are registered by the game's content; the inventory counts how many of each the player
/// has and which item is equipped on an object in each slot type. Currency and item counts are
/// saved with the profile.
/// </summary>
public sealed class Inventory : IWorldService
{
    private readonly Dictionary<string, InventoryItem> _catalogue = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _amounts = new(StringComparer.Ordinal);
    private readonly Dictionary<(GameObject Target, int Type), InventoryItem> _equipped = new();

    public static Inventory Instance => World.Require().GetService<Inventory>();

    public static bool IsShuttingDown => FrameworkState.IsShuttingDown;

    public int Currency { get; private set; }

    /// <summary>Raised after the currency changed.</summary>
    public event Action? CurrencyChanged;

    /// <summary>Raised after an item count changed, with the item's identifier.</summary>
    public event Action<string>? ItemsChanged;

    /// <summary>Raised after an item was equipped on an object: target, slot type, item.</summary>
    public event Action<GameObject, int, InventoryItem>? ItemEquipped;

    public void Attach(World world) => world.GetService<SaveLoadManager>().RestoreInventory(this);

    // ------------------------------------------------------------ currency

    public void AddCurrency(int amount) => SetCurrency((long)Currency + amount);

    /// <summary>Takes <paramref name="amount"/> away; the balance stops at 0.</summary>
    public void SubtractCurrency(int amount) => SetCurrency((long)Currency - amount);

    /// <summary>
    /// Takes <paramref name="amount"/> away only when the balance covers it, checked and taken in one
    /// step; false (and nothing changes) otherwise or for a negative amount.
    /// </summary>
    public bool TrySpendCurrency(int amount)
    {
        if (amount < 0 || Currency < amount) return false;
        SetCurrency((long)Currency - amount);
        return true;
    }

    public void SetCurrency(long value)
    {
        int clamped = (int)Math.Clamp(value, 0, int.MaxValue);
        if (clamped == Currency) return;
        Currency = clamped;
        CurrencyChanged?.Invoke();
    }

    // ------------------------------------------------------------ items

    public IReadOnlyCollection<InventoryItem> Catalogue => _catalogue.Values;

    /// <summary>Adds (or replaces) an item definition.</summary>
    public void Register(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (string.IsNullOrEmpty(item.id)) throw new ArgumentException("an inventory item needs an id", nameof(item));
        _catalogue[item.id] = item;
    }

    public InventoryItem? GetItem(string id) => id != null && _catalogue.TryGetValue(id, out InventoryItem? i) ? i : null;

    public int GetAmount(string id) => id != null && _amounts.TryGetValue(id, out int n) ? n : 0;

    public IReadOnlyDictionary<string, int> Amounts => _amounts;

    public void AddItem(string id, int amount = 1) => SetAmount(id, (long)GetAmount(id) + amount);

    public void RemoveItem(string id, int amount = 1) => SetAmount(id, (long)GetAmount(id) - amount);

    public void SetAmount(string id, long amount)
    {
        ArgumentNullException.ThrowIfNull(id);
        int clamped = (int)Math.Clamp(amount, 0, int.MaxValue);
        if (clamped == GetAmount(id)) return;
        if (clamped == 0) _amounts.Remove(id);
        else _amounts[id] = clamped;
        ItemsChanged?.Invoke(id);
    }

    /// <summary>Equips a registered item on <paramref name="target"/> in slot <paramref name="type"/>; false for an unknown item.</summary>
    public bool Equip(GameObject target, string itemId, int type)
    {
        ArgumentNullException.ThrowIfNull(target);
        InventoryItem? item = GetItem(itemId);
        if (item == null)
        {
            Log.Warning($"cannot equip unknown inventory item '{itemId}' on '{target.Name}'");
            return false;
        }
        _equipped[(target, type)] = item;
        ItemEquipped?.Invoke(target, type, item);
        return true;
    }

    public InventoryItem? GetEquipped(GameObject target, int type)
    {
        if (!_equipped.TryGetValue((target, type), out InventoryItem? item)) return null;
        if (!target.IsDestroyed) return item;
        _equipped.Remove((target, type));
        return null;
    }

    public void Unequip(GameObject target, int type) => _equipped.Remove((target, type));

    /// <summary>Back to an empty balance and no items (the catalogue stays).</summary>
    public void Reset()
    {
        _equipped.Clear();
        // Each count that goes is announced, as any other change is.
        foreach (string id in _amounts.Keys.ToArray()) SetAmount(id, 0);
        SetCurrency(0);
    }

    internal void RestoreAmounts(IReadOnlyDictionary<string, int> amounts)
    {
        foreach (var (id, n) in amounts) SetAmount(id, n);
    }
}
