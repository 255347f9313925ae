/*
 * Exercises the roulette panel: which locked designs it draws, how many reels it shows, where a
 * spin stops and what taking a design does. Each test makes a small catalogue, unlocks some
 * designs to force the case it needs, and hands it to a freshly built panel. Populating comes
 * first and fills the targets and reels; spinning needs reels that have been laid out, and a
 * design can be taken only after the spin has ended.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Core;
using Fringe.Game.Screens;
using Fringe.Game.Shop;
using static Fringe.Game.Shop.VisualUpgradesData;

namespace Fringe.Game.Tests.Screens;

public class RouletteTests
{
    /// <summary>Categories 10, 20, 30 with the given numbers of designs ("c{type}-{i}").</summary>
    private static VisualUpgradesData Designs(params int[] counts)
    {
        var data = new VisualUpgradesData();
        for (int c = 0; c < counts.Length; c++)
        {
            // Types run 10, 20, 30 and onward in steps of ten. Designs(3, 2) gives c10-0 to c10-2
            // and c20-0 to c20-1, and a count of zero gives a category with no designs.
            var category = new UpgradeAndData { InventoryItemType = (c + 1) * 10 };
            for (int i = 0; i < counts[c]; i++)
                category.DataList.Add(new Data { Id = $"c{category.InventoryItemType}-{i}", UpgradeName = $"Design {i}", RarityText = "Rare" });
            data.DataList.Add(category);
        }
        return data;
    }

    /// <summary>
    /// Sets the test's catalogue before anything is drawn. The caller still has to populate the
    /// reels, after any unlocking the test needs.
    /// </summary>
    private static PanelScrollImageCasino Roulette(ScreensFixture f, VisualUpgradesData data)
    {
        PanelScrollImageCasino casino = RouletteScreen.Build(f.Canvas.Transform, out _);
        casino.upgradeDatabase = data;
        return casino;
    }

    /// <summary>
    /// Runs one whole spin. It waits for the visible reels to be ready, since a reel started
    /// earlier does not move, and then takes interactable buttons as the sign that they have
    /// stopped. Hidden reels are left out of both waits, so call it after populating.
    /// </summary>
    private static void SpinToEnd(ScreensFixture f, PanelScrollImageCasino casino)
    {
        Assert.True(f.RunUntil(() => casino.scrollerUIElements.Where(r => r.GameObject.ActiveSelf).All(r => r.IsReady), 2f));
        casino.StartScrollElementAnimations();
        Assert.True(f.RunUntil(() => casino.scrollerUIElements.Where(r => r.GameObject.ActiveSelf).All(r => r.Button!.interactable), 10f));
    }

    [Fact]
    public void ASingleLockedDesignIsTheTargetAndItsReelShowsItTwice()
    {
        using var f = new ScreensFixture();
        VisualUpgradesData data = Designs(3, 2, 2);
        // With designs 0 and 1 unlocked, c10-2 is the only candidate in its category, which makes
        // a random draw predictable.
        data.DataList[0].DataList[0].Unlock();
        data.DataList[0].DataList[1].Unlock();
        PanelScrollImageCasino casino = Roulette(f, data);
        casino.ExecuteScrollerPopulation();
        ImageScrollerElement reel = casino.scrollerUIElements[0];
        Assert.Equal("c10-2", casino.Targets[0]!.Id);
        // No other locked design is left to scroll past, so the reel's one extra image repeats the
        // target's sprite.
        Assert.Single(reel.OtherImages);
        Assert.Same(reel.image!.sprite, reel.OtherImages[0].sprite);
        Assert.Equal("Item img(0)", reel.OtherImages[0].GameObject.Name);
        Assert.Equal("Design 2", reel.titleText!.text);
    }

    /// <summary>
    /// The visible reels are the leading ones, whichever category ran out. With 0, 3 and 3 designs
    /// left, the two remaining categories take reels 0 and 1 and the third reel is hidden.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3, 3 }, new[] { true, true, false }, true)]
    [InlineData(new[] { 0, 0, 0 }, new[] { false, false, false }, false)]
    public void ExhaustedCategoriesHideTheirReelsAndNothingLeftHidesThePanel(int[] lockedLeft, bool[] shown, bool panelShown)
    {
        using var f = new ScreensFixture();
        VisualUpgradesData data = Designs(3, 3, 3);
        // Skipping the first n designs leaves those locked and unlocks the rest: 0 unlocks the
        // whole category, 3 unlocks nothing.
        for (int c = 0; c < 3; c++)
            foreach (Data d in data.DataList[c].DataList.Skip(lockedLeft[c])) d.Unlock();
        PanelScrollImageCasino casino = Roulette(f, data);
        casino.ExecuteScrollerPopulation();
        Assert.Equal(shown, casino.scrollerUIElements.Select(r => r.GameObject.ActiveSelf));
        Assert.Equal(panelShown, casino.GameObject.ActiveSelf);
        casino.StartScrollElementAnimations(); // nothing to spin: no error
        f.T.Step(3);
        f.AssertNoErrors();
    }

    [Fact]
    public void WithMoreCategoriesThanReelsEachDrawOffersDistinctCategoriesWithDesignsLeftAndEveryOneComesUp()
    {
        using var f = new ScreensFixture();
        VisualUpgradesData data = Designs(2, 2, 2, 2, 2, 2);
        foreach (Data d in data.DataList[1].DataList) d.Unlock(); // category 20 has nothing left
        PanelScrollImageCasino casino = Roulette(f, data);
        var offered = new HashSet<int>();
        // Five categories compete for three reels, so one draw cannot show them all. If draws are
        // even, a category misses a single draw two times in five, which makes missing all forty
        // vanishingly unlikely.
        for (int draw = 0; draw < 40; draw++)
        {
            casino.ExecuteScrollerPopulation();
            Assert.Equal(3, casino.FilledReels);
            // Reads the category back from the id: "c30-1" is cut between the leading letter and
            // the hyphen, giving 30.
            int[] types = casino.Targets.Select(d => int.Parse(d!.Id[1..d.Id.IndexOf('-')])).ToArray();
            Assert.Equal(types.Distinct().Count(), types.Length);
            Assert.Equal(types.Order(), types); // reels read in catalogue order
            offered.UnionWith(types);
        }
        // Category 20 must be absent because its designs are all unlocked, and the other five must
        // each have come up at least once.
        Assert.Equal(new[] { 10, 30, 40, 50, 60 }, offered.Order());
    }

    [Fact]
    public void WithFewerCategoriesLeftThanReelsTheSpareReelsAreHidden()
    {
        using var f = new ScreensFixture();
        VisualUpgradesData data = Designs(1, 3, 1);
        // Categories 10 and 30 hold one design each, so these two unlocks exhaust both. Category
        // 20 then moves up to reel 0 instead of keeping the middle one.
        data.DataList[0].DataList[0].Unlock();
        data.DataList[2].DataList[0].Unlock();
        PanelScrollImageCasino casino = Roulette(f, data);
        casino.ExecuteScrollerPopulation();
        Assert.Equal(1, casino.FilledReels);
        Assert.StartsWith("c20-", casino.Targets[0]!.Id);
        Assert.Equal([true, false, false], casino.scrollerUIElements.Select(r => r.GameObject.ActiveSelf));
    }

    [Fact]
    public void EveryDrawOffersOnlyLockedDesignsAndEachSpinStopsOnItsTarget()
    {
        using var f = new ScreensFixture();
        VisualUpgradesData data = Designs(5, 4, 3);
        PanelScrollImageCasino casino = Roulette(f, data);
        var won = new List<Data>();
        casino.onItemTaken.AddListener(won.Add);
        for (int draw = 0; draw < 5; draw++)
        {
            casino.ExecuteScrollerPopulation();
            // A reel that was not filled can have a null target, so those are filtered out before
            // the lock check.
            Assert.All(casino.Targets.Where(x => x != null), d => Assert.False(d!.Unlocked));
            SpinToEnd(f, casino);
            for (int i = 0; i < casino.scrollerUIElements.Length; i++)
            {
                ImageScrollerElement reel = casino.scrollerUIElements[i];
                if (!reel.GameObject.ActiveSelf) continue;
                // The target's picture fills the window.
                UIRect window = reel.scroller!.viewport!.CanvasRect, picture = reel.image!.RectTransform.CanvasRect;
                // Compares the vertical centres in canvas space to one decimal place, since the
                // reels scroll vertically and must stop with the target in the middle.
                Assert.Equal(window.Center.Y, picture.Center.Y, 1);
            }
            // Takes from reels 0, 1, 2, 0, 1 in turn. That uses two of five, two of four and one
            // of three designs, so no category runs dry and the pressed reel is always a visible
            // one.
            int take = draw % 3;
            casino.scrollerUIElements[take].Button!.Press();
        }
        Assert.Equal(5, won.Count);
        // Five different designs show that a design taken in one draw is not offered again in a
        // later one.
        Assert.Equal(5, won.Distinct().Count());
        Assert.All(won, d => Assert.True(d.Unlocked));
    }

    [Fact]
    public void TakingOneReelsDesignAnnouncesItUnlocksItAndMakesEveryReelInert()
    {
        using var f = new ScreensFixture();
        PanelScrollImageCasino casino = Roulette(f, Designs(2, 2, 2));
        var heard = new List<EventManager.UpgradeEvent>();
        EventManager.Instance!.RegisterForEvent(EventManager.Events.OnVisualUpgraded, e => heard.Add((EventManager.UpgradeEvent)e));
        casino.ExecuteScrollerPopulation();
        // Buttons must do nothing until the reels have stopped; a press that got through here
        // would already have been heard by the listener above.
        casino.scrollerUIElements[0].Button!.Press(); // before the spin: inert
        Assert.Empty(heard);
        SpinToEnd(f, casino);
        Data target = casino.Targets[1]!;
        // Only the first press after the spin may count. Reel 1 holds category 20, so the single
        // event must carry type 20 and that reel's target, and the next two presses must change
        // nothing.
        casino.scrollerUIElements[1].Button!.Press();
        casino.scrollerUIElements[0].Button!.Press();
        casino.scrollerUIElements[2].Button!.Press();
        EventManager.UpgradeEvent e = Assert.Single(heard);
        Assert.Equal((20, target), (e.Data.InventoryItemType, e.Data.Data));
        // The unlock is also stored, under a key made of "unlocked" and the design's id, such as
        // "unlockedc20-0".
        Assert.True(StoredSettings.HasKey("unlocked" + target.Id));
        Assert.All(casino.scrollerUIElements, r => Assert.False(r.Button!.interactable));
        Assert.False(casino.Targets[0]!.Unlocked);
    }

    [Fact]
    public void AReelSpunBeforeItIsLaidOutDoesNotMove()
    {
        using var f = new ScreensFixture();
        PanelScrollImageCasino casino = Roulette(f, Designs(3));
        casino.ExecuteScrollerPopulation();
        // No frame has been stepped since the reels were populated, so layout has not run and the
        // reel is not ready.
        ImageScrollerElement reel = casino.scrollerUIElements[0];
        Assert.False(reel.IsReady);
        reel.ScrollTargetNormalizedPosition();
        Assert.False(reel.IsSpinning);
    }

    [Fact]
    public void TheSpinAgainButtonStaysHiddenWithoutARewardedVideo()
    {
        using var f = new ScreensFixture();
        PanelScrollImageCasino casino = Roulette(f, Designs(2));
        casino.GameObject.SetActive(true);
        // The button is explicitly asked for first, so finding it hidden afterwards reflects the
        // video conditions and not merely a button nobody requested.
        casino.SetSpinButtonActiveState(true);
        casino.EvaluateVideoAvailableConditions();
        Assert.False(casino.spinAgainButton!.ActiveSelf);
    }
}
