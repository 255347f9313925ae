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
    [Fact]
    public void AShowingHintAReactionAndTheStepRowAllocateNothingPerFrame()
    {
        using var cat = Catalogue.FromJson(HintsAndReactionsTests.TwoStepLevel);
        TestWorld t = cat.World;
        Canvas canvas = UIFactory.CreateCanvas("HUD");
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
        moods.onCorrect.AddListener(reactions.Pleased);
        Image glow = UIFactory.CreateImage("Pulse", canvas.Transform, new Vector2(100f, 100f), Fringe.Engine.Mathematics.Color.White);
        glow.GameObject.AddComponent<HapticPulseView>(v => v.graphic = glow);
        t.Step(3);

        EventManager.Instance!.RaiseEvent(EventManager.Events.OnToolChanged, (int)Tool.Cut, "Tool");
        moods.OnToolInactive(Tool.Cut);
        t.RunFor(1.5f); // the reaction is showing now, and the frame's code has warmed up
        Assert.True(reactions.IsReacting);
        Assert.Contains(canvas.GameObject.GetComponentsInChildren<HintMotion>(), h => h.GameObject.ActiveInHierarchy);
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() => t.Step(), 5, windows: 8));
        Assert.True(reactions.IsReacting);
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
        Assert.Equal(0, StoredSettings.GetInt(HapticsService.EnabledKey, 1));
        vibration.IsOn = true; // switching on gives a tap to feel
        Assert.Equal(1, haptics.Played);
        t.Step();
        Image glow = canvas.Transform.Find("Haptic Glow")!.GameObject.GetComponent<Image>()!;
        Assert.True(glow.color.A > 0f);
    }
}
