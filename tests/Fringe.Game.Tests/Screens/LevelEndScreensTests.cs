/*
 * Runs the whole level-end sequence on autoplay, from LevelEndScreens.Build through Run to its
 * completion callback, and checks the cash and unlocks it leaves behind. The fixture's level and
 * accuracy settle the reward, while TwoChairs replaces the roulette's database before Run so that
 * the possible prizes are known.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Items;
using Fringe.Game.Screens;
using Fringe.Game.Shop;
using static Fringe.Game.Shop.VisualUpgradesData;

namespace Fringe.Game.Tests.Screens;

public class LevelEndScreensTests
{
    private static VisualUpgradesData TwoChairs()
    {
        var data = new VisualUpgradesData();
        var chairs = new UpgradeAndData { InventoryItemType = 0 };
        chairs.DataList.Add(new Data { Id = "chair-a", UpgradeName = "Chair A" });
        chairs.DataList.Add(new Data { Id = "chair-b", UpgradeName = "Chair B" });
        data.DataList.Add(chairs);
        return data;
    }

    [Theory]
    [InlineData(2, 150)] // every second level takes the doubled reward
    [InlineData(3, 75)]
    public void AutoplayTapsThroughPanelPollAndRouletteAsAPlayerWould(int level, int cash)
    {
        using var f = new ScreensFixture(level: level, accuracy: 1f);
        LevelEndScreens screens = LevelEndScreens.Build();
        screens.autoplay = true;
        screens.roulette!.upgradeDatabase = TwoChairs();
        bool done = false;
        screens.Run(() => done = true);
        // The limit is 40 simulated seconds; RunUntil returns false when it passes, so a stuck
        // screen fails here rather than hanging.
        Assert.True(f.RunUntil(() => done, 40f), "the screens never finished");

        Assert.Equal(cash, Inventory.Instance.Currency);
        Assert.Contains($"reward {cash} paid, cash now {cash}", f.T.Log.Lines);
        Assert.Equal(1f, screens.Accuracy);
        // Both chairs began locked, so exactly one unlocked design shows that autoplay took one
        // prize and no second.
        Assert.Single(screens.roulette.upgradeDatabase!.DataList[0].DataList, d => d.Unlocked);
        Assert.False(screens.panel!.GameObject.ActiveSelf);
        Assert.False(screens.poll!.GameObject.ActiveSelf);
        Assert.False(screens.roulette.GameObject.ActiveSelf);
        f.AssertNoErrors();
        Assert.DoesNotContain(f.T.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void WithEveryDesignOwnedTheRouletteIsPassedAndThePlayerGoesOn()
    {
        using var f = new ScreensFixture(level: 3, accuracy: 0.5f);
        LevelEndScreens screens = LevelEndScreens.Build();
        screens.autoplay = true;
        VisualUpgradesData owned = TwoChairs();
        // With both designs unlocked beforehand no reel has anything to offer, yet Run must still
        // reach its callback.
        foreach (Data d in owned.DataList[0].DataList) d.Unlock();
        screens.roulette!.upgradeDatabase = owned;
        bool done = false;
        screens.Run(() => done = true);
        Assert.True(f.RunUntil(() => done, 40f));
        Assert.Equal(0, screens.roulette.FilledReels);
        // Half accuracy on a reward of 75 is 37.5, and the expected 38 shows that it is rounded,
        // not truncated.
        Assert.Equal(38, Inventory.Instance.Currency);
    }
}
