/*
 * Measures whether the HUD and the tools at work allocate on the heap once their code has warmed
 * up, and checks the vibration switch. The two allocation tests load a level into a TestWorld,
 * build panels and components by hand, drive them with events or pointer input, and only then hand
 * a frame to AllocationProbe. Before measuring, each asserts that the animated parts are really
 * running, since an idle scene would also report zero bytes. The catalogue comes first because the
 * panels read the level through the static LevelsData.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Haptics;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Tests.Level;
using Fringe.Game.Tools;
using Fringe.Game.UI;

namespace Fringe.Game.Tests.UI;

public class HudSteadyFrameTests
{
    /// <summary>
    /// Covers the HUD while a hint moves, a reaction badge shows and a pulse view is attached, with
    /// plain steps and no pointer input.
    /// </summary>
    [Fact]
    public void AShowingHintAReactionAndTheStepRowAllocateNothingPerFrame()
    {
        using var cat = Catalogue.FromJson(HintsAndReactionsTests.TwoStepLevel);
        TestWorld t = cat.World;
        Canvas canvas = UIFactory.CreateCanvas("HUD");
        // The bubble is built before the step row because StepRowPanel.Build takes it as an
        // argument.
        BubbleImagePreview bubble = RequestBubblePanel.Build(canvas.Transform, null);
        StepRowPanel.Build(canvas.Transform, null, bubble);
        ToolBarPanel.Build(canvas.Transform, LevelsData.Tools, null);
        HintPanel.Build(canvas.Transform);
        NextToolsPanel.Build(canvas.Transform, null);

        Camera cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -2f);
        var head = new GameObject("Head").Transform;
        Image badge = UIFactory.CreateImage("Reaction", canvas.Transform, new Vector2(120f, 120f), Fringe.Engine.Mathematics.Color.White, HudIcons.Heart);
        ClientReactions reactions = new GameObject("Client").AddComponent<ClientReactions>(r =>
        {
            r.badge = badge;
            r.anchor = head;
            r.viewCamera = cam;
            r.pleasedBadge = HudIcons.Heart;
            r.duration = 10f; // still showing after the warm-up below
        });
        PlayerExpressions moods = reactions.GameObject.AddComponent<PlayerExpressions>();
        // This listener links the two components: a correct result raised by moods reaches
        // reactions.Pleased, which puts up the badge.
        moods.onCorrect.AddListener(reactions.Pleased);
        Image glow = UIFactory.CreateImage("Pulse", canvas.Transform, new Vector2(100f, 100f), Fringe.Engine.Mathematics.Color.White);
        glow.GameObject.AddComponent<HapticPulseView>(v => v.graphic = glow);
        t.Step(3);

        // The tool change comes first, so the tool reported inactive on the next line is the one
        // the HUD already has in hand.
        EventManager.Instance!.RaiseEvent(EventManager.Events.OnToolChanged, (int)Tool.Cut, "Tool");
        moods.OnToolInactive(Tool.Cut);
        t.RunFor(1.5f); // the reaction is showing now, and the frame's code has warmed up
        Assert.True(reactions.IsReacting);
        Assert.Contains(canvas.GameObject.GetComponentsInChildren<HintMotion>(), h => h.GameObject.ActiveInHierarchy);
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() => t.Step(), 5, windows: 8));
        // Checked again after measuring: had the reaction ended part way, some of the measured
        // frames would have had no badge to update.
        Assert.True(reactions.IsReacting);
    }
}

public class LevelHudSteadyFrameTests
{
    // The Game scene's HUD, the tool in hand working a head, the finger-turned orbit and the braid
    // tool swiping, all at once: the frames of a level at work add nothing to the heap.
    [Theory]
    [InlineData("Cut")]
    [InlineData("Braid")]
    public void TheHudTheToolInHandTheOrbitAndTheBraidAllocateNothingPerFrameWhileWorking(string tool)
    {
        using var cat = Catalogue.FromJson(HintsAndReactionsTests.TwoStepLevel);
        TestWorld t = cat.World;
        var pivot = new GameObject("Camera Pivot");
        Fringe.Engine.Cameras.PitchYawRotator orbit = pivot.AddComponent<Fringe.Engine.Cameras.PitchYawRotator>();
        Camera cam = new GameObject("Main Camera", pivot.Transform) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The touch controller gets its orbit in the initialiser, so the same pointer movement
        // that works the tool also reaches the camera pivot.
        pivot.AddComponent<Fringe.Game.Cameras.TouchCameraController>(c => c.pitchYaw = orbit);
        var head = new GameObject("Head") { Layer = GameLayers.Hair };
        head.Transform.Position = new Vector3(0f, 0f, 2f);
        head.AddComponent<Fringe.Engine.Physics.SphereCollider>(c => c.Radius = 0.6f);
        var braid = new GameObject("Braid") { Tag = GameLayers.BraidTag };
        braid.AddComponent<Fringe.Engine.Animation.Animator>();

        HairToolManager tools = new GameObject("Tools").AddComponent<HairToolManager>(m => { m.raycastLayers = GameLayers.ToolMask; m.pointerOffset = Vector3.Zero; });
        var flowGo = new GameObject("Level Flow");
        Fringe.Game.Scenes.LevelFlow flow = flowGo.AddComponent<Fringe.Game.Scenes.LevelFlow>();
        ClientCharacter client = new GameObject("Client").AddComponent<ClientCharacter>();
        // Build needs the tool manager, flow and client to exist already; the tool bars are
        // connected afterwards by MeshToolBars, once the shape and braid tools have been made.
        Canvas canvas = Fringe.Game.Scenes.GameHud.Build(tools, flow, client, out _, out _);
        HairTool hand = new GameObject("Hair Tool").AddComponent<HairTool>(h => { h.hairToolManager = tools; h.model = new GameObject("Model").Transform; });
        BlendShapeTool shape = new GameObject("Shape Tool").AddComponent<BlendShapeTool>(s => { s.hairToolManager = tools; s.hairTool = hand; });
        BraidTool braider = new GameObject("Braid Tool").AddComponent<BraidTool>();
        Fringe.Game.Scenes.GameHud.MeshToolBars(canvas, shape, braider);
        t.Step();
        // The theory passes the tool as text, and Enum.Parse throws if the name is not a Tool
        // member, so a renamed tool fails here instead of measuring the wrong one.
        tools.SwitchTool(Enum.Parse<Tool>(tool));
        EventDispatcher.Instance.Raise("ready-to-cut", null);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        float x = 0f;
        // One frame of a swipe. Starting from 0, x becomes 40, -80, 120, -160: each call changes
        // side and lands 40 further from the centre, so the pointer never rests and both the tool
        // and the orbit have movement to handle.
        void Frame()
        {
            x = -x + (x <= 0f ? 40f : -40f);
            t.PointerDown(centre + new Vector2(x, 0f));
            t.Step();
        }
        // The warm-up runs the same Frame that is measured, so one-time costs such as first calls
        // and growing buffers are paid before counting starts.
        for (int i = 0; i < 150; i++) Frame();
        // Each case proves only its own tool: Cut must have the hand tool on, and Braid must have
        // made progress. The other half of each condition lets the case that does not apply pass.
        Assert.True(hand.IsOn || tool == "Braid");
        Assert.True(braider.Progress > 0f || tool == "Cut");
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(Frame, 5, windows: 8));
    }
}

public class HapticsPanelTests
{
    [Fact]
    public void TheVibrationSwitchTurnsHapticsOffAndOnAndItsGlowShowsThePulse()
    {
        using var t = new TestWorld();
        Canvas canvas = UIFactory.CreateCanvas("HUD");
        Toggle vibration = HapticsPanel.Build(canvas.Transform);
        HapticsService haptics = HapticsService.Instance;
        Assert.True(vibration.IsOn);
        vibration.IsOn = false;
        Assert.False(haptics.Enabled);
        // The fallback is 1, so reading 0 proves the switch wrote its setting; a key that was
        // never stored would read as 1.
        Assert.Equal(0, StoredSettings.GetInt(HapticsService.EnabledKey, 1));
        vibration.IsOn = true; // switching on gives a tap to feel
        // A count of exactly 1 also shows that switching off played nothing.
        Assert.Equal(1, haptics.Played);
        t.Step();
        // The glow is found by its object name under the canvas, so renaming that object breaks
        // this test. It is read after a step, when the pulse has been drawn into its alpha.
        Image glow = canvas.Transform.Find("Haptic Glow")!.GameObject.GetComponent<Image>()!;
        Assert.True(glow.color.A > 0f);
    }
}
