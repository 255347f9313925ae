/*
 * Builds the hint objects in advance, one default and one for each entry in Lines, and hands them
 * to a TutorialController on their shared root. Each is a fingertip, an arrow and a text line,
 * left inactive. Activating one restarts its HintMotion clock through OnEnable; HintMotion then
 * moves the finger, fades the group and deactivates the object again, so the same hints can be
 * shown repeatedly.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.UI;

/// <summary>The first-time hints: per tool, a fingertip that shows the gesture and one line of text.</summary>
public static class HintPanel
{
    /// <summary>The line of each tool's hint; tools without one get the default hint.</summary>
    public static readonly IReadOnlyDictionary<Tool, string> Lines = new Dictionary<Tool, string>
    {
        [Tool.Cut] = "Drag over the hair to trim it",
        [Tool.Grow] = "Drag over the head to grow hair",
        [Tool.Drier] = "Drag the way the hair should blow",
        [Tool.Straighten] = "Drag along the hair to straighten it",
        [Tool.Remove] = "Drag to thin the hair out",
        [Tool.Hand] = "Drag to comb the hair into shape",
        [Tool.Curl] = "Drag over the hair to curl it",
        [Tool.Clump] = "Drag to twist the hair into locks",
        [Tool.Color] = "Pick a colour, then paint the hair",
        [Tool.BlendShape] = "Drag across the glowing part to reshape it",
        [Tool.ShavingCream] = "Spread the foam where you will shave",
        [Tool.Razor] = "Shave where the foam is",
        [Tool.Braid] = "Swipe left and right to plait the braid",
    };

    /// <summary>
    /// Shown with the drag gesture, not the swipe.
    /// </summary>
    public const string DefaultLine = "Drag over the head to use the tool";

    public static TutorialController Build(Transform parent)
    {
        RectTransform root = UIFactory.CreateRect("Hints", parent, Vector2.Zero);
        // The hints are anchored to the root's centre, so the root has to fill the parent for them
        // to sit relative to the screen area.
        root.Stretch();
        GameObject defaultHint = BuildHint(root.Transform, "Default Hint", DefaultLine, swipe: false);
        var data = new List<TutorialData>();
        // Adding a tool to Lines is enough to give it a hint; only the braid gets the side-to-side
        // gesture.
        foreach (var (tool, line) in Lines)
            data.Add(new TutorialData { tool = tool, tutorial = BuildHint(root.Transform, tool + " Hint", line, swipe: tool == Tool.Braid) });
        return root.GameObject.AddComponent<TutorialController>(c =>
        {
            c.defaultTutorial = defaultHint;
            c.tutorialData = data.ToArray();
        });
    }

    /// <summary>
    /// Positions inside a hint are relative to its own rectangle, which sits 120 units below the
    /// parent's centre. The swipe flag selects the arrow's place and angle and the finger's path,
    /// speed and back-and-forth mode together, so they have to be changed together.
    /// </summary>
    private static GameObject BuildHint(Transform parent, string name, string line, bool swipe)
    {
        RectTransform hint = UIFactory.CreateRect(name, parent, new Vector2(Layout.Width, Layout.Height));
        hint.AnchorMin = hint.AnchorMax = new Vector2(0.5f, 0.5f);
        hint.AnchoredPosition = new Vector2(0f, Layout.Y);
        // Lets touches pass through to whatever lies below, so the player can work while the hint
        // is up. HintMotion reads the pointer directly and does not need UI events to be
        // dismissed.
        CanvasGroup group = hint.GameObject.AddComponent<CanvasGroup>(g => { g.blocksRaycasts = false; g.interactable = false; });

        Image arrow = UIFactory.CreateImage("Arrow", hint.Transform, new Vector2(Layout.Arrow, Layout.Arrow / 2f), Color.White with { A = 0.8f }, HudIcons.Arrow);
        arrow.raycastTarget = false;
        // The gesture runs over the hair beside the face, never across the eyes: down the side for a
        // drag, below the chin for a swipe.
        arrow.RectTransform.AnchoredPosition = swipe ? new Vector2(0f, Layout.SwipeY + Layout.Path * 0.35f) : new Vector2(Layout.SideX - 100f, Layout.Path * 0.3f);
        // The arrow picture points right; -80 degrees turns it almost straight down, leaning
        // slightly right like the drag path. A swipe keeps it horizontal.
        if (!swipe) arrow.Transform.LocalRotation = Rotations.Euler(0f, 0f, -80f);

        Image finger = UIFactory.CreateImage("Finger", hint.Transform, new Vector2(Layout.Finger, Layout.Finger), Color.White, HudIcons.Touch);
        finger.raycastTarget = false;

        Image label = UIFactory.CreatePanel("Line", hint.Transform, new Vector2(Layout.Width, Layout.Line), HudStyle.Shade with { A = 0.72f }, 40);
        label.raycastTarget = false;
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        label.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // Below the chin, over the cape, so the line never covers the face it talks about.
        label.RectTransform.AnchoredPosition = new Vector2(0f, -Layout.Line - Layout.LineDrop);
        Text text = UIFactory.CreateText("Text", label.Transform, new Vector2(Layout.Width - 60f, Layout.Line), line, Layout.FontSize, TextAnchor.MiddleCenter, Color.White);
        text.raycastTarget = false;

        hint.GameObject.AddComponent<HintMotion>(m =>
        {
            m.finger = finger.RectTransform;
            m.group = group;
            m.pingPong = swipe;
            // A swipe runs level from (-220, -130) to (220, -130); a drag falls from (-300, 242)
            // to (-270, -132).
            m.from = swipe ? new Vector2(-Layout.Path, Layout.SwipeY) : new Vector2(Layout.SideX, Layout.Path * 1.1f);
            m.to = swipe ? new Vector2(Layout.Path, Layout.SwipeY) : new Vector2(Layout.SideX + 30f, -Layout.Path * 0.6f);
            // For a swipe the period covers the way there and back, so each stroke takes 0.45 s; a
            // drag takes 1.4 s one way and then jumps to its start.
            m.period = swipe ? 0.9f : 1.4f;
        });
        // Comes last, once the parts are wired. The next activation stamps a fresh start time, so
        // time spent hidden does not count towards the hint's lifetime.
        hint.GameObject.SetActive(false);
        return hint.GameObject;
    }

    private static class Layout
    {
        public const float Width = 860f;
        public const float Height = 420f;
        public const float Y = -120f;
        public const float Path = 220f;
        /// <summary>The drag runs down the hair on the left of the face.</summary>
        public const float SideX = -300f;
        public const float SwipeY = -130f;
        public const float Finger = 150f;
        public const float Arrow = 260f;
        public const float Line = 110f;
        public const float LineDrop = 170f;
        public const float FontSize = 48f;
    }
}
