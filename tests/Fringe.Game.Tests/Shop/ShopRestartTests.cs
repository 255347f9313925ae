/*
 * Checks what survives when the shop closes and opens again on the same data folder: the waiting
 * line, the cash piles and notes still flying to the wallet. Some tests play a first session and
 * compare counts in a second one, others write a save by hand and then open the shop on it. The
 * first world must be disposed before the second opens the folder, and the folder is deleted in a
 * finally block so that a failed test leaves nothing behind. Line and Piles build the save texts,
 * both well-formed ones and ones that must be rejected.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Events;
using Fringe.Framework.Items;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

public class ShopRestartTests
{
    /// <summary>
    /// The random part keeps tests and repeated runs from reading each other's saves.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "fringe-shop-" + Guid.NewGuid().ToString("N"));

    private static int Customers(TestWorld t) => t.World.FindObjectsByType<Customer>().Length;
    private static int Piles(TestWorld t) => t.World.FindObjectsByType<CashSpawner>().Length;

    [Fact]
    public void ClosingTheShopKeepsItsLineAndPilesForTheNextOpening()
    {
        string folder = NewFolder();
        try
        {
            int line, piles;
            using (TestWorld t = ShopSceneFlowTests.Open(folder))
            {
                // Long enough for a line to form and a few customers to pay.
                for (int i = 0; i < 60 * 50; i++) t.Step();
                line = t.World.FindAnyObjectByType<CustomersManager>()!.customersInLine.Count;
                // Every pile left, and a pile for each customer still in a chair.
                piles = Piles(t) + t.World.FindObjectsByType<Chair>().Count(c => c.Customer != null);
                // No frame runs between the counts and this event, so they describe the shop at
                // the moment it closes. With three piles out and two customers seated, five piles
                // are expected at the next opening.
                EventDispatcher.Instance.Raise(ShopEvents.IdleScheduleToClose);
                // One waiting customer would not be enough, since a saved line of one is dropped
                // on loading.
                Assert.True(line >= 2, $"only {line} in line");
                Assert.True(piles >= 1, "no pile was left");
            }
            using (TestWorld t = ShopSceneFlowTests.Open(folder))
            {
                // Restored as the scene opens, before the first frame (which may seat the first of them).
                Assert.Equal(line, t.World.FindAnyObjectByType<CustomersManager>()!.customersInLine.Count);
                // Equal to the line alone: customers who were in a chair do not come back as
                // people, only as the piles counted for them.
                Assert.Equal(line, Customers(t));
                Assert.Equal(piles, Piles(t));
                t.RunFor(1f);
                Assert.All(t.World.FindObjectsByType<CashSpawner>(), p => Assert.True(p.CanPickup));
                Assert.DoesNotContain(t.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds a label for the failure message, the settings key to damage and the text
    /// stored there. Only one key is written per row, so both the line and the piles must come up
    /// empty.
    /// </summary>
    public static TheoryData<string, string, string> BadSaves => new()
    {
        { "corrupt line", CustomersManager.CustomersActivePositionsKey, "{\"data\":[{\"position\":{\"x\":1" },
        { "line too long", CustomersManager.CustomersActivePositionsKey, Line(50, 0f) },
        { "line outside", CustomersManager.CustomersActivePositionsKey, Line(3, 900f) },
        { "corrupt piles", CashSpawner.CashSpawnedPositionsKey, "[1,2,3]" },
        { "too many piles", CashSpawner.CashSpawnedPositionsKey, Piles(5000, 0f) },
        { "pile outside", CashSpawner.CashSpawnedPositionsKey, Piles(2, -1e6f) },
    };

    /// <summary>
    /// Builds n places 0.1 apart along x, with no rotation. Line(3, 900f) gives x values of 900,
    /// 900.1 and 900.2.
    /// </summary>
    private static string Line(int n, float x) => "{\"data\":[" + string.Join(",", Enumerable.Range(0, n).Select(i =>
        $"{{\"position\":{{\"x\":{x + i * 0.1f},\"y\":0,\"z\":1}},\"rotation\":{{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}}}")) + "]}";

    /// <summary>
    /// Puts all n piles at the same position and tells them apart only by hashId, which runs from 0
    /// to n - 1.
    /// </summary>
    private static string Piles(int n, float x) => "{\"cashPositions\":[" + string.Join(",", Enumerable.Range(0, n).Select(i =>
        $"{{\"position\":{{\"x\":{x},\"y\":0.8,\"z\":-1}},\"hashId\":{i}}}")) + "]}";

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void ADamagedSaveIsDroppedWithALogLineAndTheShopStillOpens(string label, string key, string text)
    {
        string folder = NewFolder();
        try
        {
            // This world exists only to write the setting. It is disposed at the end of the
            // statement, before the shop opens the same folder.
            using (var t = new TestWorld(dataPath: folder)) StoredSettings.SetString(key, text);
            using (TestWorld t = ShopSceneFlowTests.Open(folder))
            {
                // Checked after so few frames that no new customer has come in yet, so anyone
                // present would be from the damaged save.
                t.Step(3);
                Assert.True(Customers(t) == 0 && Piles(t) == 0, label);
                Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("SHOP:", StringComparison.Ordinal));
                t.RunFor(10f);
                Assert.True(Customers(t) > 0, label + ": the shop does not run");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first number is how many customers the save holds, the second how many must come back.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 3)]
    public void ASavedLineOfOneIsDroppedAndLongerLinesComeBackInOrder(int saved, int restored)
    {
        string folder = NewFolder();
        try
        {
            using (var t = new TestWorld(dataPath: folder)) StoredSettings.SetString(CustomersManager.CustomersActivePositionsKey, Line(saved, 0f));
            using TestWorld w = ShopSceneFlowTests.Open(folder);
            w.Step(2);
            var names = w.World.FindAnyObjectByType<CustomersManager>()!.customersInLine.Select(c => c.Name).ToArray();
            // With nothing restored the expected sequence is empty, so the line must be empty too.
            // With three it is Customer-0, Customer-1, Customer-2, front first.
            Assert.Equal(Enumerable.Range(0, restored).Select(i => $"Customer-{i}"), names);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>Cash collected just before the shop goes away still reaches the balance.</summary>
public class CashInFlightTests
{
    [Theory]
    [InlineData("the shop unloads")]
    [InlineData("the window closes")]
    public void NotesInFlightArePaid(string when)
    {
        string folder = Path.Combine(Path.GetTempPath(), "fringe-flight-" + Guid.NewGuid().ToString("N"));
        try
        {
            int expected;
            using (TestWorld t = ShopSceneFlowTests.Open(folder))
            {
                _ = Fringe.Game.Core.DataManager.Instance;
                t.World.RegisterScene("elsewhere", () => new GameObject("Nothing"));
                CashSpawner? pile = null;
                for (int i = 0; i < 60 * 60 && pile == null; i++)
                {
                    t.Step();
                    pile = t.World.FindObjectsByType<CashSpawner>().FirstOrDefault(p => p.CanPickup && p.SpawnedCashItems.Count > 0);
                }
                Assert.NotNull(pile);
                int notes = pile!.SpawnedCashItems.Count;
                // Worked out while the notes are still in the pile, taking the first note's value
                // for all of them: a balance of 10 and four notes of 5 give 30.
                expected = Inventory.Instance.Currency + notes * pile.SpawnedCashItems[0].coinValue;
                pile.Pickup();
                t.Step(6); // rising, far from the wallet
                // All notes are still in the air and the balance is still short, so what follows
                // really tests unfinished flights.
                Assert.Equal(notes, t.World.FindObjectsByType<CashItem>().Count(n => n.IsFlying));
                Assert.True(Inventory.Instance.Currency < expected);
                if (when == "the shop unloads")
                {
                    t.World.LoadScene("elsewhere");
                    // The balance is read one frame after the load is requested, far too soon for
                    // the notes to have landed by themselves.
                    t.Step();
                    Assert.Equal(expected, Inventory.Instance.Currency);
                    t.World.SetPaused(true);
                }
                else
                {
                    // What the window's close button does.
                    t.World.SetPaused(true);
                    t.World.SetFocus(false);
                    // No frame runs after the pause and the loss of focus, so the notes must be
                    // paid within those calls.
                    Assert.Equal(expected, Inventory.Instance.Currency);
                }
            }
            // A new world on the same folder has only the stored balance to go by, so the payment
            // must have been saved and not just added in memory.
            using (var t = new TestWorld(dataPath: folder))
                Assert.Equal(expected, Inventory.Instance.Currency);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
