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

    /// <summary>
    /// Grants every design of a rung the profile has reached that the stored settings do not hold
    /// yet, in rung order: the game stopped after a purchase was written and before its design was.
    /// The number granted.
    /// </summary>
    public static int Reconcile(ItemProgressionData decor)
    {
        int granted = 0;
        int reached = Math.Min(decor.CurrentLevelIndex, decor.Items.Count - 1);
        for (int i = 1; i <= reached; i++)
        {
            string id = decor.Items[i].Id;
            if (Find(id) is not { } found || found.Design.Unlocked) continue;
            VisualUpgradesData.Grant(found.Category, found.Design);
            granted++;
        }
        if (granted > 0) Fringe.Engine.Core.Log.Warning($"shop: {granted} decor bought before the game stopped put back in the shop");
        return granted;
    }

    private static (int Category, VisualUpgradesData.Data Design)? Find(string id)
    {
        if (VisualUpgradesData.Instance is not { } catalogue) return null;
        foreach (VisualUpgradesData.UpgradeAndData category in catalogue.DataList)
            if (catalogue.GetData(category.InventoryItemType, id) is { } design) return (category.InventoryItemType, design);
        return null;
    }

    /// <summary>Applies the design <paramref name="id"/> to the shop as a won design of its category; false when the catalogue has none.</summary>
    public static bool Apply(string id)
    {
        if (Find(id) is not { } found) return false;
        VisualUpgradesData.Grant(found.Category, found.Design);
        return true;
    }
}
