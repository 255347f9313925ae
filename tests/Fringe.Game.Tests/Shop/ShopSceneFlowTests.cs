/*
 * Plays the shop scene headless, from a customer taking a seat to the cash landing in the wallet.
 * Open builds the world and loads the shop, and the steady-state tests start from it too. The test
 * steps frames until a pile can be picked up, then checks the event order and the balance.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Events;
using Fringe.Framework.Items;
using Fringe.Game.Scenes;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

/// <summary>The shop scene played headless, frame by frame, without a graphics device.</summary>
public class ShopSceneFlowTests
{
    internal static TestWorld Open(string? dataPath = null)
    {
        var t = new TestWorld(dataPath: dataPath);
        t.World.RegisterScene(GameFlow.Shop, ShopScene.Build);
        t.World.LoadScene(GameFlow.Shop);
        return t;
    }

    [Fact]
    public void ACustomerIsServedOnAChairTimerAndThePileItLeavesPaysIntoTheWallet()
    {
        using TestWorld t = Open();
        var events = new List<string>();
        foreach (string e in new[] { ShopEvents.OnCustomerGotSeat, ShopEvents.OnCustomerWaiting, ShopEvents.OnChairAssistant, ShopEvents.OnCustomerReady, ShopEvents.OnCustomerFinished })
            EventDispatcher.Instance.Subscribe(e, _ => events.Add(e));
        CashSpawner? pile = null;
        // The wait is bounded at 3600 frames, a minute at 60 a second; with no pile by then, the
        // null check fails.
        for (int i = 0; i < 60 * 60 && pile == null; i++)
        {
            t.Step();
            pile = t.World.FindObjectsByType<CashSpawner>().FirstOrDefault(p => p.CanPickup);
        }
        Assert.NotNull(pile);
        // Distinct keeps the first sighting of an event, so repeats from later customers do not
        // disturb the order.
        Assert.Equal([ShopEvents.OnCustomerGotSeat, ShopEvents.OnCustomerWaiting, ShopEvents.OnChairAssistant, ShopEvents.OnCustomerReady, ShopEvents.OnCustomerFinished],
            events.Distinct().Take(5));
        int notes = pile!.SpawnedCashItems.Count;
        Assert.Equal(CashSpawner.NotesPerPile(), notes);
        int before = Inventory.Instance.Currency;
        pile.Pickup();
        t.RunFor(3f);
        // A note is worth 5, so 4 notes would add 20.
        Assert.Equal(before + notes * 5, Inventory.Instance.Currency);
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
