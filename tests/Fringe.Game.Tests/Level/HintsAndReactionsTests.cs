/*
 * Covers what the player sees around the cutting itself: tool hints, the icon of the next tool to
 * unlock, the item ladder bought with currency, and the client's reactions. Each test opens its
 * own TestWorld or Catalogue first, because the helpers reach singletons such as EventManager,
 * GlobalVariables and Inventory through their static Instance. Small factory methods build one
 * component or data object with its fields filled in, and the tests then drive it by events,
 * direct calls or the pointer. Reactions need time to pass, so those tests step the world before
 * they look.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Framework.Items;
using Fringe.Framework.Variables;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Tests.Level;

public class HintsAndReactionsTests
{
    // Level 1: Cut then Hand; Color unlocks at 3, Braid at 2, Curl never (left at its defaults).
    internal const string TwoStepLevel = """
        { "levelsData": [ { "variants": [ { "steps": [ { "tool": "Cut", "spriteImage": "Steps/cut", "initialMessageText": "Trim the top" },
                                                       { "tool": "Hand", "spriteImage": "Steps/hand" } ],
                                             "UsePerStepSprites": true, "GlobalStepSprite": "Steps/request" } ] },
                          { "variants": [ { "steps": [ { "tool": "Braid" }, { "tool": "Color" } ] } ] } ],
          "tools": [ { "tool": "Cut", "UnlockedByDefault": true, "UnlockLevel": 1, "icon": "Icons/cut", "OutlinedIcon": "Icons/cut-o" },
                     { "tool": "Hand", "UnlockedByDefault": true, "UnlockLevel": 1, "icon": "Icons/hand", "OutlinedIcon": "Icons/hand-o" },
                     { "tool": "Color", "UnlockLevel": 3, "icon": "Icons/color", "OutlinedIcon": "Icons/color-o" },
                     { "tool": "Braid", "UnlockLevel": 2, "icon": "Icons/braid", "OutlinedIcon": "Icons/braid-o" },
                     { "tool": "Curl", "icon": "Icons/curl" } ] }
        """;

    /// <summary>
    /// The hint for Cut is its own, while Hand and Curl have no entry and fall back to the default
    /// one. Both hints are spent once shown, so the second round of switches brings up nothing,
    /// even though Curl itself is chosen for the first time.
    /// </summary>
    [Fact]
    public void AToolsHintShowsTheFirstTimeOnlyAndToolsWithoutOneShareTheDefaultHintOnce()
    {
        using var t = new TestWorld();
        var cutHint = new GameObject("Cut Hint");
        var defaultHint = new GameObject("Default Hint");
        cutHint.SetActive(false);
        defaultHint.SetActive(false);
        TutorialController c = new GameObject("Tutorial").AddComponent<TutorialController>(x =>
        {
            x.defaultTutorial = defaultHint;
            x.tutorialData = [new TutorialData { tool = Tool.Cut, tutorial = cutHint }];
        });
        t.Step();

        Switch(Tool.Hand);
        Assert.True(defaultHint.ActiveSelf);
        defaultHint.SetActive(false); // hints hide themselves
        Switch(Tool.Cut);
        Assert.True(cutHint.ActiveSelf);
        cutHint.SetActive(false);
        Switch(Tool.Cut);
        Switch(Tool.Curl);
        Switch(Tool.Hand);
        Assert.False(cutHint.ActiveSelf);
        Assert.False(defaultHint.ActiveSelf);
    }

    /// <summary>
    /// The default hint is left active here, unlike in the test above, so its being inactive at the
    /// end proves that the switch to Cut turned it off.
    /// </summary>
    [Fact]
    public void ShowingAToolsHintHidesTheDefaultHint()
    {
        using var t = new TestWorld();
        var cutHint = new GameObject("Cut Hint");
        cutHint.SetActive(false);
        var defaultHint = new GameObject("Default Hint");
        new GameObject("Tutorial").AddComponent<TutorialController>(x =>
        {
            x.defaultTutorial = defaultHint;
            x.tutorialData = [new TutorialData { tool = Tool.Cut, tutorial = cutHint }];
        });
        t.Step();
        Switch(Tool.Cut);
        Assert.False(defaultHint.ActiveSelf);
        Assert.True(cutHint.ActiveSelf);
    }

    /// <summary>
    /// Sends the tool as an int, the form in which listeners of OnToolChanged receive it here. It
    /// does not go through HairToolManager, so hints can be tested without one.
    /// </summary>
    private static void Switch(Tool tool) =>
        Fringe.Game.Core.EventManager.Instance!.RaiseEvent(Fringe.Game.Core.EventManager.Events.OnToolChanged, (int)tool, "Tool");

    /// <summary>
    /// Cut and Hand are unlocked from the start, so the choice is among the rest by lowest unlock
    /// level. At level 2 Braid has just unlocked, which leaves Color at 3 ahead of Curl, whose
    /// missing level counts as the highest int.
    /// </summary>
    [Theory]
    [InlineData(1, "Icons/braid-o")] // braid (level 2) comes before colour (level 3)
    [InlineData(2, "Icons/color-o")]
    [InlineData(3, null)]            // only curl is left, and it has no outlined icon: the scene's picture stays
    public void TheNextUnlockIconShowsTheNearestLockedTool(int level, string? icon)
    {
        using var cat = Catalogue.FromJson(TwoStepLevel);
        // The level must be set before the icon is built: no step is run afterwards, so the
        // component chooses its picture while it is being added.
        LevelsData.CurrentLevel = level;
        Image image = NextToolIcon();
        Assert.True(image.GameObject.ActiveSelf);
        Assert.Equal(icon, image.sprite?.Name);
    }

    /// <summary>
    /// This catalogue defines Cut alone, unlocked by default, so no tool is left to announce and
    /// the icon's object is switched off.
    /// </summary>
    [Fact]
    public void TheNextUnlockIconHidesWhenEveryToolIsUnlocked()
    {
        using var cat = Catalogue.WithVariants(1);
        Assert.False(NextToolIcon().GameObject.ActiveSelf);
    }

    /// <summary>
    /// The sprite resolver is replaced by one that names a blank sprite after the requested path,
    /// so a test can read from the sprite's name which icon was asked for. A null path gives no
    /// sprite.
    /// </summary>
    private static Image NextToolIcon()
    {
        Image image = UIFactory.CreateImage("Next Tool", UIFactory.CreateCanvas().Transform, new(100f, 100f), Fringe.Engine.Mathematics.Color.White);
        image.GameObject.AddComponent<NextUnlockableTool>(x =>
        {
            x.nextUnlockToolIcon = image;
            x.resolveSprite = name => name == null ? null : new Sprite(new PixelBuffer(4, 4), name: name);
        });
        return image;
    }

    /// <summary>
    /// Builds a ladder of three items and stores the player's rung in the "item-progression"
    /// variable, so a world must exist before the call. Each upper rung has two prices: the item's
    /// own (cost1 or 250), used when gc is true, and the rung's Cost (7 or 9), used otherwise.
    /// </summary>
    private static ItemProgressionData Ladder(double rung, int cost1 = 100, bool gc = true)
    {
        GlobalVariables.Instance.SetNumber("item-progression", rung);
        return new ItemProgressionData
        {
            UseGcCost = gc,
            Items =
            [
                new() { Id = "chair-0", Item = new ItemHolder(new InventoryItem("chair-0", 0, "Items/chair-0")) },
                new() { Id = "chair-1", Item = new ItemHolder(new InventoryItem("chair-1", cost1, "Items/chair-1")), Cost = 7 },
                new() { Id = "chair-2", Item = new ItemHolder(new InventoryItem("chair-2", 250, "Items/chair-2")), Cost = 9 },
            ],
        };
    }

    /// <summary>
    /// Rung 2 is the last of the indexes 0 to 2. The purse holds far more than the dearest item's
    /// 250, so the refusal comes from the ladder's end and not from a lack of money.
    /// </summary>
    [Fact]
    public void AtTheTopRungNothingIsForSale()
    {
        using var t = new TestWorld();
        ItemProgressionData d = Ladder(2);
        Inventory.Instance.AddCurrency(10_000);
        Assert.True(d.IsLevelMax);
        Assert.Equal(int.MaxValue, d.GetNextUpgradeCost());
        Assert.Equal("Items/chair-2", d.GetNextUpgradeSprite());
        Assert.False(d.TryPurchaseNextItem());
        Assert.Equal(10_000, Inventory.Instance.Currency);
    }

    /// <summary>
    /// The stored number may be a fraction: 0.2 already counts as rung 1, while whole numbers stay
    /// as they are.
    /// </summary>
    [Theory]
    [InlineData(0.2, 1)]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 1)]
    public void TheRungIsTheVariableRoundedUp(double value, int rung) 
    {
        using var t = new TestWorld();
        Assert.Equal(rung, Ladder(value).CurrentLevelIndex);
    }

    /// <summary>
    /// A purchase takes the price and raises the rung together, or does neither: with 99 against a
    /// price of 100 the purse stays at 99 and the rung at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 99, false, 99)]   // one short of the item's price: nothing changes
    [InlineData(true, 100, true, 0)]
    [InlineData(false, 7, true, 0)]     // the rung's own cost instead of the item's price
    public void BuyingTheNextRungPaysItsPriceAndMovesUp(bool gc, int cash, bool bought, int left)
    {
        using var t = new TestWorld();
        ItemProgressionData d = Ladder(0, gc: gc);
        Inventory.Instance.AddCurrency(cash);
        Assert.Equal(bought, d.TryPurchaseNextItem());
        Assert.Equal(left, Inventory.Instance.Currency);
        Assert.Equal(bought ? 1 : 0, d.CurrentLevelIndex);
        Assert.Equal(bought ? "chair-1" : "chair-0", d.GetCurrentItemHolder()!.Id);
    }

    /// <summary>
    /// Records the four reaction events by name in the order they fire, so a test can check both
    /// which came and how many. The caller must step the world before it reports tools.
    /// </summary>
    private static (PlayerExpressions P, List<string> Seen) Expressions()
    {
        var seen = new List<string>();
        PlayerExpressions p = new GameObject("Client").AddComponent<PlayerExpressions>();
        p.onCorrect.AddListener(() => seen.Add("correct"));
        p.onIncorrect.AddListener(() => seen.Add("incorrect"));
        p.onFinishCorrect.AddListener(() => seen.Add("happy end"));
        p.onFinishIncorrect.AddListener(() => seen.Add("sad end"));
        return (p, seen);
    }

    /// <summary>
    /// A request that comes too soon is dropped and not queued: the one made 0.5 s after the first
    /// still leaves a single entry 0.6 s later. Curl is in no step of level 1, whereas Cut and Hand
    /// both are, so only Curl counts as a mistake.
    /// </summary>
    [Fact]
    public void WrongToolReactionsAreRateLimitedAndComeAfterTheirDelay()
    {
        using var cat = Catalogue.FromJson(TwoStepLevel);
        TestWorld t = cat.World;
        t.TimeStep = 0.05f;
        var (p, seen) = Expressions();
        t.Step();
        p.OnToolActive(Tool.Curl);          // at 0.05 s
        Assert.Empty(seen);                 // not before the delay
        t.RunFor(0.5f);
        Assert.Equal(["incorrect"], seen);
        p.OnToolActive(Tool.Curl);          // 0.5 s after the first: within the rate
        t.RunFor(0.6f);
        Assert.Single(seen);
        p.OnToolActive(Tool.Curl);          // 1.15 s after the first
        t.RunFor(0.6f);
        Assert.Equal(["incorrect", "incorrect"], seen);
        p.OnToolActive(Tool.Cut);           // a tool the level uses is no mistake
        p.OnToolInactive(Tool.Curl);        // nor a reason to be pleased
        t.RunFor(1f);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Two needed tools lifted in the same frame give one reaction, not two.
    /// </summary>
    [Fact]
    public void LiftingANeededToolPleasesTheClient()
    {
        using var cat = Catalogue.FromJson(TwoStepLevel);
        TestWorld t = cat.World;
        var (p, seen) = Expressions();
        t.Step();
        p.OnToolInactive(Tool.Hand);
        p.OnToolInactive(Tool.Cut);
        t.RunFor(0.55f);
        Assert.Equal(["correct"], seen);
    }

    /// <summary>
    /// Here the calls come from HairToolManager as the pointer goes down and up, where the tests
    /// above call PlayerExpressions directly. Each wait of 0.6 s outlasts the reaction's delay, so
    /// the two entries arrive in order.
    /// </summary>
    [Fact]
    public void TheClientHearsTheFingerGoDownAndUpThroughTheToolManager()
    {
        using var cat = Catalogue.FromJson(TwoStepLevel);
        TestWorld t = cat.World;
        new GameObject("Main Camera") { Tag = Fringe.Engine.Graphics.Camera.MainCameraTag }.AddComponent<Fringe.Engine.Graphics.Camera>();
        HairToolManager tools = new GameObject("Tools").AddComponent<HairToolManager>();
        var (_, seen) = Expressions();
        t.Step();
        tools.SwitchTool(Tool.Curl);       // no step uses it
        t.PointerDown(new System.Numerics.Vector2(100f, 100f));
        t.RunFor(0.6f);
        Assert.Equal(["incorrect"], seen);
        tools.SwitchTool(Tool.Cut);
        t.PointerUp();                     // lifting a tool the level needs
        t.RunFor(0.6f);
        Assert.Equal(["incorrect", "correct"], seen);
    }

    /// <summary>
    /// Accuracy has to be set before "game-complete" is raised, because it is read when the event
    /// arrives. No step follows the event, so this reaction comes at once, without the delay of the
    /// tool reactions.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "happy end")] // exactly the threshold is a happy one
    [InlineData(0.29f, "sad end")]
    [InlineData(1f, "happy end")]
    public void TheLevelsEndReactsToItsAccuracy(float accuracy, string expected)
    {
        using var cat = Catalogue.FromJson(TwoStepLevel);
        var (_, seen) = Expressions();
        cat.World.Step();
        LevelsData.Accuracy = accuracy;
        EventDispatcher.Instance.Raise("game-complete");
        Assert.Equal([expected], seen);
    }
}
