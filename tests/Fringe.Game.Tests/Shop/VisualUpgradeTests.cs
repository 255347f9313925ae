/*
 * Follows a furniture design from the moment it is won or bought to the moment the shop shows it.
 * The first class works with small groups and a decor button built by hand, while the later ones
 * load the whole shop scene after a roulette win or with a profile that lacks a stored look. In
 * each case the choice is stored under a key for its category, and a WorldVisualUpgrade group
 * reads it back when it is created. Chairs and MakeBuyer use shared instances such as
 * TemplateLibrary and Inventory, so the tests open their TestWorld before calling them.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Framework.Items;
using Fringe.Framework.Pooling;
using Fringe.Framework.Variables;
using Fringe.Game.Content;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Screens;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

public class VisualUpgradeTests
{
    /// <summary>
    /// The event the group raises when a design is won; the tests subscribe to it to see how often
    /// and with which object.
    /// </summary>
    private const string Unlocked = "furniture-unlocked";

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "fringe-designs-" + Guid.NewGuid().ToString("N"));

    /// <summary>A group of two chairs showing the starting design, reacting to chair designs.</summary>
    private static (WorldVisualUpgrade Group, List<GameObject> Items) Chairs(string itemId = "", bool hidden = false)
    {
        // The templates must be registered first, or the lookup of the starting chair below finds
        // nothing to instantiate.
        ShopFurniture.Register(TemplateLibrary.Instance, ShopFurniture.RoomSize.Swatch, null);
        var items = new List<GameObject>();
        for (int i = 0; i < 2; i++)
        {
            var holder = new GameObject("Chair " + i);
            holder.AddComponent<MeshFilter>();
            holder.AddComponent<MeshRenderer>();
            TemplateLibrary.Instance.Find(ShopFurniture.First(ShopFurniture.Chairs).Template)!.Instantiate(holder.Transform);
            // Only the holder is hidden. The model under it stays active itself, so Showing can
            // still name it once the holder appears.
            holder.SetActive(!hidden);
            items.Add(holder);
        }
        // The fields are set in the callback because the group needs them as it is added: a stored
        // design is expected to show straight after this call, with no frame run.
        WorldVisualUpgrade group = new GameObject("Chairs").AddComponent<WorldVisualUpgrade>(u =>
        {
            u.inventoryItemType = ShopFurniture.Chairs;
            u.itemId = itemId;
            u.items = items.Cast<GameObject?>().ToList();
            u.onObjectUnlock = Unlocked;
            u.removeTargetMesh = true;
        });
        return (group, items);
    }

    /// <summary>
    /// Fails at the call when the catalogue lacks the id, rather than later with a puzzling look.
    /// </summary>
    private static void Win(string id) => Assert.True(ShopDecor.Apply(id), $"no design '{id}' in the catalogue");

    /// <summary>
    /// Returns null when no look is active and throws when two are, so each check of a name also
    /// proves that the earlier looks are hidden.
    /// </summary>
    private static string? Showing(GameObject item) => item.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).SingleOrDefault();

    [Fact]
    public void TheLastOfTwoDesignsWonShowsNowAndAfterARestart()
    {
        string folder = NewFolder();
        try
        {
            using (var t = new TestWorld(dataPath: folder))
            {
                var (group, items) = Chairs();
                var raised = new List<GameObject?>();
                EventDispatcher.Instance.Subscribe(Unlocked, raised.Add);
                Win("chair-cherry");
                Win("chair-gold");
                // The look changes within the call to Win, before any frame runs; only the unlock
                // event comes later.
                Assert.All(items, i => Assert.Equal("Chair Throne", Showing(i)));
                // Earlier looks stay under the item, hidden; the item's own renderer is gone.
                Assert.All(items, i => Assert.Equal(3, i.Transform.ChildCount));
                Assert.All(items, i => Assert.Null(i.GetComponent<MeshRenderer>()));
                // The second win overwrites the first, so a restart has a single id to restore.
                Assert.Equal("chair-gold", StoredSettings.GetString(group.Key));
                // Nothing is raised during the wins themselves. A moment later there is one event
                // per win, two in all, each carrying the group's object and not a chair.
                Assert.Empty(raised);
                t.RunFor(0.2f);
                Assert.Equal([group.GameObject, group.GameObject], raised);
            }
            using (var t = new TestWorld(dataPath: folder))
            {
                // Nothing is won in this world, so the look can only come from the stored id.
                var (_, items) = Chairs();
                Assert.All(items, i => Assert.Equal("Chair Throne", Showing(i)));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AGroupForOneDesignIgnoresOthersAndAppearsWhenItsOwnIsWon()
    {
        using var t = new TestWorld();
        var (group, items) = Chairs(itemId: "chair-mint", hidden: true);
        var raised = new List<GameObject?>();
        EventDispatcher.Instance.Subscribe(Unlocked, raised.Add);
        // Same category but another design: the group must stay hidden, store nothing and raise
        // nothing.
        Win("chair-navy");
        t.RunFor(0.2f);
        Assert.All(items, i => Assert.False(i.ActiveSelf));
        Assert.False(StoredSettings.HasKey(group.Key));
        Assert.Empty(raised);

        Win("chair-mint");
        t.RunFor(0.2f);
        Assert.All(items, i => Assert.True(i.ActiveSelf));
        // Revealed, not re-skinned.
        Assert.All(items, i => Assert.Equal("Chair Classic", Showing(i)));
        // A group for one design adds its item id to the category number, which keeps its entry
        // apart from that of a group following the whole category.
        Assert.Equal("0chair-mint", group.Key);
        Assert.Equal("chair-mint", StoredSettings.GetString(group.Key));
        Assert.Single(raised);
    }

    [Theory]
    [InlineData("chair-that-was-removed")]
    [InlineData("")]
    public void AStoredDesignTheCatalogueNoLongerHasLeavesTheSceneLook(string stored)
    {
        using var t = new TestWorld();
        // Stored before the group exists, because the group reads it on creation. With no item id
        // the key is just the category number, written the same way in any culture.
        StoredSettings.SetString(ShopFurniture.Chairs.ToString(System.Globalization.CultureInfo.InvariantCulture), stored);
        var (_, items) = Chairs();
        Assert.All(items, i => Assert.Equal("Chair Classic", Showing(i)));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void EveryCategoryOffersAtLeastThreeDesignsAndEveryDesignNamesAModelThatBuilds()
    {
        using var t = new TestWorld();
        VisualUpgradesData catalogue = VisualUpgradesData.Instance!;
        int[] categories = [ShopFurniture.Chairs, ShopFurniture.Mirrors, ShopFurniture.Trolleys, ShopFurniture.Lamps,
            ShopFurniture.Plants, ShopFurniture.Floors, ShopFurniture.Walls, ShopFurniture.Counters];
        foreach (int c in categories)
        {
            // Throws if a category is listed twice, so this also checks that each appears once.
            VisualUpgradesData.UpgradeAndData? category = catalogue.DataList.SingleOrDefault(d => d.InventoryItemType == c);
            Assert.True(category != null, $"no category {c}");
            Assert.True(category!.DataList.Count >= 3, $"category {c} has {category.DataList.Count} designs");
            foreach (VisualUpgradesData.Data d in category.DataList)
            {
                // The template name ties a catalogue entry to its model, and the model must belong
                // to the category that offers it.
                ShopFurniture.Design? design = ShopFurniture.Find(d.Template);
                Assert.True(design != null, $"design '{d.Id}' names '{d.Template}', which is not built");
                Assert.Equal(c, design!.Category);
                // The starting look is not for sale: winning it would change nothing.
                Assert.NotEqual(ShopFurniture.First(c).Template, d.Template);
            }
        }
        // Goes through the models themselves, so the starting looks, which the catalogue must not
        // offer, are built as well.
        foreach (ShopFurniture.Design d in ShopFurniture.All)
            Assert.True(d.Build(ShopFurniture.RoomSize.Swatch).Mesh.VertexCount > 0, d.Template);
        // Every design the decor button sells is in the catalogue.
        foreach (var (id, _) in ShopDecor.Rungs)
            Assert.Contains(catalogue.DataList, c => catalogue.GetData(c.InventoryItemType, id) != null);
    }

    /// <summary>
    /// Keeps the purchase button together with the parts it writes to and the progression it spends
    /// from, so tests can check them directly.
    /// </summary>
    private sealed record Buyer(UpgradePurchaseButton Button, Button Press, Text Level, Text Price, CanvasGroup Group, ItemProgressionData Data);

    /// <summary>
    /// Builds a decor button that shows its state as soon as it is created. A test that needs a
    /// certain level or balance at the start must set it before calling this.
    /// </summary>
    private static Buyer MakeBuyer(bool setInactiveOnMax = false)
    {
        ItemProgressionData data = ShopDecor.Progression(Inventory.Instance);
        var go = new GameObject("decor");
        Canvas canvas = UIFactory.CreateCanvas();
        go.Transform.SetParent(canvas.Transform, false);
        Button press = UIFactory.CreateButton("Buy", go.Transform, new System.Numerics.Vector2(100, 50), "$0");
        Text level = UIFactory.CreateText("Level", go.Transform, new System.Numerics.Vector2(100, 50), "");
        Text price = UIFactory.CreateText("Price", go.Transform, new System.Numerics.Vector2(100, 50), "");
        CanvasGroup group = go.AddComponent<CanvasGroup>();
        UpgradePurchaseButton b = go.AddComponent<UpgradePurchaseButton>(u =>
        {
            u.button = press;
            u.itemData = data;
            u.currentLevelText = level;
            u.priceText = price;
            u.selfGroup = group;
            u.dispatchEventID = ShopEvents.OnDecorBought;
            u.setInactiveOnMax = setInactiveOnMax;
            u.initializeAtCreation = true;
        });
        return new Buyer(b, press, level, price, group, data);
    }

    [Fact]
    public void TheDecorButtonFollowsTheBalanceAndEachPurchaseFurnishesTheShop()
    {
        using var t = new TestWorld();
        Buyer b = MakeBuyer();
        GameObject plantSpot = new("Plant spot");
        ShopFurniture.Register(TemplateLibrary.Instance, ShopFurniture.RoomSize.Swatch, null);
        TemplateLibrary.Instance.Find("Plant Fern")!.Instantiate(plantSpot.Transform);
        // No item id is given, so this group takes any plant design that is won.
        new GameObject("Plants").AddComponent<WorldVisualUpgrade>(u =>
        {
            u.inventoryItemType = ShopFurniture.Plants;
            u.items = [plantSpot];
        });
        // Sits on the button's own object, which is the object the purchase event carries, and
        // shares the button's progression data so both speak of the same level.
        UpgradeBarberShopItemsListener listener = b.Button.GameObject.AddComponent<UpgradeBarberShopItemsListener>(l =>
        {
            l.upgradeEvent = ShopEvents.OnDecorBought;
            l.itemProgressionData = b.Data;
            l.type = ShopDecor.SlotType;
        });
        // The last link from purchase to look: the press raises the event, the listener equips the
        // bought item, and this handler passes that item's id to ShopDecor. The item must already
        // be in the slot when it runs.
        listener.onUpgradeEvent.AddListener(() => ShopDecor.Apply(Inventory.Instance.GetEquipped(listener.GameObject, ShopDecor.SlotType)!.id));
        t.Step();
        var dispatched = new List<GameObject?>();
        EventDispatcher.Instance.Subscribe(ShopEvents.OnDecorBought, dispatched.Add);

        int first = ShopDecor.Rungs[0].Price;
        // The level shown is one above the index, so index 0 reads "Level 1", and the price is
        // that of the next rung. With no money the button is disabled and half faded.
        Assert.Equal(("Level 1", "$ " + first, false, 0.5f), (b.Level.text, b.Price.text, b.Press.interactable, b.Group.alpha));
        // A press without the money must leave the level where it was.
        b.Press.Press();
        Assert.Equal(0, b.Data.CurrentLevelIndex);

        // The balance's change notification alone refreshes the button.
        Inventory.Instance.AddCurrency(first + 5);
        Assert.Equal((true, 1f), (b.Press.interactable, b.Group.alpha));
        b.Press.Press();
        // The balance was the price plus 5, so exactly the price has been taken.
        Assert.Equal(5, Inventory.Instance.Currency);
        Assert.Equal(1, GlobalVariables.Instance.GetInt(ShopDecor.LevelVariable));
        Assert.Equal([b.Button.GameObject], dispatched);
        Assert.Equal(ShopDecor.Rungs[0].Id, Inventory.Instance.GetEquipped(listener.GameObject, ShopDecor.SlotType)!.id);
        Assert.Equal("Plant Cactus", Showing(plantSpot));
        Assert.True(VisualUpgradesData.Instance!.GetData(ShopFurniture.Plants, "plant-cactus")!.Unlocked);
        // The 5 left over does not cover the second rung, so the button fades again by itself.
        Assert.Equal(("Level 2", "$ " + ShopDecor.Rungs[1].Price, false, 0.5f), (b.Level.text, b.Price.text, b.Press.interactable, b.Group.alpha));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtTheLastLevelTheButtonShowsMaxOrHides(bool setInactiveOnMax)
    {
        using var t = new TestWorld();
        // A level equal to the number of rungs means all are bought: with eight rungs, indexes 0
        // to 7 are used up at level 8. It is set before the button is made because the button
        // reads it on creation.
        GlobalVariables.Instance.SetInt(ShopDecor.LevelVariable, ShopDecor.Rungs.Length);
        Inventory.Instance.AddCurrency(1_000_000);
        Buyer b = MakeBuyer(setInactiveOnMax);
        // A hidden button has no text worth checking, so this case ends here.
        if (setInactiveOnMax)
        {
            Assert.False(b.Press.GameObject.ActiveSelf);
            return;
        }
        Assert.Equal(("MAX Level", "---", false), (b.Level.text, b.Price.text, b.Press.interactable));
        // There is plenty of money, so an unchanged balance shows that the last level stopped the
        // purchase.
        b.Press.Press();
        Assert.Equal(1_000_000, Inventory.Instance.Currency);
    }
}

/// <summary>A design won in the roulette after a level is in the shop when it opens, whatever its category.</summary>
public class RouletteWinInShopTests
{
    public static TheoryData<int> Categories
    {
        get
        {
            var data = new TheoryData<int>();
            // Counts from Chairs to Counters, so the category numbers must be consecutive with
            // these two at the ends.
            for (int c = ShopFurniture.Chairs; c <= ShopFurniture.Counters; c++) data.Add(c);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Categories))]
    public void AWonDesignIsWhatTheShopShowsWhenItOpens(int category)
    {
        using var t = new TestWorld();
        t.World.RegisterScene(Fringe.Game.Scenes.GameFlow.Shop, Fringe.Game.Scenes.ShopScene.Build);
        VisualUpgradesData catalogue = VisualUpgradesData.Instance!;
        // Only this category has a design left: the roulette must offer it.
        VisualUpgradesData.Data? wanted = null;
        foreach (VisualUpgradesData.UpgradeAndData c in catalogue.DataList)
            foreach (VisualUpgradesData.Data d in c.DataList)
            {
                // The first design of the category is kept back and the rest are unlocked,
                // including the others in the same category.
                if (c.InventoryItemType == category && wanted == null) wanted = d;
                else d.Unlock();
            }
        Assert.NotNull(wanted);

        // The level's screens: nothing of the shop is loaded.
        Canvas canvas = UIFactory.CreateCanvas();
        PanelScrollImageCasino casino = Fringe.Game.Screens.RouletteScreen.Build(canvas.Transform, out _);
        casino.ExecuteScrollerPopulation();
        // One design is left to win, so just one reel gets a prize.
        Assert.Equal(1, casino.FilledReels);
        Assert.Same(wanted, casino.Targets[0]);
        ImageScrollerElement reel = casino.scrollerUIElements[0];
        // Waits until the reel is ready before starting it; the limit keeps a stuck reel from
        // hanging the test.
        for (int i = 0; i < 120 && !reel.IsReady; i++) t.Step();
        casino.StartScrollElementAnimations();
        // The button becomes usable once the reel can be claimed, and pressing it takes the prize.
        for (int i = 0; i < 600 && !reel.Button!.interactable; i++) t.Step();
        reel.Button!.Press();

        // Loaded only after the win, so the groups cannot have heard it happen and must find the
        // design in what was stored.
        t.World.LoadScene(Fringe.Game.Scenes.GameFlow.Shop);
        t.Step(2);
        // Also requires that the scene has exactly one group for the category, as two would make
        // this throw.
        WorldVisualUpgrade group = t.World.FindObjectsByType<WorldVisualUpgrade>().Single(g => g.inventoryItemType == category);
        Assert.NotEmpty(group.items);
        Assert.All(group.items, item => Assert.Equal(wanted!.Template,
            item!.Transform.Children.Where(ch => ch.GameObject.ActiveSelf).Select(ch => ch.GameObject.Name).Single()));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }
}

/// <summary>
/// Covers a profile whose decor level is ahead of its stored looks: opening the shop must supply
/// what is missing and leave the rest alone.
/// </summary>
public class DecorReconcileTests
{
    [Fact]
    public void RungsTheProfileReachedWithoutTheirLookStoredArePutBackWhenTheShopOpens()
    {
        using var t = new TestWorld();
        // Level 2 means the first two rungs are bought, a plant and then a lamp.
        GlobalVariables.Instance.SetInt(ShopDecor.LevelVariable, 2);
        ShopDecor.Apply("plant-cactus"); // the first rung's look was stored; the second's was not
        t.World.RegisterScene(Fringe.Game.Scenes.GameFlow.Shop, Fringe.Game.Scenes.ShopScene.Build);
        t.World.LoadScene(Fringe.Game.Scenes.GameFlow.Shop);
        t.Step();
        Assert.True(VisualUpgradesData.Instance!.GetData(ShopFurniture.Lamps, "lamp-cone")!.Unlocked);
        Assert.Equal("lamp-cone", StoredSettings.GetString(VisualUpgradesData.ChoiceKey(ShopFurniture.Lamps)));
        // The look that was already stored must come through unchanged.
        Assert.Equal("plant-cactus", StoredSettings.GetString(VisualUpgradesData.ChoiceKey(ShopFurniture.Plants)));
        // One warning, and its count is 1 and not 2, because only the lamp had to be put back.
        Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("1 decor", StringComparison.Ordinal));
    }
}
