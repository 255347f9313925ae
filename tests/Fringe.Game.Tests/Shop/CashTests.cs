/*
 * Covers the cash piles: how ArrangeObjects assigns slots to notes, and how a pooled pile goes
 * from placing its notes to paying them out and leaving the scene. The nested Fixture supplies a
 * tagged wallet and the note and pile templates, and Spawn picks a pile from the pool. The pile
 * tests then depend on simulated time, since a pile can be collected once its notes are placed and
 * each note pays on reaching the wallet.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Physics;
using Fringe.Framework.Items;
using Fringe.Framework.Pooling;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

public class CashTests
{
    [Fact]
    public void SeventeenNotesFillALayerOfSixteenThenStartTheNextAndAFreedSlotIsFilledFirst()
    {
        using var t = new TestWorld();
        // With a duration of zero the notes must be in place at once, so positions can be read
        // without stepping a frame.
        var layout = new ArrangeObjects { duration = 0f };
        var parent = new GameObject("Pile").Transform;
        var notes = Enumerable.Range(0, 17).Select(i => new GameObject("n" + i, parent).Transform).ToList();
        foreach (Transform n in notes) layout.ChildAdded(n, null);
        // A layer is 4 by 4 with a spacing of 0.11. Slot 15 is the far corner at 3 × 0.11 = 0.33
        // on both axes, slot 5 is one step along each, and slot 16 returns to the origin one layer
        // up.
        Assert.Equal(new Vector3(0.33f, 0f, 0.33f), notes[15].LocalPosition, new Vec3Comparer());
        Assert.Equal(new Vector3(0f, 0.11f, 0f), notes[16].LocalPosition, new Vec3Comparer());
        Assert.Equal(new Vector3(0.11f, 0f, 0.11f), notes[5].LocalPosition, new Vec3Comparer());

        layout.ChildRemoved(notes[5]);
        Assert.Equal(16, layout.TotalChildren);
        var extra = new GameObject("extra", parent).Transform;
        // ChildAdded returns the slot it used. The freed slot 5 must be chosen over slot 17, the
        // next unused one.
        Assert.Equal(5, layout.ChildAdded(extra, null));
        Assert.Equal(notes[5].LocalPosition, extra.LocalPosition);
        Assert.Equal(17, layout.TotalChildren);
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code. With a tolerance in Equals, a
        /// constant is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>A pile template with a wallet in the world; notes worth 3 each.</summary>
    private sealed class Fixture
    {
        public readonly ObjectTemplate Note, Pile;
        public readonly GameObject Wallet;

        public Fixture(bool spawnAlways = true, bool save = true)
        {
            // Nothing in the fixture hands the wallet to the notes; the tag is what marks it out.
            Wallet = new GameObject("Wallet") { Tag = CashItem.WalletTag };
            Wallet.Transform.Position = new Vector3(0, 5, 5);
            Note = new ObjectTemplate("note", p =>
            {
                var go = new GameObject("note", p);
                go.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.1f, 0.01f, 0.05f));
                // A kinematic body is not moved by gravity, so the notes do not fall while they
                // wait.
                go.AddComponent<Rigidbody>(b => b.IsKinematic = true);
                go.AddComponent<CashItem>(c => c.coinValue = 3);
                return go;
            });
            ObjectTemplate note = Note;
            Pile = new ObjectTemplate("pile", p =>
            {
                var go = new GameObject("pile", p);
                var volume = go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Enabled = false; });
                var box = new GameObject("notes", go.Transform);
                go.AddComponent<CashSpawner>(c =>
                {
                    c.cashTemplate = note;
                    c.container = box.Transform;
                    c.cashCollider = volume;
                    c.spawnAlways = spawnAlways;
                    c.save = save;
                    c.arrangeObjects = new ArrangeObjects { duration = 0.2f };
                });
                return go;
            });
        }

        public CashSpawner Spawn(Vector3 at) => ObjectPool.Instance.Pick(Pile, at, Quaternion.Identity).GetComponent<CashSpawner>()!;
    }

    [Fact]
    public void EachNotePaysItsValueOnlyWhenItReachesTheWallet()
    {
        using var t = new TestWorld();
        var f = new Fixture();
        CashSpawner pile = f.Spawn(new Vector3(1, 0, 1));
        pile.Pickup();                                    // before the notes are placed: nothing
        Assert.False(pile.CanPickup);
        t.RunFor(0.5f);
        Assert.True(pile.CanPickup);
        int notes = pile.SpawnedCashItems.Count;
        Assert.Equal(CashSpawner.NotesPerPile(), notes);
        pile.Pickup();
        t.RunFor(0.5f);
        Assert.Equal(0, Inventory.Instance.Currency);      // still rising
        var paid = new List<int>();
        // Subscribed while the balance is still zero, so the list catches each payment from the
        // first one on.
        Inventory.Instance.CurrencyChanged += () => paid.Add(Inventory.Instance.Currency);
        t.RunFor(2f);
        // Every note adds 3, so the balances must read 3, 6, 9 and so on. Comparing the whole
        // sequence shows that notes pay one by one and not in a lump sum.
        Assert.Equal(Enumerable.Range(1, notes).Select(i => i * 3), paid);
        pile.Pickup();                                    // a second time: nothing more
        t.RunFor(2f);
        Assert.Equal(notes * 3, Inventory.Instance.Currency);
    }

    [Fact]
    public void APileThatDoesNotReleaseItsNotesPaysNothing()
    {
        using var t = new TestWorld();
        CashSpawner pile = new Fixture(spawnAlways: false).Spawn(Vector3.Zero);
        t.RunFor(0.6f);
        // The pile does accept a pickup, so the zero balance below comes from spawnAlways being
        // off and not from a refused call.
        Assert.True(pile.CanPickup);
        pile.Pickup();
        t.RunFor(3f);
        Assert.Equal(0, Inventory.Instance.Currency);
    }

    [Fact]
    public void ASavedPileLeavesTheStoredListAtOnceWhenCollectedButStaysInSightABitLonger()
    {
        using var t = new TestWorld();
        var f = new Fixture();
        CashSpawner pile = f.Spawn(new Vector3(2, 0, -1));
        t.RunFor(0.6f);
        Assert.Contains("\"x\":2", StoredSettings.GetString(CashSpawner.CashSpawnedPositionsKey));
        pile.Pickup();
        // No frame is stepped after Pickup, so the stored list must be emptied within the call
        // itself. The object outlives that entry: it is still active after 1.2 seconds and gone by
        // 1.7.
        Assert.Equal("{\"cashPositions\":[]}", StoredSettings.GetString(CashSpawner.CashSpawnedPositionsKey));
        t.RunFor(1.2f);
        Assert.True(pile.GameObject.ActiveSelf);
        t.RunFor(0.5f);
        Assert.False(pile.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnUnsavedPileIsNeverWritten()
    {
        using var t = new TestWorld();
        new Fixture(save: false).Spawn(Vector3.Zero);
        t.RunFor(0.6f);
        // The key itself must be missing. An empty stored list would mean that something had been
        // written after all.
        Assert.False(StoredSettings.HasKey(CashSpawner.CashSpawnedPositionsKey));
    }
}
