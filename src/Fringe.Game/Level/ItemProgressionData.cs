using Fringe.Framework.Items;
using Fringe.Framework.Variables;

namespace Fringe.Game.Level;

/// <summary>
/// A ladder of purchasable items: rung 0 is the starting item; the variable behind
/// <see cref="LevelProperty"/> holds the rung reached. Buying the next rung pays with the
/// inventory's currency.
/// </summary>
public sealed class ItemProgressionData : DescriptionDataSOBase
{
    public List<ItemData> Items = new();
    /// <summary>True: a rung costs its inventory item's price; false: its <see cref="ItemData.Cost"/>.</summary>
    public bool UseGcCost = true;
    public VariableReference LevelProperty = VariableReference.Global("item-progression");

    /// <summary>The rung reached: the variable rounded up.</summary>
    public int CurrentLevelIndex => (int)Math.Ceiling(LevelProperty.Resolve(null)?.AsNumber() ?? 0d);

    public bool IsLevelMax => CurrentLevelIndex + 1 >= Items.Count;

    public int GetNextUpgradeCost()
    {
        if (IsLevelMax) return int.MaxValue;
        return PriceOf(Items[Math.Max(0, CurrentLevelIndex + 1)]);
    }

    /// <summary>Picture of the next rung's item (the last rung's at the top); null when it has none.</summary>
    public string? GetNextUpgradeSprite()
    {
        if (Items.Count == 0) return null;
        ItemData rung = IsLevelMax ? Items[^1] : Items[Math.Max(0, CurrentLevelIndex + 1)];
        return rung.Item?.item?.picture;
    }

    public bool TryPurchaseNextItem()
    {
        if (IsLevelMax) return false;
        int cost = GetNextUpgradeCost();
        Inventory inventory = Inventory.Instance;
        if (inventory.Currency < cost) return false;
        int next = CurrentLevelIndex + 1;
        inventory.SubtractCurrency(cost);
        LevelProperty.Set(next);
        return true;
    }

    public ItemHolder? GetCurrentItemHolder()
    {
        int i = CurrentLevelIndex;
        return i >= 0 && i < Items.Count ? Items[i].Item : null;
    }

    private int PriceOf(ItemData rung) => UseGcCost ? rung.Item?.item?.price ?? 0 : rung.Cost;

    /// <summary>One rung of the ladder.</summary>
    public sealed class ItemData
    {
        public string Id = "";
        public ItemHolder? Item;
        public int Cost;
    }
}
