/*
 * Checks how HairToolManager picks, times and switches tools, and how Foam is wiped away, by
 * running it in a small simulated world with a scripted pointer. Most tests build a catalogue
 * first, because it supplies the world in which the camera, target box and manager are then
 * created. They step a frame, switch tool, press the pointer and step again before reading the
 * manager's state. Frame counts stand for time at 60 frames a second, so the number of steps is
 * part of what is asserted. The mode and drag-direction checks call static methods and need no
 * world.
 */
using System.Numerics;
using System.Text.Json;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Framework.Pooling;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Tests.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Tests.Tools;

public class HairToolManagerTests
{
    /// <summary>
    /// Length of one simulated frame in seconds, used to turn a count of steps into the tool time
    /// expected from it.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A one-level catalogue with the given steps, every tool defined, and "step-time" set.</summary>
    private static Catalogue Level(bool autoComplete, float stepTime, params string[] steps)
    {
        // The anonymous property names become the JSON keys, so renaming one changes what the
        // catalogue reads. Taking the tools from the enum gives a newly added tool a definition
        // here without an edit.
        var c = Catalogue.FromJson(JsonSerializer.Serialize(new
        {
            autoCompleteSteps = autoComplete,
            levelsData = new[] { new { variants = new[] { new { steps = steps.Select(s => new { tool = s, frelmLayer = 0 }).ToArray() } } } },
            tools = Enum.GetNames<Tool>().Select(n => new { tool = n, UnlockedByDefault = true, UnlockLevel = 1 }).ToArray(),
        }));
        // The step time goes into the shared GlobalVariables instance and not into the JSON, so
        // each caller passes the value its own test depends on.
        Fringe.Framework.Variables.GlobalVariables.Instance.SetFloat("step-time", stepTime);
        return c;
    }

