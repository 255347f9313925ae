using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// The level's screen: title and request at the top, the warm-up bar under them, the colour
/// swatches down the right edge, the tool bar along the bottom with the finish button above it,
/// and the result line in the middle.
/// </summary>
public static class GameHud
{
    public static Canvas Build(HairToolManager tools, LevelFlow flow, out LevelHud hud)
    {
        Canvas canvas = UIFactory.CreateCanvas("HUD");
        Transform root = canvas.Transform;

        Image header = UIFactory.CreatePanel("Header", root, new Vector2(-60f, 230f), Layout.Panel, 44);
        Top(header.RectTransform, -36f, stretch: true);
        Text title = UIFactory.CreateText("Title", header.Transform, new Vector2(-60f, 90f), "Level", 64f, TextAnchor.MiddleCenter);
        Top(title.RectTransform, -18f, stretch: true);
        Text request = UIFactory.CreateText("Request", header.Transform, new Vector2(-60f, 90f), "", 46f, TextAnchor.MiddleCenter,
            UIFactory.Ink with { A = 0.75f });
        Top(request.RectTransform, -112f, stretch: true);

        Slider bar = UIFactory.CreateSlider("Warm-up", root, new Vector2(620f, 70f));
        Top(bar.RectTransform, -290f, stretch: false);
        bar.interactable = false;
        foreach (Graphic g in bar.GameObject.GetComponentsInChildren<Graphic>()) g.raycastTarget = false;

        GameObject swatches = Swatches(root, tools);
        Toggle?[] toggles = ToolBar(root, tools);

        Button finish = UIFactory.CreateButton("Finish", root, new Vector2(380f, 130f), "Done", color: Layout.Finish);
        finish.RectTransform.AnchorMin = finish.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        finish.RectTransform.AnchoredPosition = new Vector2(0f, 420f);

        Text result = UIFactory.CreateText("Result", root, new Vector2(900f, 260f), "", 72f, TextAnchor.MiddleCenter);
        result.RectTransform.AnchoredPosition = new Vector2(0f, 520f);
        result.raycastTarget = false;

        tools.progressBar = bar;
        tools.colorSelector = swatches;
        hud = canvas.GameObject.AddComponent<LevelHud>(h =>
        {
            h.title = title;
            h.request = request;
            h.finishButton = finish;
            h.result = result;
            h.flow = flow;
            h.toolToggles = toggles;
        });
        return canvas;
    }

    // Buttons that choose a colour; the last child is the panel's frame, not a swatch.
    private static GameObject Swatches(Transform root, HairToolManager tools)
    {
        RectTransform panel = UIFactory.CreateRect("Colour Selector", root, new Vector2(150f, 120f * tools.selectorColors.Length + 40f));
        panel.AnchorMin = panel.AnchorMax = new Vector2(1f, 0.5f);
        panel.Pivot = new Vector2(1f, 0.5f);
        panel.AnchoredPosition = new Vector2(-24f, 80f);
        for (int i = 0; i < tools.selectorColors.Length; i++)
        {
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
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>One toggle per tool the catalogue defines (never one for "no tool"), in catalogue order.</summary>
    private static Toggle?[] ToolBar(Transform root, HairToolManager tools)
    {
        var defs = new List<LevelsData.ToolDefinition>();
        foreach (LevelsData.ToolDefinition d in LevelsData.Tools)
            if (d.tool != Tool.None && Enum.IsDefined(d.tool) && defs.TrueForAll(x => x.tool != d.tool)) defs.Add(d);
        RectTransform bar = UIFactory.CreateRect("Tool Bar", root, new Vector2(-40f, 300f));
        bar.AnchorMin = new Vector2(0f, 0f);
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.AnchoredPosition = new Vector2(0f, 30f);
        ToggleGroup group = bar.GameObject.AddComponent<ToggleGroup>(g => g.allowSwitchOff = true);
        var toggles = new Toggle?[defs.Count];
        var refs = new List<ToggleToolRef>();
        int perRow = Math.Max(1, (defs.Count + 1) / 2);
        float cell = Math.Min(140f, 1000f / perRow);
        for (int i = 0; i < defs.Count; i++)
        {
            Tool tool = defs[i].tool;
            int row = i / perRow, col = i % perRow;
            int inRow = Math.Min(perRow, defs.Count - row * perRow);
            Image bg = UIFactory.CreatePanel(tool.ToString(), bar.Transform, new Vector2(cell - 14f, cell - 14f), Color.White, 28);
            bg.RectTransform.AnchorMin = bg.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
            bg.RectTransform.AnchoredPosition = new Vector2((col - (inRow - 1) * 0.5f) * cell, -cell * 0.5f - row * cell);
            Image icon = UIFactory.CreateImage("Icon", bg.Transform, new Vector2(cell * 0.55f, cell * 0.55f), UIFactory.Ink, SpriteFactory.Icon(IconOf(tool)));
            icon.raycastTarget = false;
            Image ring = UIFactory.CreateImage("On", bg.Transform, new Vector2(cell - 4f, cell - 4f), UIFactory.Accent, SpriteFactory.Ring(128, 0.08f));
            ring.raycastTarget = false;
            Image lockIcon = UIFactory.CreateImage("Lock", bg.Transform, new Vector2(cell * 0.4f, cell * 0.4f), UIFactory.Ink, SpriteFactory.Icon(IconShape.Lock));
            lockIcon.raycastTarget = false;
            lockIcon.RectTransform.AnchoredPosition = new Vector2(0f, cell * 0.12f);
            Text label = UIFactory.CreateText("Label", bg.Transform, new Vector2(cell, 40f), "", 26f, TextAnchor.MiddleCenter);
            label.raycastTarget = false;
            label.RectTransform.AnchoredPosition = new Vector2(0f, -cell * 0.3f);
            Toggle toggle = bg.GameObject.AddComponent<Toggle>(t => { t.targetGraphic = bg; t.graphic = ring; });
            toggle.Group = group;
            toggle.SetIsOnWithoutNotify(false);
            if (tools.SwitchHandler(tool) is { } handler) toggle.onValueChanged.AddListener(on => handler(on));
            toggles[i] = toggle;
            refs.Add(new ToggleToolRef { ToolType = tool, LockImage = lockIcon.GameObject, BgImage = bg, LockLabel = label, TargetToggle = toggle });
        }
        tools.toggleTools = refs.ToArray();
        return toggles;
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
    }
}
