/*
 * Checks the currency, item and equipment rules of Inventory through its static Instance, with a
 * new TestWorld for each case. Handlers on its events count or record what is announced, so the
 * tests cover the stored values and the notifications together.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Items;

namespace Fringe.Framework.Tests.Items;

public class InventoryTests
{
    /// <summary>
    /// The balance is held between 0 and int.MaxValue. In the third row int.MaxValue - 5 + 10 would
    /// overflow an int, and the result must stop at the maximum.
    /// </summary>
    [Theory]
    [InlineData(100, -30, 70)]
    [InlineData(100, -150, 0)]           // never below 0
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(0, -1, 0)]
    public void CurrencyAddsAndSubtractsWithinRange(int start, int change, int expected)
    {
        using var t = new TestWorld();
        Inventory inv = Inventory.Instance;
        inv.SetCurrency(start);
        // The sign of the change selects the method; SubtractCurrency takes the amount as a
        // positive number.
        if (change >= 0) inv.AddCurrency(change);
        else inv.SubtractCurrency(-change);
        Assert.Equal(expected, inv.Currency);
    }

    [Fact]
    public void EveryChangeOfTheBalanceIsAnnouncedOnce()
    {
        using var t = new TestWorld();
        Inventory inv = Inventory.Instance;
        int calls = 0;
        inv.CurrencyChanged += () => calls++;
        inv.AddCurrency(5);
        inv.SubtractCurrency(10);
        inv.SubtractCurrency(10);   // already 0: nothing changes
        inv.AddCurrency(0);
        // The two calls are for 0 to 5 and for 5 down to 0; subtracting from 0 and adding 0 leave
        // the balance as it was.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void LoadingAProfileWithoutAnItemAnnouncesThatItIsGone()
    {
        using var t = new TestWorld();
        Inventory inv = Inventory.Instance;
        inv.AddItem("chair-gold");
        var changed = new List<string>();
        // Attached after AddItem, so the list holds only what the load announces.
        inv.ItemsChanged += changed.Add;
        Fringe.Framework.Saving.SaveLoadManager.Instance.Load(3);   // no such save: an empty inventory
        Assert.Equal(0, inv.GetAmount("chair-gold"));
        Assert.Equal(new[] { "chair-gold" }, changed);
    }

    [Fact]
    public void RegisteredItemsCanBeEquippedPerObjectAndSlot()
    {
        using var t = new TestWorld();
        Inventory inv = Inventory.Instance;
        inv.Register(new InventoryItem("chair-gold", 300, "Pictures/chair-gold"));
        var chair = new GameObject("chair");
        var seen = new List<string>();
        inv.ItemEquipped += (go, type, item) => seen.Add($"{go.Name}/{type}/{item.id}");
        Assert.True(inv.Equip(chair, "chair-gold", 2));
        // An id that was never registered is refused: the result is false, the id is logged, and
        // no ItemEquipped entry is added to `seen`.
        Assert.False(inv.Equip(chair, "chair-unknown", 2));
        Assert.Equal("chair-gold", inv.GetEquipped(chair, 2)!.id);
        Assert.Null(inv.GetEquipped(chair, 3));
        Assert.Equal(new[] { "chair/2/chair-gold" }, seen);
        Assert.Equal(300, inv.GetItem("chair-gold")!.price);
        Assert.True(t.Log.Contains("chair-unknown"));
    }
}
