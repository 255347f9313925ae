/*
 * Checks how the HUD reacts to the start of cutting, to time spent on a step and to taps on its
 * buttons. A test makes a catalogue, builds the HUD over it, raises "ready-to-cut" and then taps
 * or sets the input time, reading the results from recorded lists and counters. Much of the state
 * is static: LevelsData holds the level, step and input time, and GlobalVariables holds the finish
 * time. The catalogue and the current level must therefore be set before Build, which attaches its
 * listeners to the steps of the current variant.
 */
using System.Numerics;
using System.Text.Json;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Events;
using Fringe.Framework.Variables;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Tests.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Tests.UI;

/// <summary>The level's HUD as the Game scene builds it: the two modes of play around the tool bar and its finish button.</summary>
public class GameUITests
{
    /// <summary>
    /// Unlike the other tools, Braid is not unlocked by default and waits for level 5, which gives
    /// the tests one locked toggle and one next unlock. The finish time of 0.3 is the input time at
    /// which the finish button appears.
    /// </summary>
    private static Catalogue Level(bool autoComplete, params string[] steps)
    {
        var c = Catalogue.FromJson(JsonSerializer.Serialize(new
        {
            autoCompleteSteps = autoComplete,
            levelsData = new[] { new { variants = new[] { new { steps = steps.Select(s => new { tool = s, frelmLayer = 0 }).ToArray() } } } },
            tools = new object[]
            {
                new { tool = "None", UnlockLevel = 0 },
                new { tool = "Cut", UnlockedByDefault = true },
                new { tool = "Hand", UnlockedByDefault = true },
                new { tool = "Braid", UnlockLevel = 5 },
                new { tool = "BlendShape", UnlockedByDefault = true },
            },
        }));
        GlobalVariables.Instance.SetFloat("finish-time", 0.3f);
        return c;
    }

    /// <summary>
    /// Holds the built objects along with what the listeners recorded: the tools switched to, the
    /// indexes of completed steps, and how often each of the finish button's two action lists ran.
    /// </summary>
    private sealed class Hud
    {
        public required HairToolManager Tools;
        public required GameUI Ui;
        public required LevelHud Level;
        public readonly List<Tool> Switches = new();
        public readonly List<int> Completed = new();
        public int Finished, StepStarts;
    }

    // The HUD with recording lists for the finishing and step actions; the scene's first frame run.
    private static Hud Build(TestWorld t)
    {
        new GameObject("Main Camera") { Tag = Fringe.Engine.Graphics.Camera.MainCameraTag }.AddComponent<Fringe.Engine.Graphics.Camera>();
        HairToolManager tools = new GameObject("Tools").AddComponent<HairToolManager>();
        var flowGo = new GameObject("Level Flow");
        LevelFlow flow = flowGo.AddComponent<LevelFlow>();
        ClientCharacter client = new GameObject("Client").AddComponent<ClientCharacter>();
        GameHud.Build(tools, flow, client, out LevelHud levelHud, out GameUI ui);
        var hud = new Hud { Tools = tools, Ui = ui, Level = levelHud };
        // The button's own action lists are replaced by counting ones, so a tap is counted and no
        // scene actions run from them.
        ui.autoStepCompleteFinishButtonActions = Recording(flowGo, () => hud.Finished++);
        ui.noAutoStepCompleteFinishButtonActions = Recording(flowGo, () => hud.StepStarts++);
        tools.OnChangeTool.AddListener(hud.Switches.Add);
        foreach (LevelsData.Step s in LevelsData.CurrentLevelVariant.steps) s.onStepComplete.AddListener(hud.Completed.Add);
        // The first frame runs after the listeners are attached, so nothing it triggers is missed.
        t.Step();
        return hud;
    }

    /// <summary>
    /// Each call adds a new list and a new action, so two recordings can sit on one object without
    /// sharing entries.
    /// </summary>
    private static ActionList Recording(GameObject on, Action call)
    {
        var list = on.AddComponent<ActionList>();
        list.Add(on.AddComponent<InvokeAction>().Bind(call));
        return list;
    }

    private static void ReadyToCut(TestWorld t)
    {
        EventDispatcher.Instance.Raise("ready-to-cut", null);
        // The first tool's toggle is switched on one second after the event; the extra 0.05
        // carries the run past that moment.
        t.RunFor(1.05f);
    }

