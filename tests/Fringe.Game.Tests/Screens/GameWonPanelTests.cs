/*
 * Checks the level-complete panel: the static formulas for reward, stars and unlock bar first,
 * then the panel itself run in a fixture's world. The panel tests build it inactive, set its
 * fields and listeners, and only then activate it, because activation starts the sequence. They
 * then run frames until an event, a visible choice or a set time, and read texts, images, cash and
 * analytics. Level and accuracy come from the fixture and decide the layout, the stars and the
 * amount paid.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Items;
using Fringe.Game.Screens;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Screens;

/// <summary>
/// The class has no Gpu trait; just the theory that shows snapshot textures carries it, so the
/// others can run without a device.
/// </summary>
public class GameWonPanelTests
{
    /// <summary>
    /// The product is rounded up: 0.5 of 75 is 37.5 and pays 38, and 0.301 of 100 pays 31. An
    /// accuracy that is NaN or outside 0 to 1 pays nothing rather than being clamped, so 1.5 gives
    /// 0 and not 75. A negative reward also gives 0, and int.MaxValue must come through without
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 75, 38)]
    [InlineData(1f, 75, 75)]
    [InlineData(0.3f, 100, 30)] // the float 0.3 is a hair above 0.3; its decimal form is not
    [InlineData(0.301f, 100, 31)]
    [InlineData(0.99f, 1, 1)]
    [InlineData(0f, 75, 0)]
    [InlineData(float.NaN, 75, 0)]
    [InlineData(-0.2f, 75, 0)]
    [InlineData(1.5f, 75, 0)]
    [InlineData(1f, -40, 0)]
    [InlineData(1f, int.MaxValue, int.MaxValue)]
    public void TheRewardIsAccuracyTimesRewardRoundedUpAndNeverNegativeOrHuge(float accuracy, int reward, int expected)
        => Assert.Equal(expected, GameWonPanel.RewardFor(accuracy, reward));

    /// <summary>
    /// The thresholds themselves count, so 0.33 already earns a star and 0.659 does not yet earn
    /// the second. Values outside 0 to 1 earn none: 2 gives 0 stars, not 3.
    /// </summary>
    [Theory]
    [InlineData(0.32f, 0)]
    [InlineData(0.33f, 1)]
    [InlineData(0.659f, 1)]
    [InlineData(0.66f, 2)]
    [InlineData(0.98f, 2)]
    [InlineData(0.99f, 3)]
    [InlineData(1f, 3)]
    [InlineData(float.NaN, 0)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 0)]
    public void StarsStepAtThirtyThreeSixtySixAndNinetyNine(float accuracy, int stars)
        => Assert.Equal(stars, GameWonPanel.StarsFor(accuracy));

    /// <summary>
    /// The current level counts as done: level 3 between unlocks at 2 and 6 is (3 - 2 + 1) / (6 -
    /// 2) = 0.5. When both unlocks are the same level the span is zero, and the bar is full instead
    /// of dividing by it.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 6, 0.5f)]
    [InlineData(1, 1, 2, 1f)]
    [InlineData(2, 2, 6, 0.25f)]
    [InlineData(4, 4, 4, 1f)]
    public void TheUnlockBarCountsTheNextLevelFromTheLastUnlock(int level, int previous, int next, float ratio)
        => Assert.Equal(ratio, GameWonPanel.UnlockRatioFor(level, previous, next));

    [Fact]
    public void APerfectLevelFillsTheUnlockBarHalfwayAndPaysTwiceTheRewardWhenDoubled()
    {
        using var f = new ScreensFixture(level: 3, accuracy: 1f);
        GameWonPanel panel = LevelCompleteScreen.Build(f.Canvas.Transform);
        int added = 0;
        // Counts calls rather than setting a flag, so that a second payment would show up at the
        // end.
        panel.onMoneyAdded.AddListener(() => added++);
        bool sequenced = false;
        panel.onSequenceComplete.AddListener(() => sequenced = true);
        panel.GameObject.SetActive(true);
        // RunUntil returns whether the condition came true, so a sequence that stalls fails here.
        Assert.True(f.RunUntil(() => sequenced));

        Assert.Equal(3, panel.StarCount);
        Assert.All(panel.stars, s => Assert.Same(panel.correctStarSprite, s.sprite));
        Assert.Equal(0.5f, panel.unlockDisplay!.Value);
        // The image's fill has to follow the bar's value, or the bar would be right in code and
        // wrong on screen.
        Assert.Equal(0.5f, panel.unlockDisplay.foregroundImage!.fillAmount);
        Assert.True(panel.rewardMoney!.Transform.Parent!.GameObject.ActiveSelf);
        // The reward counts up from nothing; the choices come once it has arrived.
        Transform twice = panel.Transform.Find(LevelCompleteScreen.DoublePath)!;
        Assert.False(twice.GameObject.ActiveInHierarchy);
        f.T.Step();
        // One frame into the count the text must still be short of 75; starting at the full amount
        // would fail.
        int midway = int.Parse(panel.rewardMoney.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(midway, 0, 74);
        Assert.True(f.RunUntil(() => twice.GameObject.ActiveInHierarchy, 3f));
        Assert.Equal("75", panel.rewardMoney.text);

        // Pressing the button, not calling the method, also covers its wiring. Doubling makes 75
        // into 150.
        twice.GameObject.GetComponent<Button>()!.Press();
        Assert.False(twice.GameObject.ActiveInHierarchy); // one choice, once
        Assert.True(f.RunUntil(() => added > 0, 5f));
        Assert.Equal(150, Inventory.Instance.Currency);
        Assert.Equal("150", panel.rewardMoney.text);
        Assert.Contains("reward 150 paid, cash now 150", f.T.Log.Lines);
        // Another second of frames gives a repeated payment the chance to show.
        f.T.RunFor(1f);
        Assert.Equal(1, added);
        // Single also proves that the score is sent once; an accuracy of 1 is reported as 100.
        var score = Assert.Single(f.Analytics(), l => l.GetProperty("call").GetString() == "custom-event");
        Assert.Equal(("highScore", 100), (score.GetProperty("name").GetString(), score.GetProperty("params").GetProperty("score").GetInt32()));
        f.AssertNoErrors();
    }

    [Fact]
    public void PastTheLastShownUnlockTheCoinAndTitleReplaceTheBarAndTheRewardIsPaidUnchanged()
    {
        using var f = new ScreensFixture(level: 3, accuracy: 0.5f);
        GameWonPanel panel = LevelCompleteScreen.Build(f.Canvas.Transform);
        // Below the fixture's level 3, so the panel treats the unlocks as over. It is set before
        // activation, when the layout is chosen.
        panel.showNewUnlockUntilLevel = 2;
        bool sequenced = false;
        panel.onSequenceComplete.AddListener(() => sequenced = true);
        panel.GameObject.SetActive(true);
        Assert.True(f.RunUntil(() => sequenced));

        Assert.True(panel.NoUnlocksLeft);
        Assert.True(panel.moneyImage!.ActiveInHierarchy);
        Assert.False(panel.unlockDisplay!.GameObject.ActiveSelf);
        Assert.Equal("Level Complete", panel.levelCompleteText!.text);
        Assert.True(f.RunUntil(() => panel.Transform.Find(LevelCompleteScreen.NoThanksPath)!.GameObject.ActiveInHierarchy, 3f));
        // Half of 75 is 37.5, rounded up to 38.
        Assert.Equal("38", panel.noUnlockMoneyText!.text);
        Assert.Equal(1, panel.StarCount);
        // The plain choice pays without doubling, and the cash is there at once, with no frame in
        // between.
        panel.RewardMoneyNoThanks();
        Assert.Equal(38, Inventory.Instance.Currency);
    }

    [Fact]
    public void WithNoToolLeftToUnlockTheCoinLayoutIsUsedAtAnyLevel()
    {
        // The unlock limit is left as built, so here the coin layout comes from the missing next
        // upgrade and not from the level number.
        using var f = new ScreensFixture(level: 6, accuracy: 1f);
        GameWonPanel panel = LevelCompleteScreen.Build(f.Canvas.Transform);
        panel.GameObject.SetActive(true);
        f.T.Step(2);
        Assert.True(panel.NoUnlocksLeft);
        Assert.Null(panel.NextUpgrade);
        Assert.Equal("75", panel.noUnlockMoneyText!.text);
    }

    [Fact]
    public void WithoutStarsTheMoneyAppearsAfterTheCardAndBothWaits()
    {
        using var f = new ScreensFixture(level: 3, accuracy: 0.2f);
        GameWonPanel panel = LevelCompleteScreen.Build(f.Canvas.Transform);
        // A limit of 0 brings in the coin layout, whose image is what this test times.
        panel.showNewUnlockUntilLevel = 0;
        panel.noStarsDelay = 1.5f;
        panel.timeUntilMoneyIsShown = 0.5f;
        panel.GameObject.SetActive(true);
        // Card 0.35 s, then 1.5 s and 0.5 s.
        f.T.RunFor(2.25f);
        // The waits add up to 0.35 + 1.5 + 0.5 = 2.35 s. The image must be hidden at 2.25 s and
        // shown at 2.45 s, so leaving out any of the three would fail here.
        Assert.False(panel.moneyImage!.ActiveInHierarchy);
        f.T.RunFor(0.2f);
        Assert.True(panel.moneyImage.ActiveInHierarchy);
        Assert.Equal(0, panel.StarCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.5f)]
    [InlineData(1.7f)]
    public void AnAccuracyOutsideZeroToOneShowsNoStarAndPaysNothingWithoutAFuss(float accuracy)
    {
        using var f = new ScreensFixture(level: 3, accuracy: accuracy);
        GameWonPanel panel = LevelCompleteScreen.Build(f.Canvas.Transform);
        bool sequenced = false;
        panel.onSequenceComplete.AddListener(() => sequenced = true);
        panel.GameObject.SetActive(true);
        Assert.True(f.RunUntil(() => sequenced));
        Assert.Equal(0, panel.StarCount);
        Assert.All(panel.stars, s => Assert.Same(panel.incorrectStarSprite, s.sprite));
        Assert.Equal("0", panel.rewardMoney!.text);
        // Doubling nothing must still pay nothing, and the run after it gives a wrong payment time
        // to arrive.
        panel.MultiplyAndDispatchCurrentReward();
        f.T.RunFor(2.5f);
        Assert.Equal(0, Inventory.Instance.Currency);
        // The reported score is an integer, so NaN has to become 0 before it is sent.
        Assert.Equal(0, f.Analytics().Single(l => l.GetProperty("call").GetString() == "custom-event").GetProperty("params").GetProperty("score").GetInt32());
        f.AssertNoErrors();
        Assert.DoesNotContain(f.T.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void WithoutASnapshotTheBeforeCardKeepsItsScenePicture()
    {
        using var f = new ScreensFixture();
        GameWonPanel panel = LevelCompleteScreen.Build(f.Canvas.Transform);
        Sprite? scenePicture = panel.beforeCard!.image!.sprite;
        // The taker is present but its queue is empty, which is a different case from having no
        // taker.
        panel.screenshotTaker = new GameObject("Face").AddComponent<Fringe.Game.Level.FaceScreenshotTaker>();
        panel.GameObject.SetActive(true);
        f.T.RunFor(1f);
        Assert.Same(scenePicture, panel.beforeCard.image.sprite);
        // The card still finishes its entrance at full size, picture or not.
        Assert.Equal(1f, panel.beforeCard.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The rows cover a full queue, one snapshot and none. A look match that is NaN or above 1 is
    /// shown as 0%, not cut to 100%.
    /// </summary>
    [Theory]
    [Trait("Needs", "Gpu")]
    [InlineData(2, 0.82f, "Look match 82%")]
    [InlineData(1, 0.5f, "Look match 50%")]
    [InlineData(0, float.NaN, "Look match 0%")]
    [InlineData(2, 1.4f, "Look match 0%")]
    public void TheCardsShowTheSnapshotsInTurnAndTheLineShowsTheLookMatch(int snapshots, float lookMatch, string line)
    {
        // Acquired before the textures below are made, since they need a device, and released
        // after the fixture.
        using var gpu = Fringe.Game.Tests.Hair.HairGpu.Acquire();
        using var f = new ScreensFixture();
        // Set after the fixture is made and before the panel is activated, so the panel reads this
        // value.
        Fringe.Game.Level.LevelsData.LookMatch = lookMatch;
        GameWonPanel panel = LevelCompleteScreen.Build(f.Canvas.Transform);
        Sprite? scenePicture = panel.afterCard!.image!.sprite;
        var face = new GameObject("Face").AddComponent<Fringe.Game.Level.FaceScreenshotTaker>();
        var shots = Enumerable.Range(0, snapshots).Select(_ => new Fringe.Engine.Graphics.Texture2D(8, 8)).ToArray();
        // The order matters: the first snapshot queued goes to the before card and the second to
        // the after card.
        foreach (var shot in shots) face.ShotsQueue.Enqueue(shot);
        panel.screenshotTaker = face;
        panel.GameObject.SetActive(true);
        f.T.RunFor(1f);

        // Gives the device texture behind a card's sprite, or null when the sprite's texture is of
        // another kind.
        Fringe.Engine.Graphics.Texture? Shown(UICard card) => (card.image!.sprite!.Texture as DeviceTexture)?.Texture;
        if (snapshots > 0) Assert.Same(shots[0], Shown(panel.beforeCard!));
        // With fewer than two snapshots the after card must keep the picture it was built with.
        if (snapshots > 1) Assert.Same(shots[1], Shown(panel.afterCard));
        else Assert.Same(scenePicture, panel.afterCard.image.sprite);
        Assert.Equal(1f, panel.afterCard.Transform.LocalScale.X, 3);
        Assert.Equal(line, panel.lookMatchText!.text);
        f.AssertNoErrors();
    }
}
