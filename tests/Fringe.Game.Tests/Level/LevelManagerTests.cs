/*
 * Tests how the level controller sets up a level from the catalogue, applies its steps, scores it
 * and drives the highlight. Levels writes a catalogue from a few objects, and Game boots a nearly
 * empty "Game" scene on it, so that what a test finds there comes from the catalogue or the
 * controller. After that the tests talk to the controller mainly through named events and read the
 * results from LevelsData, the tool manager or the log. Progress that set-up should reset must be
 * written before Game is called, since the scene load does the resetting.
 */
using System.Text.Json;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Framework.Characters;
using Fringe.Framework.Events;
using Fringe.Framework.Variables;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Tools;

namespace Fringe.Game.Tests.Level;

public class LevelManagerTests
{
    /// <summary>
    /// Every level gets the same single variant, and each Tool name gets a definition unlocked by
    /// default. Steps are plain objects, so a test can pass one that Step could not make, such as a
    /// tool given as a number.
    /// </summary>
    private static Catalogue Levels(int count, object[] steps, object? hairs = null, string? character = null)
    {
        var variant = new { character, steps, hairs = hairs ?? Array.Empty<object>() };
        return Catalogue.FromJson(JsonSerializer.Serialize(new
        {
            levelsData = Enumerable.Range(0, count).Select(_ => new { variants = new[] { variant } }).ToArray(),
            tools = Enum.GetNames<Tool>().Select(n => new { tool = n, UnlockedByDefault = true }).ToArray(),
        }));
    }

    private static object Step(string tool, int layer = 0) => new { tool, frelmLayer = layer };

    /// <summary>An empty "Game" scene with a player and a tool manager; the controller sets it up on load.</summary>
    private static (LevelManager Level, HairToolManager Tools) Game(TestWorld t, bool withPlayer = true)
    {
        // The scene must be registered before it is loaded, since the load runs this callback to
        // build it. The client's model needs a child named CapChild, which the cap test later
        // expects as CurrentCap.
        t.World.RegisterScene(GameFlow.Game, () =>
        {
            if (withPlayer)
            {
                var client = new GameObject("Client").AddComponent<ClientCharacter>();
                client.model = new GameObject("Stand-in", client.Transform);
                new GameObject(LevelManager.CapChild, client.model.Transform);
            }
            new GameObject("Tools").AddComponent<HairToolManager>();
        });
        GameStart.Boot(t.World);
        t.World.LoadScene(GameFlow.Game);
        t.Step();
        return (LevelManager.Instance!, HairToolManager.Instance!);
    }

    /// <summary>
    /// Follows both worn pieces from the catalogue to where the tools look for them: the moustache
    /// by its layer, head bone, blend shapes and collision box, the braid by its tag. Single fails
    /// the test if the moustache was built twice or not at all.
    /// </summary>
    [Fact]
    public void TheCataloguesMeshHairAndBraidAreBuiltBoundToTheClientAndFoundByTheTools()
    {
        using Catalogue c = Levels(1, [Step("BlendShape"), Step("Braid")],
            hairs: new object[]
            {
                new { hairType = "Model", templates = new[] { "Props/marco/moustache" } },
                new { hairType = "Braid", templates = new[] { "Props/marco/braid" } },
            },
            character: "Characters/client-marco");
        Game(c.World);
        Assert.DoesNotContain(c.World.Log.Entries, e => e.Text.Contains("does not exist"));
        GameObject client = CharacterReference.FindPlayer() is ClientCharacter p ? p.model! : throw new InvalidOperationException("no client");
        Fringe.Engine.Graphics.SkinnedMeshRenderer moustache = client.GetComponentsInChildren<Fringe.Engine.Graphics.SkinnedMeshRenderer>()
            .Single(r => r.GameObject.Name.Contains("moustache", StringComparison.OrdinalIgnoreCase) && r.GameObject.Name.Contains("worn"));
        Assert.Contains(moustache.Bones, b => b?.GameObject.Name == Fringe.Game.Content.ClientBones.Head);
        Assert.True(moustache.BlendShapeCount > 0, "the moustache has a shape to reshape");
        Assert.Equal(GameLayers.Beard, moustache.GameObject.Layer);
        BoxCollisionHelper box = Assert.IsType<BoxCollisionHelper>(moustache.GetComponent<BoxCollisionHelper>());
        Assert.Equal(LevelManager.MeshHairReach, box.minSize);
        GameObject braid = Assert.IsType<GameObject>(c.World.World.FindWithTag(GameLayers.BraidTag));
        Assert.NotNull(braid.GetComponentInChildren<Fringe.Engine.Animation.Animator>());
        Assert.NotNull(LevelManager.Instance!.Jaw);
    }