    /// <summary>
    /// Press and release get a frame each, so the UI sees both. The target needs a RectTransform,
    /// and whatever lies on top at its centre receives the tap.
    /// </summary>
    private static void Tap(TestWorld t, Component target)
    {
        Vector2 at = target.GetComponent<RectTransform>()!.ScreenRect.Center;
        t.PointerDown(at);
        t.Step();
        t.PointerUp();
        t.Step();
    }

    /// <summary>
    /// Toggles are found by object name, which is the tool's enum name. Single throws if a tool has
    /// no toggle or more than one.
    /// </summary>
    private static Toggle ToggleOf(GameUI ui, Tool tool) => ui.toggles.Single(x => x.GameObject.Name == tool.ToString());

    [Fact]
    public void StepModeFinishesEachStepSwitchesAgainForARepeatedToolAndEndsAfterTheLast()
    {
        using Catalogue c = Level(false, "Cut", "Cut", "Hand");
        TestWorld t = c.World;
        Hud h = Build(t);
        ReadyToCut(t);
        Assert.Equal(Tool.Cut, h.Tools.CurrentTool);
        Assert.True(ToggleOf(h.Ui, Tool.Cut).IsOn);
        Assert.False(h.Ui.toolSelectionPanel!.ActiveSelf, "step mode hides the tool bar");
        Assert.False(h.Ui.colorSelectionBackButton!.ActiveSelf);
        // Reaches the finish time of 0.3 exactly, which is enough to show the button.
        LevelsData.InputTime = 0.3f;
        Assert.True(h.Ui.finishButton!.GameObject.ActiveSelf);

        // Each row is the state after one tap. The last step number is 3, one past the last index,
        // and the tool stays Hand because there is no step left to switch to.
        var rows = new (int Step, Tool Tool, int[] Completed, int StepStarts, int Finished)[]
        {
            (1, Tool.Cut, [0], 1, 0),
            (2, Tool.Hand, [0, 1], 2, 0),
            (3, Tool.Hand, [0, 1, 2], 3, 1), // the step actions still run after the finishing ones
        };
        foreach (var row in rows)
        {
            // The count before the tap is the index of the first switch after it. If the tap
            // causes no switch, the lookup below throws, which is how a missed repeat of Cut is
            // caught.
            int switches = h.Switches.Count;
            Tap(t, h.Ui.finishButton);
            Assert.Equal(row.Step, LevelsData.CurrentStep);
            Assert.Equal(row.Tool, h.Tools.CurrentTool);
            Assert.Equal(row.Completed, h.Completed);
            Assert.Equal((row.StepStarts, row.Finished), (h.StepStarts, h.Finished));
            // The second Cut step switches the tool again even though its toggle stays on.
            if (row.Step < 3) Assert.Equal(row.Tool, h.Switches[switches]);
        }
    }

