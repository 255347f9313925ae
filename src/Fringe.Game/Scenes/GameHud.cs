/*
 * Assembles the level's canvas and connects its controls to the tool manager, the level flow and
 * the client. Build makes the panels first, then hands the parts they share to HairToolManager,
 * GameUI and LevelHud, so the same button, toggles and swatch panel are known to several of them.
 * A tool choice runs from a toggle to the handler the manager supplies for it, a colour choice
 * from a swatch to ChangeColor. MeshToolBars comes after Build, as it needs the finished canvas
 * and the two mesh tools.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Content;
using Fringe.Game.Level;
using Fringe.Game.UI;
using Fringe.Engine.Audio;
using Fringe.Engine.Graphics;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// The level's screen: title and request at the top, the warm-up bar under them, the colour
/// swatches down the right edge, the tool bar along the bottom with the finish button above it,
/// and the result line in the middle.
/// </summary>
public static class GameHud
{
    /// <summary>
    /// Needs tools.selectorColors filled beforehand, because the swatches are made once from that
    /// array. It also writes back to the manager: progressBar, colorSelector and, through ToolBar,
    /// toggleTools. The two out values are components on the returned canvas's own object.
    /// </summary>
    public static Canvas Build(HairToolManager tools, LevelFlow flow, ClientCharacter client, out LevelHud hud, out GameUI ui)
    {
        Canvas canvas = UIFactory.CreateCanvas("HUD");
        Transform root = canvas.Transform;
        Func<string?, Sprite?> sprites = LevelContent.Instance.Sprite;

        HapticsPanel.Build(root);
        Text title = LevelLabel(root);
        NextUnlock(root, sprites);
        BubbleImagePreview bubble = RequestBubblePanel.Build(root, sprites);
        // The bubble must exist before the row, which takes it in order to keep it on the current
        // step.
        StepRowPanel.Build(root, sprites, bubble);

        Slider bar = UIFactory.CreateSlider("Warm-up", root, new Vector2(520f, 56f));
        Top(bar.RectTransform, -230f, stretch: false);
        bar.interactable = false;
        // The bar only displays progress. Turning off interactable does not take its graphics out
        // of raycasts, so without this they could still catch a finger meant for the hair.
        foreach (Graphic g in bar.GameObject.GetComponentsInChildren<Graphic>()) g.raycastTarget = false;

        GameObject swatches = Swatches(root, tools);
        ToolBarParts toolBar = ToolBar(root, tools, sprites);
        // The colour swatches' way back to the step's tool sits with the swatches.
        toolBar.ColorBackButton.Transform.SetParent(swatches.Transform, worldPositionStays: false);
        RectTransform back = toolBar.ColorBackButton.GetComponent<RectTransform>()!;
        // Anchored to the panel's bottom edge by its own top, the button hangs 60 units below the
        // panel, past the caption, which is centred at -22 with a height of 40 and so ends at -42.
        // As a child of the panel it shows and hides with the swatches.
        back.AnchorMin = back.AnchorMax = new Vector2(0.5f, 0f);
        back.Pivot = new Vector2(0.5f, 1f);
        back.AnchoredPosition = new Vector2(0f, -60f);

        HintPanel.Build(root);
        Reactions(root, client);

        tools.progressBar = bar;
        tools.colorSelector = swatches;
        GameUI modes = canvas.GameObject.AddComponent<GameUI>(u =>
        {
            u.finishButton = toolBar.FinishButton;
            u.toolSelectionPanel = toolBar.Panel;
            u.colorSelectionBackButton = toolBar.ColorBackButton;
            u.toggles = toolBar.Toggles;
        });
        // Connected only now because the handler belongs to the GameUI made just above.
        toolBar.ColorBackButton.GetComponent<Button>()!.onClick.AddListener(modes.ToggleTool);
        ui = modes;
        // LevelHud and GameUI share one finish button and one toggles array, so a change made
        // through either is seen by both. That array still holds the hidden toggles, which
        // tools.toggleTools leaves out.
        hud = canvas.GameObject.AddComponent<LevelHud>(h =>
        {
            h.title = title;
            h.finishButton = toolBar.FinishButton;
            h.flow = flow;
            h.toolToggles = toolBar.Toggles;
        });
        return canvas;
    }

    /// <summary>The progress bars of the shape and braid tools, each kept beside the client's jaw.</summary>
    public static void MeshToolBars(Canvas canvas, BlendShapeTool shape, BraidTool braid)
    {
        shape.progressBar = JawBar(canvas.Transform, "Shape Bar", out UIPositionConstraint shapeAt);
        shape.barConstraint = shapeAt;
        braid.progressBar = JawBar(canvas.Transform, "Braid Bar", out UIPositionConstraint braidAt);
        braid.positionConstraint = braidAt;
    }

    /// <summary>
    /// Makes a display-only slider with its constraint on the same object, so switching the bar off
    /// stops both together. Only the offset is set here, not the point to follow, and the bar
    /// starts inactive.
    /// </summary>
    private static Slider JawBar(Transform root, string name, out UIPositionConstraint follow)
    {
        Slider bar = UIFactory.CreateSlider(name, root, Layout.JawBar);
        bar.interactable = false;
        foreach (Graphic g in bar.GameObject.GetComponentsInChildren<Graphic>()) g.raycastTarget = false;
        follow = bar.GameObject.AddComponent<UIPositionConstraint>(c => c.offset = Layout.JawBarOffset);
        bar.GameObject.SetActive(false);
        return bar;
    }

    // Beside the level label: the next tool to unlock, padlocked; gone once every tool is unlocked.
    private static void NextUnlock(Transform root, Func<string?, Sprite?> sprites)
    {
        Image disc = UIFactory.CreateImage("Next Unlock", root, new Vector2(Layout.Unlock, Layout.Unlock), HudStyle.Paper, SpriteFactory.Circle(128));
        disc.raycastTarget = false;
        disc.RectTransform.AnchorMin = disc.RectTransform.AnchorMax = new Vector2(1f, 1f);
        disc.RectTransform.Pivot = new Vector2(1f, 1f);
        disc.RectTransform.AnchoredPosition = Layout.UnlockAt;
        // The lock is just the first picture; NextUnlockableTool holds this image and the sprite
        // lookup to replace it. Sizes scale with Layout.Unlock: 96 gives an icon of 67.2 and a
        // padlock of 34.56.
        Image icon = UIFactory.CreateImage("Icon", disc.Transform, new Vector2(Layout.Unlock * 0.7f, Layout.Unlock * 0.7f), HudStyle.Ink,
            SpriteFactory.Icon(IconShape.Lock));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // Alpha is forced to 1 so that the icon underneath does not show through the padlock.
        Image padlock = UIFactory.CreateImage("Padlock", disc.Transform, new Vector2(Layout.Unlock * 0.36f, Layout.Unlock * 0.36f), HudStyle.Accent with { A = 1f },
            SpriteFactory.Icon(IconShape.Lock));
        padlock.raycastTarget = false;
        padlock.RectTransform.AnchorMin = padlock.RectTransform.AnchorMax = new Vector2(1f, 0f);
        padlock.RectTransform.AnchoredPosition = new Vector2(-8f, 8f);
        disc.GameObject.AddComponent<NextUnlockableTool>(n =>
        {
            n.nextUnlockToolIcon = icon;
            n.resolveSprite = sprites;
        });
        // Copies the icon's state once, right after the component was added: if the icon has been
        // switched off by then, the disc and its padlock vanish with it. Moving this line above
        // AddComponent would miss that change.
        disc.GameObject.SetActive(icon.GameObject.ActiveSelf);
    }

    // "Level 3" in a small pill at the top right.
    private static Text LevelLabel(Transform root)
    {
        Image pill = UIFactory.CreatePanel("Level Label", root, new Vector2(220f, 84f), Layout.Panel, 42);
        pill.raycastTarget = false;
        pill.RectTransform.AnchorMin = pill.RectTransform.AnchorMax = new Vector2(1f, 1f);
        pill.RectTransform.Pivot = new Vector2(1f, 1f);
        pill.RectTransform.AnchoredPosition = new Vector2(-40f, -50f);
        Text title = UIFactory.CreateText("Title", pill.Transform, new Vector2(220f, 84f), "Level", 40f, TextAnchor.MiddleCenter);
        title.raycastTarget = false;
        return title;
    }

    // The client's mood: reactions rate-limited by the expressions, shown by the face, a badge, a sound and a tick.
    private static void Reactions(Transform root, ClientCharacter client)
    {
        Image badge = UIFactory.CreateImage("Reaction", root, new Vector2(150f, 150f), Color.White, HudIcons.Heart);
        badge.raycastTarget = false;
        // The logic hangs under the client and goes when the client goes, while the badge it
        // drives lives on the canvas.
        var go = new GameObject("Client Reactions", client.Transform);
        AudioSource voice = go.AddComponent<AudioSource>(a => a.volume = 0.7f);
        ClientReactions reactions = go.AddComponent<ClientReactions>(r =>
        {
            r.badge = badge;
            r.pleasedBadge = HudIcons.Heart;
            r.unhappyBadge = HudIcons.Face(happy: false);
            // Face and head are functions, looked up when asked for, because the model in the
            // chair changes when the level dresses the client; a renderer fetched now would belong
            // to the earlier model. A missing model or body child gives null.
            r.findFace = () => client.model?.Transform.Find(ClientModel.BodyChild)?.GameObject.GetComponent<SkinnedMeshRenderer>();
            r.findAnchor = () => client.Head;
            // Beside the head, by the temple, clear of the face.
            r.badgeOffset = Layout.ReactionBadge;
            r.voice = voice;
        });
        PlayerExpressions moods = go.AddComponent<PlayerExpressions>();
        // The first two events arrive rate-limited and after a random delay. The endings are
        // raised directly on "game-complete", and accuracy picks one of them.
        moods.onCorrect.AddListener(reactions.Pleased);
        moods.onIncorrect.AddListener(reactions.Unhappy);
        moods.onFinishCorrect.AddListener(reactions.HappyEnd);
        moods.onFinishIncorrect.AddListener(reactions.UnhappyEnd);
    }

    // Buttons that choose a colour; the last child is the panel's frame, not a swatch.
    private static GameObject Swatches(Transform root, HairToolManager tools)
    {
        // Each colour takes 120 units and 40 are left over: six colours make a panel 760 high,
        // with swatch centres from -80 down to -680.
        RectTransform panel = UIFactory.CreateRect("Colour Selector", root, new Vector2(150f, 120f * tools.selectorColors.Length + 40f));
        panel.AnchorMin = panel.AnchorMax = new Vector2(1f, 0.5f);
        panel.Pivot = new Vector2(1f, 0.5f);
        panel.AnchoredPosition = new Vector2(-24f, 80f);
        for (int i = 0; i < tools.selectorColors.Length; i++)
        {
            // A for loop has a single variable that all its lambdas share. Without this copy every
            // button would pass the final value, 6 for six colours, instead of its own index.
            int index = i;
            Image swatch = UIFactory.CreateImage("Swatch " + i, panel.Transform, new Vector2(100f, 100f), tools.selectorColors[i], SpriteFactory.Circle(128));
            swatch.RectTransform.AnchorMin = swatch.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
            swatch.RectTransform.AnchoredPosition = new Vector2(0f, -80f - 120f * i);
            Button b = swatch.GameObject.AddComponent<Button>(x => x.targetGraphic = swatch);
            b.onClick.AddListener(() => tools.ChangeColor(index));
        }
        // The last child is the caption, which the swatch choice leaves alone.
        Text caption = UIFactory.CreateText("Caption", panel.Transform, new Vector2(150f, 40f), "Colour", 28f, TextAnchor.MiddleCenter);
        caption.raycastTarget = false;
        caption.RectTransform.AnchorMin = caption.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        caption.RectTransform.AnchoredPosition = new Vector2(0f, -22f);
        // Hidden from the start; Build passes the panel to the manager as colorSelector.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>One toggle per catalogue tool definition, in catalogue order, bound to the tool manager.</summary>
    private static ToolBarParts ToolBar(Transform root, HairToolManager tools, Func<string?, Sprite?> sprites)
    {
        // The arrays in ToolBarParts run in parallel: index i means the same tool in each of them.
        ToolBarParts bar = ToolBarPanel.Build(root, LevelsData.Tools, sprites);
        var refs = new List<ToggleToolRef>();
        for (int i = 0; i < bar.Toggles.Length; i++)
        {
            Tool tool = bar.Tools[i];
            Toggle toggle = bar.Toggles[i];
            // The bar hides toggles for "no tool" and repeats.
            if (!toggle.GameObject.ActiveSelf) continue;
            // A tool without a handler gets no listener here, yet its toggle is still listed
            // below.
            if (tools.SwitchHandler(tool) is { } handler) toggle.onValueChanged.AddListener(on => handler(on));
            refs.Add(new ToggleToolRef { ToolType = tool, LockImage = bar.LockImages[i], BgImage = bar.Backgrounds[i], LockLabel = bar.LockLabels[i], TargetToggle = toggle });
        }
        // Replaces the manager's whole array. Skipped toggles leave no gap, so positions can
        // differ from the bar's: if only index 2 is hidden, the bar's 3 becomes 2 here.
        tools.toggleTools = refs.ToArray();
        return bar;
    }

    /// <summary>The tool bar's picture of a tool.</summary>
    public static IconShape IconOf(Tool tool) => tool switch
    {
        Tool.Cut or Tool.Remove => IconShape.Clippers,
        Tool.BlendShape => IconShape.Scissors,
        Tool.Hand or Tool.Braid or Tool.Straighten => IconShape.Comb,
        Tool.Drier => IconShape.Dryer,
        Tool.Razor => IconShape.Razor,
        Tool.Grow => IconShape.Plus,
        _ => IconShape.Brush,
    };

    /// <summary>
    /// Pins a rect by its top edge to the parent's top; a negative y moves it down, so the warm-up
    /// bar, 56 high at -230, ends at -286. Without stretch both anchors meet at the centre and the
    /// rect keeps its own width; with it they span the parent, whose width it then follows.
    /// </summary>
    private static void Top(RectTransform rt, float y, bool stretch)
    {
        rt.AnchorMin = new Vector2(stretch ? 0f : 0.5f, 1f);
        rt.AnchorMax = new Vector2(stretch ? 1f : 0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, y);
    }

    private static class Layout
    {
        public static readonly Color Panel = new(1f, 0.97f, 0.93f, 0.9f);
        public static readonly Color Finish = Color.FromHex("#3FA7A3");
        public static readonly Vector2 JawBar = new(300f, 40f);
        public static readonly Vector2 ReactionBadge = new(-400f, 300f);
        public const float Unlock = 96f;
        /// <summary>
        /// Measured from the top right corner. The level pill's left edge is at -40 - 220 = -260,
        /// so -280 leaves a gap of 20. The disc's middle, -44 - 48 = -92, matches the pill's, -50 -
        /// 42; change the two together.
        /// </summary>
        public static readonly Vector2 UnlockAt = new(-280f, -44f);
        /// <summary>The mesh tools' bars sit below the point they follow, in canvas units.</summary>
        public static readonly Vector2 JawBarOffset = new(0f, -150f);
    }
}