    /// <summary>
    /// With 10 s per step, 5 s of Cut gives 0.5 and 20 s of Grow is capped at 1, so the mean is
    /// 0.75. Without the cap it would be 1.25.
    /// </summary>
    [Fact]
    public void AccuracyIsTheMeanOfCappedToolTimesOverTheSteps()
    {
        using Catalogue c = Levels(1, [Step("Cut"), Step("Grow")]);
        var (_, tools) = Game(c.World);
        GlobalVariables.Instance.SetFloat("step-time", 10f);
        tools.toolsTime[Tool.Cut] = 5f;
        tools.toolsTime[Tool.Grow] = 20f;
        EventDispatcher.Instance.Raise(LevelManager.GameComplete);
        Assert.Equal(0.75f, LevelsData.Accuracy, 5);
    }

    /// <summary>
    /// The 6 s are not split between the two steps: each scores 6 / 10 = 0.6, and so does their
    /// mean.
    /// </summary>
    [Fact]
    public void TwoStepsWithOneToolEachCountItsWholeTime()
    {
        using Catalogue c = Levels(1, [Step("Cut"), Step("Cut")]);
        var (_, tools) = Game(c.World);
        GlobalVariables.Instance.SetFloat("step-time", 10f);
        tools.toolsTime[Tool.Cut] = 6f;
        Assert.Equal(0.6f, LevelManager.ComputeAccuracy(), 5);
    }

    /// <summary>
    /// Level 4 of 3 wraps to 1, and step, input time and accuracy return to zero. The cap is found
    /// during set-up but stays hidden until the start event.
    /// </summary>
    [Fact]
    public void SetUpResetsProgressAndALevelPastTheCatalogueStartsOver()
    {
        using Catalogue c = Levels(3, [Step("Cut")]);
        LevelsData.CurrentLevel = 4;
        LevelsData.CurrentStep = 2;
        LevelsData.InputTime = 9f;
        LevelsData.Accuracy = 0.5f;
        var (level, _) = Game(c.World);
        Assert.Equal((1, 0, 0f, 0f), (LevelsData.CurrentLevel, LevelsData.CurrentStep, LevelsData.InputTime, LevelsData.Accuracy));
        Assert.NotNull(level.CurrentCap);
        Assert.False(level.CurrentCap!.ActiveSelf);
        EventDispatcher.Instance.Raise(LevelManager.StartEvent);
        c.World.RunFor(0.2f);
        Assert.True(level.CurrentCap.ActiveSelf);
    }

    /// <summary>
    /// The reset must come before the search for the player, so that a scene without a client does
    /// not carry the last level's input time along.
    /// </summary>
    [Fact]
    public void WithoutAPlayerTheSetUpSaysSoAfterResettingProgress()
    {
        using Catalogue c = Levels(1, [Step("Cut")]);
        LevelsData.InputTime = 3f;
        Game(c.World, withPlayer: false);
        Assert.Contains(c.World.Log.Entries, e => e.Text == "No Player Instance found in the scene.");
        Assert.Equal(0f, LevelsData.InputTime);
    }

    /// <summary>
    /// The event applies whichever step CurrentStep names at that moment and does not move it on;
    /// the test does that itself between the two raises.
    /// </summary>
    [Fact]
    public void ReadyToCutAppliesTheStepsLayerAndTool()
    {
        using Catalogue c = Levels(1, [Step("Grow"), Step("Drier")]);
        var (_, tools) = Game(c.World);
        EventDispatcher.Instance.Raise(LevelManager.ReadyToCut);
        Assert.Equal(Tool.Grow, tools.CurrentTool);
        LevelsData.CurrentStep = 1;
        EventDispatcher.Instance.Raise(LevelManager.ReadyToCut);
        Assert.Equal(Tool.Drier, tools.CurrentTool);
    }

    /// <summary>
    /// Tool 42 is no Tool value, so applying step 0 moves CurrentStep on to 1 and takes Cut. The
    /// score is then 4 / 4 over the one usable step; counting the faulty one as well would give
    /// 0.5.
    /// </summary>
    [Fact]
    public void AStepWithAnUnknownToolIsLoggedAndSkippedAndDoesNotCountAgainstTheScore()
    {
        using Catalogue c = Levels(1, [new { tool = 42, frelmLayer = 0 }, Step("Cut")]);
        var (_, tools) = Game(c.World);
        EventDispatcher.Instance.Raise(LevelManager.ReadyToCut);
        Assert.Equal(Tool.Cut, tools.CurrentTool);
        Assert.Equal(1, LevelsData.CurrentStep);
        Assert.Contains(c.World.Log.Entries, e => e.Text.Contains("names tool 42"));
        GlobalVariables.Instance.SetFloat("step-time", 4f);
        tools.toolsTime[Tool.Cut] = 4f;
        Assert.Equal(1f, LevelManager.ComputeAccuracy());
    }