    /// <summary>A camera at the origin looking down +z and the tool manager; a target box on the hair layer at z = 2.</summary>
    private static HairToolManager Rig(out Camera camera, Vector3? target = null)
    {
        // The tag is what marks this camera as the main one.
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera = camGo.AddComponent<Camera>();
        if (target is { } at)
        {
            // The box is 0.2 wide and centred on the given point, so a target at z = 2 is met by a
            // ray from the origin at z = 1.9. Without a target the ray finds no hair at all, which
            // some tests rely on.
            var box = new GameObject("Head") { Layer = GameLayers.Hair };
            box.Transform.Position = at;
            box.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f));
        }
        var slider = UIFactory.CreateSlider("Bar", UIFactory.CreateCanvas().Transform, new Vector2(300, 40));
        return new GameObject("Tools").AddComponent<HairToolManager>(m =>
        {
            m.raycastLayers = GameLayers.ToolMask;
            m.progressBar = slider;
        });
    }

    /// <summary>
    /// The pixel whose ray runs straight down +z from the camera, and so through a target placed at
    /// x = 0, y = 0.
    /// </summary>
    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>
    /// No target is passed to the rig, so the warm-up is seen to depend on holding the pointer and
    /// not on hitting hair. The press frame plus 58 makes 59 frames, or 0.983 s, and three more
    /// pass the one-second mark with a frame to spare.
    /// </summary>
    [Fact]
    public void HoldingCutWarmsUpForASecondAndThenCountsNoTimeWhileNoHairIsUnderTheBrush()
    {
        using Catalogue c = Level(false, 10f, "Cut");
        TestWorld t = c.World;
        HairToolManager m = Rig(out _);
        t.Step();
        m.SwitchTool(Tool.Cut);
        t.PointerDown(Centre);
        t.Step();
        Assert.True(m.ProgressBarShown);
        t.Step(58); // 59 frames of warm-up: just under a second
        Assert.True(m.progressBar!.Value > 0.5f, $"bar at {m.progressBar.Value}");
        t.Step(3); // the frame that reaches a second still warms up; the next one works
        Assert.False(m.ProgressBarShown);
        Assert.True(m.IsReady);
        // A tool held over nothing scores nothing: time is what the tool spends working hair.
        t.Step(30);
        Assert.Equal(0f, m.ToolsTime[Tool.Cut]);
        Assert.Equal(0f, LevelsData.InputTime);
        Assert.False(m.EditedThisFrame);
    }

    /// <summary>
    /// Three held frames must give 3/60 = 0.05 s of tool time. Even one frame lost to a warm-up
    /// would take off 0.0167 s, well outside the four decimals compared.
    /// </summary>
    [Theory]
    [InlineData(Tool.BlendShape)]
    [InlineData(Tool.Braid)]
    public void MeshToolsHaveNoWarmUpAndNoBar(Tool tool)
    {
        using Catalogue c = Level(false, 10f, tool.ToString());
        TestWorld t = c.World;
        HairToolManager m = Rig(out _, target: new Vector3(0f, 0f, 2f));
        t.Step();
        m.SwitchTool(tool);
        t.PointerDown(Centre);
        t.Step(3);
        Assert.False(m.ProgressBarShown);
        Assert.False(m.progressBar!.GameObject.ActiveSelf);
        Assert.Equal(3 * Dt, m.ToolsTime[tool], 4);
    }

    /// <summary>
    /// Both steps use the same tool, so completion has to stop at the first one. The run lasts 7 s
    /// against a step time of 5 s, which leaves 2 s in which a repeated completion of step 0 would
    /// show up as a second entry.
    /// </summary>
    [Fact]
    public void AutoCompletionCompletesOnlyTheFirstStepOfATool()
    {
        using Catalogue c = Level(true, 5f, "BlendShape", "BlendShape");
        TestWorld t = c.World;
        HairToolManager m = Rig(out _, target: new Vector3(0f, 0f, 2f));
        var completed = new List<int>();
        // The listeners record the index each step reports, so the list shows which step completed
        // and also how often.
        foreach (LevelsData.Step s in LevelsData.CurrentLevelVariant.steps) s.onStepComplete.AddListener(completed.Add);
        t.Step();
        m.SwitchTool(Tool.BlendShape);
        t.PointerDown(Centre);
        t.RunFor(5f + 2f);
        Assert.Equal([0], completed);
        Assert.Equal([true, false], m.StepsComplete);
    }

    /// <summary>
    /// Drier is in no step, so completing it must add nothing. Cut is the step at index 1, and its
    /// second completion is ignored, which leaves exactly one entry, 1.
    /// </summary>
    [Fact]
    public void CompletingTheCurrentToolsStepHappensOnceAndNotForAToolNoStepUses()
    {
        using Catalogue c = Level(false, 5f, "Grow", "Cut");
        TestWorld t = c.World;
        HairToolManager m = Rig(out _);
        var completed = new List<int>();
        foreach (LevelsData.Step s in LevelsData.CurrentLevelVariant.steps) s.onStepComplete.AddListener(completed.Add);
        t.Step();
        m.SwitchTool(Tool.Drier);
        m.CompleteCurrentToolStep();
        m.SwitchTool(Tool.Cut);
        m.CompleteCurrentToolStep();
        m.CompleteCurrentToolStep();
        Assert.Equal([1], completed);
    }

    [Fact]
    public void SwitchingFromColorToCutHidesTheSelectorAndAnnouncesTheToolsNumber()
    {
        using Catalogue c = Level(false, 5f, "Color", "Cut");
        TestWorld t = c.World;
        HairToolManager m = Rig(out _);
        var selector = new GameObject("Selector");
        new GameObject("Swatch", selector.Transform);
        new GameObject("Caption", selector.Transform);
        m.colorSelector = selector;
        var heard = new List<EventManager.BaseEvent>();
        // Registered before the first switch, so the list also holds what selecting Color
        // announces; the assertion therefore reads the last entry.
        EventManager.Instance!.RegisterForEvent(EventManager.Events.OnToolChanged, heard.Add);
        var changed = new List<Tool>();
        m.OnChangeTool.AddListener(changed.Add);
        t.Step();
        m.SwitchTool(Tool.Color);
        Assert.True(selector.ActiveSelf);
        m.SwitchTool(Tool.Cut);
        Assert.False(selector.ActiveSelf);
        var last = Assert.IsType<EventManager.IntEvent>(heard[^1]);
        // The announced number is 2, as an integer and again as text in the parameters. It is not
        // the edit mode, which is 1 for Cut and is checked separately below.
        Assert.Equal(2, last.argument);
        Assert.Equal("2", last.GenericParams["Tool"]);
        Assert.Equal([Tool.Color, Tool.Cut], changed);
        Assert.Equal((1, -1f), (m.Mode, m.Shift));
    }

    /// <summary>
    /// Some tools share a mode and differ only in the sign of the shift: Grow and Cut are both mode
    /// 1, with 1 and -1, and Drier and Straighten do the same with mode 2. BlendShape and Braid
    /// send identical pairs, so the pair alone does not identify a tool.
    /// </summary>
    [Theory]
    [InlineData(Tool.Grow, 1, 1f)]
    [InlineData(Tool.Cut, 1, -1f)]
    [InlineData(Tool.Drier, 2, 1f)]
    [InlineData(Tool.Straighten, 2, -1f)]
    [InlineData(Tool.Remove, 8, -1f)]
    [InlineData(Tool.Hand, 6, 1f)]
    [InlineData(Tool.Curl, 5, 1f)]
    [InlineData(Tool.Clump, 3, 1f)]
    [InlineData(Tool.Color, 7, 1f)]
    [InlineData(Tool.BlendShape, 20, 1f)]
    [InlineData(Tool.ShavingCream, 21, 1f)]
    [InlineData(Tool.Razor, 22, 1f)]
    [InlineData(Tool.Braid, 20, 1f)]
    public void EachToolSendsItsEditModeAndShift(Tool tool, int mode, float shift)
    {
        Assert.Equal((mode, shift), HairToolManager.ModeOf(tool));
    }

    /// <summary>
    /// Cut first sets mode 1 and shift -1. The undefined value 42 then resets the mode to 0 but
    /// leaves the shift at -1, so the shift seen afterwards depends on the tool held before.
    /// </summary>
    [Fact]
    public void AnUnknownToolNumberEditsNothingAndKeepsTheShift()
    {
        using Catalogue c = Level(false, 5f, "Cut");
        HairToolManager m = Rig(out _);
        c.World.Step();
        m.SwitchTool(Tool.Cut);
        m.SwitchTool((Tool)42);
        Assert.Equal((0, -1f), (m.Mode, m.Shift));
    }

    /// <summary>
    /// For the drag (60, 20) the method receives (-60, -20). The x part is larger, so the result is
    /// (-1, 0), and negating it gives (1, 0). In the last two rows y is larger and the 5 pixels of
    /// x are dropped.
    /// </summary>
    [Theory]
    [InlineData(60f, 20f, 1f, 0f)]     // the example drag (100,100) -> (160,120), reversed and negated: right
    [InlineData(-60f, 20f, -1f, 0f)]
    [InlineData(5f, -30f, 0f, -1f)]
    [InlineData(5f, 30f, 0f, 1f)]
    public void TheDrierBlowsAlongTheDragsDominantAxis(float dx, float dy, float x, float y)
    {
        // The drier direction is the negated dominant direction of (start - finger).
        Vector3 d = -HairToolManager.DominantDirection(new Vector2(-dx, -dy));
        Assert.Equal(new Vector3(x, y, 0f), d);
    }

    /// <summary>
    /// With equal parts neither axis dominates, so (3, 3) is normalised to about (0.7071, 0.7071)
    /// instead of being snapped to an axis. A zero drag has no length to divide by and must give a
    /// zero vector.
    /// </summary>
    [Fact]
    public void ADiagonalDragBlowsAlongTheDragItself()
    {
        Vector3 d = HairToolManager.DominantDirection(new Vector2(3f, 3f));
        Assert.Equal(MathF.Sqrt(0.5f), d.X, 5);
        Assert.Equal(MathF.Sqrt(0.5f), d.Y, 5);
        Assert.Equal(Vector3.Zero, HairToolManager.DominantDirection(Vector2.Zero));
    }

    [Fact]
    public void TheBrushWorksThreeHundredPixelsAboveAFingerAndExactlyUnderTheMouse()
    {
        using Catalogue c = Level(false, 5f, "Cut");
        TestWorld t = c.World;
        // A target straight ahead of the camera: under the centre of the screen.
        HairToolManager m = Rig(out Camera cam, target: new Vector3(0f, 0f, 2f));
        Assert.Equal(new Vector3(0f, 300f, 0f), m.PointerOffset);
        t.Step();
        m.SwitchTool(Tool.Cut);
        t.PointerDown(Centre);
        t.Step(2);
        Assert.True(m.HitHair); // the mouse works where it points
        Assert.Equal(Vector2.Zero, m.EffectivePointerOffset);
        // The mouse is released first so that the touch below is the only pointer down, and the
        // offset read afterwards is the finger's.
        t.PointerUp();
        t.Step();

        t.World.Input.TouchDown(1, Centre);
        t.Step(2);
        Assert.False(m.HitHair); // a finger's ray passes 300 pixels above the target
        Assert.Equal(new Vector2(0f, 300f), m.EffectivePointerOffset);
        t.World.Input.TouchUp(1, Centre);
        t.Step(2);
        // Touching 300 pixels below the centre cancels the offset: the ray leaves from the centre
        // again and meets the box.
        t.World.Input.TouchDown(2, Centre - new Vector2(0f, 300f));
        t.Step(2);
        Assert.True(m.HitHair);
        Assert.Equal("Head", m.HairRayResult[0].Collider!.GameObject.Name);
    }

    /// <summary>
    /// Foam is first laid with shaving cream, then the tool under test is held over the same spot.
    /// </summary>
    [Theory]
    [InlineData(Tool.Cut, true)]
    [InlineData(Tool.Hand, true)]
    [InlineData(Tool.Razor, true)]
    [InlineData(Tool.ShavingCream, false)]
    public void AnyToolButShavingCreamWipesFoamUnderTheRay(Tool tool, bool wiped)
    {
        using Catalogue c = Level(false, 5f, tool.ToString());
        TestWorld t = c.World;
        HairToolManager m = Rig(out _, target: new Vector3(0f, 0f, 2f));
        // No offset and no warm-up, so the ray starts at the pointer and the few frames stepped
        // below are enough for a tool to act.
        m.pointerOffset = Vector3.Zero;
        m.readyTime = 0f;
        var foamTemplate = new ObjectTemplate("test-foam", parent =>
        {
            var go = new GameObject("Foam", parent) { Layer = GameLayers.Debris };
            go.AddComponent<SphereCollider>(s => { s.Radius = 0.3f; s.IsTrigger = true; });
            // Removal takes 0.1 s, while the check after wiping comes two frames, about 0.033 s,
            // later. The spawned list must therefore empty when the foam is wiped, not when its
            // removal ends.
            go.AddComponent<Foam>(f => { f.removeDuration = 0.1f; f.targetScale = 1f; f.startDuration = 0f; });
            return go;
        });
        m.foamParticles = [foamTemplate];
        t.Step();
        // Lay foam where the ray meets the head.
        m.SwitchTool(Tool.ShavingCream);
        t.PointerDown(Centre);
        t.Step(3);
        t.PointerUp();
        t.Step();
        int laid = m.SpawnedFoam.Count;
        Assert.True(laid > 0);
        m.SwitchTool(tool);
        t.PointerDown(Centre);
        t.Step(2);
        // Shaving cream may go on laying foam while held, so its count is only required not to
        // fall.
        if (wiped) Assert.Empty(m.SpawnedFoam);
        else Assert.True(m.SpawnedFoam.Count >= laid);
    }

    /// <summary>
    /// The second removal comes 3 frames, 0.05 s, into a removal of 0.2 s. The 0.5 s that follow
    /// outlast a full removal, so the foam has to end inactive with its collider off even if called
    /// again midway.
    /// </summary>
    [Fact]
    public void RemovingFoamTwiceLeavesItInactive()
    {
        using var t = new TestWorld();
        var go = new GameObject("Foam");
        go.AddComponent<SphereCollider>();
        Foam foam = go.AddComponent<Foam>(f => f.removeDuration = 0.2f);
        t.Step(40);
        foam.Remove();
        t.Step(3);
        foam.Remove();
        t.RunFor(0.5f);
        Assert.False(go.ActiveSelf);
        Assert.False(foam.Collider!.Enabled);
    }

    /// <summary>
    /// Drier is not unlocked by default and needs level 3, which gives the text "LVL: 3" and a
    /// visible lock. Braid has no definition in this catalogue and still gets a handler, so the
    /// missing one is particular to None.
    /// </summary>
    [Fact]
    public void LockedToolsShowTheirLevelAndTheNoneDefinitionGetsNoToggleBehaviour()
    {
        using Catalogue c = Catalogue.FromJson(JsonSerializer.Serialize(new
        {
            levelsData = new[] { new { variants = new[] { new { steps = new[] { new { tool = "Cut" } } } } } },
            tools = new object[]
            {
                new { tool = "None", UnlockLevel = 0 },
                new { tool = "Cut", UnlockedByDefault = true },
                new { tool = "Drier", UnlockLevel = 3 },
            },
        }));
        HairToolManager m = Rig(out _);
        var label = new GameObject("Label").AddComponent<Text>();
        var lockImage = new GameObject("Lock");
        // Set before the first step, because the label and lock are read straight after it.
        m.toggleTools = [new ToggleToolRef { ToolType = Tool.Drier, LockLabel = label, LockImage = lockImage }];
        c.World.Step();
        Assert.Equal("LVL: 3", label.text);
        Assert.True(lockImage.ActiveSelf);
        Assert.Null(m.SwitchHandler(Tool.None));
        Assert.NotNull(m.SwitchHandler(Tool.Braid));
    }
}
