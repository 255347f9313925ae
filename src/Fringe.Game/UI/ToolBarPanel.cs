/*
 * Creates the tool bar, the finish button and the colour back button, and returns them as
 * ToolBarParts. Build decides which definitions deserve a place, sizes the bar as if all of those
 * were visible, and lets BuildToggle make each button. It then adds a ToolBarLayout with the same
 * measurements, which takes over at run time: it reads the lock covers' active state, hides
 * surplus locked tools, and resizes the bar and moves the two buttons above it. The returned
 * per-tool arrays share the index of the definition list.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.UI;

/// <summary>
/// The bottom of the level: the tool bar (a toggle per catalogue tool, in catalogue order, in up
/// to two rows; a locked tool shows a lock and the level that unlocks it, and only the next locked
/// tool takes a place), the finish button above its right end, clear of the client's face, and the
/// back button of the colour swatches above its left end.
/// </summary>
public static class ToolBarPanel
{
    public static ToolBarParts Build(Transform parent, IReadOnlyList<LevelsData.ToolDefinition> tools, Func<string?, Sprite?>? sprites)
    {
        // Every definition gets its toggle (toggle i belongs to definition i), but only real tools,
        // each once, take a place on the bar.
        int n = tools.Count;
        var shown = new bool[n];
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            Tool t = tools[i].tool;
            bool dup = false;
            // Only an earlier definition that was itself shown counts as a duplicate. For Cut,
            // None, Cut, Grow the result is true, false, false, true and count is 2.
            for (int j = 0; j < i; j++) dup |= shown[j] && tools[j].tool == t;
            shown[i] = t != Tool.None && Enum.IsDefined(t) && !dup;
            if (shown[i]) count++;
        }
        // Up to 7 tools stay in one row; more are split in half, rounding up. 13 tools give 7 per
        // row in 2 rows, so a bar of 1002 x 316. There is no third row: 15 tools make rows of 8.
        // Max keeps perRow at 1 for an empty list, since it is a divisor below.
        int perRow = Math.Max(1, (int)MathF.Ceiling(count / (count > Layout.MaxPerRow ? 2f : 1f)));
        int rows = count > perRow ? 2 : 1;
        float width = perRow * Layout.Slot + Layout.Pad * 2f;
        float height = rows * Layout.Row + Layout.Pad * 2f;
        Image panel = UIFactory.CreatePanel("Tool Selection", parent, new Vector2(width, height), HudStyle.Paper, 56);
        RectTransform prt = panel.RectTransform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0f);
        prt.Pivot = new Vector2(0.5f, 0f);
        prt.AnchoredPosition = new Vector2(0f, Layout.Bottom);
        // Allowing switch-off means the bar can have no tool selected.
        ToggleGroup group = panel.GameObject.AddComponent<ToggleGroup>(g => g.allowSwitchOff = true);

        var toggles = new Toggle[n];
        var locks = new GameObject[n];
        var bgs = new Image[n];
        var labels = new Text[n];
        var kinds = new Tool[n];
        for (int i = 0, place = 0; i < n; i++)
        {
            int row = place / perRow, col = place % perRow;
            // A shorter last row is centred on its own count. With 13 tools the first row runs
            // from x = -414 to 414 at y = 70, and the second, with 6 buttons, from -345 to 345 at
            // y = -70.
            int inRow = Math.Min(perRow, count - row * perRow);
            float x = (col - (inRow - 1) * 0.5f) * Layout.Slot;
            float y = height * 0.5f - Layout.Pad - (row + 0.5f) * Layout.Row;
            kinds[i] = tools[i].tool;
            (toggles[i], locks[i], bgs[i], labels[i]) = BuildToggle(panel.Transform, tools[i], sprites, group, new Vector2(x, y));
            // A definition without a place still has a toggle, so indices stay aligned, but it is
            // inactive and the next one reuses its position.
            if (shown[i]) place++;
            else toggles[i].GameObject.SetActive(false);
        }

        Button finish = UIFactory.CreateButton("Finish Button", parent, new Vector2(Layout.Finish, Layout.FinishHeight), "Done", color: HudStyle.Mint);
        RectTransform frt = finish.RectTransform;
        frt.AnchorMin = frt.AnchorMax = new Vector2(1f, 0f);
        frt.Pivot = new Vector2(1f, 0f);
        // ToolBarLayout recomputes this same height (36 + 316 + 28 = 380 for two rows) when the
        // bar's contents change, so a different offset here would not last.
        frt.AnchoredPosition = new Vector2(-Layout.Gap, Layout.Bottom + height + Layout.Gap);
        Image tick = UIFactory.CreateImage("Check", finish.Transform, new Vector2(70f, 70f), Color.White, SpriteFactory.Icon(IconShape.Check));
        tick.raycastTarget = false;
        tick.RectTransform.AnchorMin = tick.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        tick.RectTransform.AnchoredPosition = new Vector2(70f, 0f);
        // Starts hidden; the button is passed out through ToolBarParts.
        finish.GameObject.SetActive(false);

        Button back = UIFactory.CreateButton("Color Back Button", parent, new Vector2(Layout.Back, Layout.Back), "", color: HudStyle.Teal);
        back.RectTransform.AnchorMin = back.RectTransform.AnchorMax = new Vector2(0f, 0f);
        back.RectTransform.Pivot = new Vector2(0f, 0f);
        back.RectTransform.AnchoredPosition = new Vector2(Layout.Gap, Layout.Bottom + height + Layout.Gap);
        Image arrow = UIFactory.CreateImage("Arrow", back.Transform, new Vector2(Layout.Back * 0.6f, Layout.Back * 0.3f), Color.White, HudIcons.Arrow);
        // The arrow picture points right, so half a turn makes it point back.
        arrow.Transform.LocalRotation = Rotations.Euler(0f, 0f, 180f);
        arrow.raycastTarget = false;
        // Reopens the tool bar; nothing in this method hides it.
        back.onClick.AddListener(() => panel.GameObject.SetActive(true));

        var slots = new RectTransform?[n];
        // Null tells ToolBarLayout to skip the entry entirely: it takes no place and its inactive
        // toggle is never switched on.
        for (int i = 0; i < n; i++) slots[i] = shown[i] ? toggles[i].RectTransform : null;
        panel.GameObject.AddComponent<ToolBarLayout>(l =>
        {
            l.slots = slots;
            // An active cover is what ToolBarLayout takes as locked. The covers start inactive, so
            // each tool counts as unlocked until its cover is activated.
            l.locks = locks;
            l.maxPerRow = Layout.MaxPerRow;
            l.slot = Layout.Slot;
            l.row = Layout.Row;
            l.pad = Layout.Pad;
            l.bottom = Layout.Bottom;
            l.gap = Layout.Gap;
            l.above = [frt, back.RectTransform];
        });

        return new ToolBarParts
        {
            Panel = panel.GameObject,
            Tools = kinds,
            Toggles = toggles,
            LockImages = locks,
            Backgrounds = bgs,
            LockLabels = labels,
            FinishButton = finish,
            ColorBackButton = back.GameObject,
        };
    }

    /// <summary>
    /// Children are stacked in creation order: background, selection ring, icon, lock cover, label.
    /// The lock parts are made later so that they cover the icon.
    /// </summary>
    private static (Toggle, GameObject, Image, Text) BuildToggle(Transform parent, LevelsData.ToolDefinition def, Func<string?, Sprite?>? sprites,
        ToggleGroup group, Vector2 at)
    {
        RectTransform root = UIFactory.CreateRect(def.tool.ToString(), parent, new Vector2(Layout.Button, Layout.Button));
        root.AnchoredPosition = at;
        Image bg = UIFactory.CreateImage("Background", root.Transform, new Vector2(Layout.Button, Layout.Button), Color.White, SpriteFactory.Circle(128));
        Image ring = UIFactory.CreateImage("Selected", root.Transform, new Vector2(Layout.Button + 14f, Layout.Button + 14f), HudStyle.Accent with { A = 1f },
            SpriteFactory.Ring(128, 0.12f));
        ring.raycastTarget = false;
        // The built-in icon is used both when no lookup was supplied and when the lookup returns
        // null.
        Sprite icon = sprites?.Invoke(def.icon) ?? HudIcons.ToolFallback(def.tool);
        Image pic = UIFactory.CreateImage("Icon", root.Transform, new Vector2(Layout.Icon, Layout.Icon), HudStyle.Ink, icon);
        pic.preserveAspect = true;
        pic.raycastTarget = false;

        Image lockImage = UIFactory.CreateImage("Lock", root.Transform, new Vector2(Layout.Button, Layout.Button), HudStyle.Shade with { A = 0.82f }, SpriteFactory.Circle(128));
        // The cover takes no input, so a tap on a locked tool still reaches the background and its
        // toggle.
        lockImage.raycastTarget = false;
        Image padlock = UIFactory.CreateImage("Padlock", lockImage.Transform, new Vector2(Layout.Icon * 0.6f, Layout.Icon * 0.6f), Color.White, SpriteFactory.Icon(IconShape.Lock));
        padlock.raycastTarget = false;
        padlock.RectTransform.AnchoredPosition = new Vector2(0f, 6f);
        // The unlock level on a pill across the circle's foot, so it is never cut by the circle.
        Image pill = UIFactory.CreatePanel("Label Back", lockImage.Transform, new Vector2(Layout.Button + 8f, 40f), HudStyle.Accent, 20);
        pill.raycastTarget = false;
        pill.RectTransform.AnchoredPosition = new Vector2(0f, -Layout.Button * 0.5f + 6f);
        // Parented to the root, not to the cover, so hiding the cover leaves this text visible.
        // Code that changes the lock state has to set or clear the text too. Its offset matches
        // the pill's, so it lies on top of it.
        Text label = UIFactory.CreateText("Lock Label", root.Transform, new Vector2(Layout.Button + 4f, 38f), "", Layout.LabelSize, TextAnchor.MiddleCenter, Color.White);
        label.raycastTarget = false;
        // The text shrinks from 28 down to 18 to fit the narrow pill.
        label.bestFit = true;
        label.maxFontSize = Layout.LabelSize;
        label.minFontSize = 18f;
        label.RectTransform.AnchoredPosition = new Vector2(0f, -Layout.Button * 0.5f + 6f);
        lockImage.GameObject.SetActive(false);

        Toggle toggle = root.GameObject.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = bg;
            // The ring is the toggle's on-state graphic, so selection shows without extra code.
            t.graphic = ring;
            t.Group = group;
        });
        return (toggle, lockImage.GameObject, bg, label);
    }

    private static class Layout
    {
        /// <summary>
        /// Slot, Row, Pad, Bottom, Gap and this limit are also copied into ToolBarLayout, so
        /// changing them here keeps both layouts in agreement.
        /// </summary>
        public const int MaxPerRow = 7;
        /// <summary>
        /// The distance between button centres; with a button of 116 it leaves a 22 unit gap.
        /// </summary>
        public const float Slot = 138f;
        public const float Row = 140f;
        public const float Button = 116f;
        public const float Icon = 78f;
        public const float Pad = 18f;
        public const float Bottom = 36f;
        public const float Gap = 28f;
        public const float Finish = 360f;
        public const float FinishHeight = 124f;
        public const float Back = 110f;
        public const float LabelSize = 28f;
    }
}