    /// <summary>
    /// There is no step to take a mean over, so the score is fixed at 1 instead of dividing by
    /// zero, and the tool stays None.
    /// </summary>
    [Fact]
    public void ALevelWithoutStepsIsLoggedAndScoresAsComplete()
    {
        using Catalogue c = Levels(1, []);
        var (_, tools) = Game(c.World);
        EventDispatcher.Instance.Raise(LevelManager.ReadyToCut);
        Assert.Equal(Tool.None, tools.CurrentTool);
        Assert.Contains(c.World.Log.Entries, e => e.Text.Contains("has no steps"));
        EventDispatcher.Instance.Raise(LevelManager.GameComplete);
        Assert.Equal(1f, LevelsData.Accuracy);
    }

    /// <summary>
    /// Assert.Single with a condition demands exactly one matching entry, so a name reported twice
    /// fails as well as one not reported.
    /// </summary>
    [Fact]
    public void NamesThatResolveToNothingAreLoggedOnceEachAndTheLevelGoesOn()
    {
        using Catalogue c = Levels(1, [Step("Cut")], character: "Characters/nobody",
            hairs: new object[] { new { hairType = "Model", templates = new[] { "Props/missing-hat" } }, new { hairType = "FrelmHair", frelmAsset = "Hair/none" } });
        var (level, _) = Game(c.World);
        Assert.Single(c.World.Log.Entries, e => e.Text.Contains("'Characters/nobody'"));
        Assert.Single(c.World.Log.Entries, e => e.Text.Contains("'Props/missing-hat'"));
        Assert.Single(c.World.Log.Entries, e => e.Text.Contains("Hair/none"));
        Assert.Empty(level.HighlightEffects);
        Assert.DoesNotContain(c.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The checks at 0.3 s and 0.6 s lie on either side of the half second, so a highlight that
    /// comes too early fails just as one that never comes.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(2, false)]
    [InlineData(13, false)]
    public void OnlyTheShapeChangeToolSwitchesTheHighlightOnHalfASecondLater(int tool, bool lit)
    {
        using Catalogue c = Levels(1, [Step("BlendShape")]);
        var (level, _) = Game(c.World);
        // The catalogue has no hair here, so the controller has nothing to highlight; the test
        // casts its list back to List and adds one by hand.
        var h = new GameObject("Worn").AddComponent<MeshHighlighter>();
        ((List<MeshHighlighter>)level.HighlightEffects).Add(h);
        EventManager.Instance!.RaiseEvent(EventManager.Events.OnToolChanged, tool, "Tool");
        c.World.RunFor(0.3f);
        Assert.False(h.highlighted);
        c.World.RunFor(0.3f);
        Assert.Equal(lit, h.highlighted);
    }

    /// <summary>
    /// The payload is a boxed Tool instead of the boxed int sent elsewhere. A listener that reads
    /// it as an int has to cope with both; the test passes if neither the event nor the next step
    /// throws.
    /// </summary>
    [Fact]
    public void ToolChangesRaisedWithTheToolItselfDoNotBreakTheController()
    {
        using Catalogue c = Levels(1, [Step("Cut")]);
        Game(c.World);
        EventManager.Instance!.RaiseEvent(EventManager.Events.OnToolChanged, (object)Tool.BlendShape, "Tool");
        c.World.Step();
    }

    /// <summary>
    /// The controller outlives the scene, as the last assertion shows, so a list it did not clear
    /// would still hold highlighters from the scene before.
    /// </summary>
    [Fact]
    public void ASecondLevelInTheSameRunStartsWithAnEmptyHighlightList()
    {
        using Catalogue c = Levels(2, [Step("Cut")]);
        var (level, _) = Game(c.World);
        ((List<MeshHighlighter>)level.HighlightEffects).Add(new GameObject("Worn").AddComponent<MeshHighlighter>());
        c.World.World.LoadScene(GameFlow.Game);
        Assert.Empty(level.HighlightEffects);
        Assert.Same(level, LevelManager.Instance);
    }
}
