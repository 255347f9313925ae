/*
 * Checks the idle upgrades from the price curve to the card that sells them. The first tests work
 * on UpgradeData alone: cost, earnings and the level kept in a global variable. The others build a
 * card with MakeCard, set the balance in the Inventory and call Purchase, then compare texts,
 * balance, stored level and the action lists that ran.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Items;
using Fringe.Framework.Variables;
using Fringe.Game.Core;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

public class IdleUpgradesTests
{
    /// <summary>
    /// The quantity counts the purchases, so a curve has one more point than that: level 0 is the
    /// minimum and level qty the maximum.
    /// </summary>
    private static IdleUpgradesData.UpgradeData Curve(int minCost, int maxCost, float minI, float maxI, int qty, UpgradeType type = UpgradeType.Earnings)
        => new() { upgradeType = type, minCost = minCost, maxCost = maxCost, minInterval = minI, maxInterval = maxI, upgradesQty = qty };

    /// <summary>
    /// The cost at a level is min + (max - min) * level / qty, floored and then rounded to a
    /// multiple of 5, but never below 5. In the first row 27.25 becomes 27 and then 25, while 33
    /// becomes 35. The last row ends at the largest int, where a float is too coarse to hold
    /// 2147483645.
    /// </summary>
    [Theory]
    [InlineData(10, 33, 4, new[] { 10, 15, 20, 25, 35 })]   // lerp 10, 15.75, 21.5, 27.25 → floor → nearest 5
    [InlineData(0, 2, 2, new[] { 5, 5, 5 })]                // 0, 1 and 2 all charge one step
    [InlineData(12, 13, 1, new[] { 10, 15 })]               // 12.5 → 12 → 10 (halves go to even: 2.4 → 2)
    [InlineData(2000000000, 2147483647, 1, new[] { 2000000000, 2147483645 })]
    public void CostsFollowTheCurveToTheNearestFive(int min, int max, int qty, int[] expected)
    {
        var u = Curve(min, max, 0, 0, qty);
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(u.CostAt));
    }

    [Fact]
    public void EarningsGiveWholeNotesAlongTheInterval()
    {
        using var t = new TestWorld();
        var u = Curve(10, 20, 3, 12, 4);
        var notes = new List<float>();
        // The steps are 3, 5.25, 7.5, 9.75 and 12, cut to whole notes. Level 5 lies past the four
        // upgrades and must stay at 12 instead of running on to 14.25.
        for (int level = 0; level <= 5; level++) notes.Add(MathF.Truncate(u.IntervalAt(level)));
        Assert.Equal([3f, 5f, 7f, 9f, 12f, 12f], notes);
    }

    [Fact]
    public void TheStoredLevelIsTheGlobalVariableAndPurchasesAnnounceThemselves()
    {
        using var t = new TestWorld();
        var u = Curve(10, 20, 0, 0, 3, UpgradeType.Stations);
        var heard = new List<(UpgradeType, int)>();
        EventManager.Instance!.RegisterForEvent(EventManager.Events.OnIdleUpgrade, e =>
        {
            var ie = (EventManager.IdleUpgradeEvent)e;
            heard.Add((ie.UpgradeType, ie.Level));
        });
        Assert.Equal("upgrade-stations", u.GetKey());
        // A negative stored value is read as level 0. The current level is the one shown to the
        // player: one more than the stored level, but no more than the quantity, so 0 shows as 1
        // and 3 of 3 stays 3.
        GlobalVariables.Instance.SetInt("upgrade-stations", -4);
        Assert.Equal((0, 1), (u.GetUpgradeLevel(), u.GetCurrentLevel()));
        // Stored again as 0 so that the first increase gives 1. Each event carries the level after
        // the increase.
        GlobalVariables.Instance.SetInt("upgrade-stations", 0);
        u.IncreaseLevel();
        u.IncreaseLevel();
        u.IncreaseLevel();
        Assert.Equal([(UpgradeType.Stations, 1), (UpgradeType.Stations, 2), (UpgradeType.Stations, 3)], heard);
        Assert.Equal((3, 3, true), (u.GetUpgradeLevel(), u.GetCurrentLevel(), u.IsMaxedOut()));
    }

    /// <summary>
    /// Runs holds the names of the action lists that finished, in order, and so tells successful
    /// purchases from refused ones.
    /// </summary>
    private sealed record Card(UpgradeButton Upgrade, Button Button, Text Level, Text Cost, CanvasGroup Group, List<string> Runs);

    private static Card MakeCard(UpgradeType type)
    {
        var runs = new List<string>();
        var root = new GameObject("Card");
        var group = root.AddComponent<CanvasGroup>();
        var button = UIFactory.CreateButton("Buy", root.Transform, new System.Numerics.Vector2(100, 50), "");
        var level = UIFactory.CreateText("Level", root.Transform, new System.Numerics.Vector2(100, 50), "");
        var cost = UIFactory.CreateText("Cost", root.Transform, new System.Numerics.Vector2(100, 50), "");
        ActionList List(string name)
        {
            var go = new GameObject(name, root.Transform);
            var list = go.AddComponent<ActionList>();
            // The lists contain no actions, so they finish within the Purchase call that starts
            // them, and tests can read the names without a step.
            list.onFinish.AddListener(() => runs.Add(name));
            return list;
        }
        ActionList ok = List("purchased"), failed = List("failed");
        var u = root.AddComponent<UpgradeButton>(b =>
        {
            b.upgradeType = type;
            b.button = button;
            b.levelText = level;
            b.costText = cost;
            b.canvasGroup = group;
            b.onPurchased = ok;
            b.onFailed = failed;
        });
        return new Card(u, button, level, cost, group, runs);
    }

    [Fact]
    public void AButtonSellsUpToTheLastLevelThenShowsMaxAndRefuses()
    {
        using var t = new TestWorld();
        IdleUpgradesData data = IdleUpgradesData.Instance!;
        data.EarningsUpgrade = Curve(10, 20, 3, 12, 5);
        // Four of five upgrades are bought, so one is left. The card shows level 4 + 1, and the
        // price is 10 + 10 * 4 / 5 = 18, rounded to 20.
        GlobalVariables.Instance.SetInt("upgrade-earnings", 4);
        Card c = MakeCard(UpgradeType.Earnings);
        t.Step();
        Assert.Equal(("Level 5", "$20"), (c.Level.text, c.Cost.text));
        Assert.False(c.Button.interactable);
        Assert.Equal(0.5f, c.Group.alpha);

        Inventory.Instance.SetCurrency(25);
        Assert.True(c.Button.interactable);       // the balance change refreshed the card
        Assert.Equal(1f, c.Group.alpha);
        // Pays 20 of the 25. The stored level becomes 5, but the text stays "Level 5" because the
        // shown level is capped at the quantity.
        c.Upgrade.Purchase();
        Assert.Equal(("Level 5", "MAX", 5), (c.Level.text, c.Cost.text, Inventory.Instance.Currency));
        // At the last level a purchase runs the failed list and leaves both the balance and the
        // stored level alone.
        c.Upgrade.Purchase();
        Assert.Equal(["purchased", "failed"], c.Runs);
        Assert.Equal(5, Inventory.Instance.Currency);
        Assert.Equal(5, GlobalVariables.Instance.GetInt("upgrade-earnings"));
    }

    [Fact]
    public void APurchaseTheBalanceCannotPayChangesNothing()
    {
        using var t = new TestWorld();
        IdleUpgradesData.Instance!.AssistantsUpgrade = Curve(40, 400, 1, 4, 4, UpgradeType.Assistants);
        Card c = MakeCard(UpgradeType.Assistants);
        t.Step();
        // The first upgrade costs 40, so the balance is one short.
        Inventory.Instance.SetCurrency(39);
        // Called directly and not through the button, so Purchase has to check the balance itself
        // and cannot rely on the button being disabled.
        c.Upgrade.Purchase();
        Assert.Equal((39, 0), (Inventory.Instance.Currency, GlobalVariables.Instance.GetInt("upgrade-assistants")));
        Assert.Equal(["failed"], c.Runs);
        // A negative price must be refused, since subtracting it would add money.
        Assert.False(Inventory.Instance.TrySpendCurrency(-1));
    }
}