    /// <summary>
    /// The limit is inclusive: 0.29 keeps the button hidden and 0.3 shows it. Once shown it stays,
    /// even when the input time falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(0.29f, false)]
    [InlineData(0.3f, true)]
    [InlineData(2f, true)]
    public void TheFinishButtonShowsOnceInputTimeReachesFinishTimeAndStaysShown(float inputTime, bool shown)
    {
        using Catalogue c = Level(false, "Cut");
        TestWorld t = c.World;
        Hud h = Build(t);
        ReadyToCut(t);
        Assert.False(h.Ui.finishButton!.GameObject.ActiveSelf);
        // No frame is stepped before the check, so the button must react to the assignment itself.
        LevelsData.InputTime = inputTime;
        Assert.Equal(shown, h.Ui.finishButton.GameObject.ActiveSelf);
        LevelsData.InputTime = 0f;
        Assert.Equal(shown, h.Ui.finishButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void AutoCompleteModeShowsTheToolBarAndTheBackButtonAndTheFinishButtonEndsTheLevel()
    {
        using Catalogue c = Level(true, "Hand", "Cut");
        TestWorld t = c.World;
        Hud h = Build(t);
        EventDispatcher.Instance.Raise("ready-to-cut", null);
        // The checks at 0.9 and 1.05 seconds lie on either side of the one-second wait.
        t.RunFor(0.9f);
        Assert.Equal(Tool.None, h.Tools.CurrentTool); // the toggle waits a second
        t.RunFor(0.15f);
        Assert.Equal(Tool.Hand, h.Tools.CurrentTool);
        Assert.True(ToggleOf(h.Ui, Tool.Hand).IsOn);
        Assert.True(h.Ui.toolSelectionPanel!.ActiveInHierarchy);
        Assert.True(h.Ui.colorSelectionBackButton!.ActiveSelf);

        LevelsData.InputTime = 1f;
        Tap(t, h.Ui.finishButton!);
        // In this mode the button runs the finishing actions alone: the step index stays 0, no
        // step actions run and no step is reported complete.
        Assert.Equal((0, 1, 0), (LevelsData.CurrentStep, h.Finished, h.StepStarts));
        Assert.Empty(h.Completed);
    }

    [Fact]
    public void ALockedToolsToggleDoesNothingAndNoToggleShowsForNoTool()
    {
        using Catalogue c = Level(true, "Cut");
        TestWorld t = c.World;
        Hud h = Build(t);
        ReadyToCut(t);
        Toggle braid = ToggleOf(h.Ui, Tool.Braid);
        Assert.False(braid.IsInteractable);
        // Cut stays in hand after this tap. The tap on Hand at the end shows that taps do reach
        // the tool bar, so it is the lock that stops this one.
        Tap(t, braid);
        Assert.Equal(Tool.Cut, h.Tools.CurrentTool);
        Assert.False(braid.IsOn);
        Assert.False(ToggleOf(h.Ui, Tool.None).GameObject.ActiveSelf);
        Tap(t, ToggleOf(h.Ui, Tool.Hand));
        Assert.Equal(Tool.Hand, h.Tools.CurrentTool);
    }

    /// <summary>
    /// The scene has no mesh hair and no braid, so neither tool has anything to work on. Holding
    /// the finger down must still build up input time, or the finish button would stay hidden and
    /// the step could not be ended.
    /// </summary>
    [Theory]
    [InlineData("BlendShape")]
    [InlineData("Braid")]
    public void AVariantWithNothingToReshapeOrPlaitStillLetsItsStepBeFinished(string tool)
    {
        using Catalogue c = Level(false, tool);
        TestWorld t = c.World;
        Hud h = Build(t);
        ReadyToCut(t);
        // The step puts its tool in hand even for Braid, whose toggle is locked at this level.
        Assert.Equal(Enum.Parse<Tool>(tool), h.Tools.CurrentTool);
        t.PointerDown(new Vector2(Fringe.Engine.Core.Screen.Width / 2f, Fringe.Engine.Core.Screen.Height * 0.6f));
        // Half a second of touch is comfortably more than the 0.3 needed.
        t.RunFor(0.5f);
        t.PointerUp();
        t.Step();
        Assert.True(LevelsData.InputTime >= 0.3f, $"input-time {LevelsData.InputTime}");
        Tap(t, h.Ui.finishButton!);
        Assert.Equal([0], h.Completed);
        Assert.Equal(1, h.Finished);
    }

    /// <summary>
    /// Reaching the unlock level counts as unlocked, so at level 5 Braid is no longer next and the
    /// disc hides.
    /// </summary>
    [Theory]
    [InlineData(1, true, "Braid")]  // Braid unlocks at level 5
    [InlineData(5, false, null)]    // every tool unlocked
    public void TheHudShowsTheNextToolToUnlockUntilEveryToolIsUnlocked(int level, bool shown, string? tool)
    {
        using Catalogue c = Level(false, "Cut");
        // Set before Build, because the HUD and the step listeners are made for the level that is
        // current then.
        LevelsData.CurrentLevel = level;
        TestWorld t = c.World;
        Hud h = Build(t);
        GameObject disc = h.Ui.GameObject.Transform.Find("Next Unlock")!.GameObject;
        Assert.Equal(shown, disc.ActiveSelf);
        if (tool != null) Assert.Equal(tool, LevelsData.Catalogue.NextUpgradeDefinition()!.tool.ToString());
    }
}
