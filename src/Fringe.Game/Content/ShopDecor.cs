using Fringe.Framework.Items;
using Fringe.Framework.Variables;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Shop;

namespace Fringe.Game.Content;

/// <summary>
/// The furniture the player buys with cash: a ladder of shop designs, one bought after the other.
/// Each bought design is equipped on the decor button and applied to the shop like a roulette win.
/// </summary>
public static class ShopDecor
{
    /// <summary>Global variable holding the rung reached.</summary>
    public const string LevelVariable = "shop-decor-level";
    /// <summary>Inventory slot type of the decor.</summary>
    public const int SlotType = 1;
    public const string StartId = "decor-start";

    /// <summary>Design ids in the order they are sold, with their prices.</summary>
    public static readonly (string Id, int Price)[] Rungs =
    [
        ("plant-cactus", 120), ("lamp-cone", 260), ("floor-planks", 500), ("counter-marble", 900),
        ("wall-stripes", 1500), ("plant-palm", 2400), ("lamp-lantern", 3600), ("floor-rose", 5200),
    ];

    /// <summary>The ladder, its items registered with <paramref name="inventory"/>.</summary>
    public static ItemProgressionData Progression(Inventory inventory)
    {
        var data = new ItemProgressionData { UseGcCost = true, LevelProperty = VariableReference.Global(LevelVariable) };
        var start = new InventoryItem(StartId, 0, "", "Starting decor");
        inventory.Register(start);
        data.Items.Add(new ItemProgressionData.ItemData { Id = StartId, Item = new ItemHolder(start) });
        foreach (var (id, price) in Rungs)
        {
            // The item's picture names the design: the button draws the design when no file has that name.
            var item = new InventoryItem(id, price, id, id);
            inventory.Register(item);
            data.Items.Add(new ItemProgressionData.ItemData { Id = id, Item = new ItemHolder(item) });
        }
        return data;
    }

    /// <summary>Applies the design <paramref name="id"/> to the shop as a won design of its category; false when the catalogue has none.</summary>
    public static bool Apply(string id)
    {
        if (VisualUpgradesData.Instance is not { } catalogue) return false;
        foreach (VisualUpgradesData.UpgradeAndData category in catalogue.DataList)
        {
            if (catalogue.GetData(category.InventoryItemType, id) is not { } design) continue;
            VisualUpgradesData.Grant(category.InventoryItemType, design);
            return true;
        }
        return false;
    }
}
