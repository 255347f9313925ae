/*
 * Builds the row's background at the top centre and gives its ToolsUI all it needs to fill the
 * row: an item template, the container, the bubble and the icon sources. Build makes no step items
 * directly; the template calls BuildItem for that. BuildItem puts a round background, an icon and
 * a hidden tick together and hands them to a ToolItemUI.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Framework.Pooling;
using Fringe.Game.Level;

namespace Fringe.Game.UI;

/// <summary>The step row at the top of the level: a pill of step icons that light and tick.</summary>
public static class StepRowPanel
{
    public static ToolsUI Build(Transform parent, Func<string?, Sprite?>? sprites, BubbleImagePreview? bubble)
    {
        Image pill = UIFactory.CreatePanel("Step Row", parent, new Vector2(Layout.Item * 2f, Layout.Height), HudStyle.Paper, (int)(Layout.Height / 2f));
        RectTransform rt = pill.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, -Layout.Top);
        pill.raycastTarget = false;
        pill.GameObject.AddComponent<CentredRow>(r => { r.spacing = Layout.Spacing; r.padding = Layout.Padding; r.minWidth = Layout.Height; });
        // A request without a parent puts the item under the pill, so a template user need not
        // know the row.
        var template = new ObjectTemplate("Step Item", p => BuildItem(p ?? pill.Transform).GameObject);
        return pill.GameObject.AddComponent<ToolsUI>(t =>
        {
            t.toolTemplate = template;
            t.container = pill.Transform;
            t.bubbleImagePreview = bubble;
            t.resolveSprite = sprites;
            // Passed as a method, not a sprite, so the icon can be picked per tool; the tool bar
            // uses the same one when a tool has no sprite.
            t.fallbackIcon = HudIcons.ToolFallback;
        });
    }

    /// <summary>One step icon: a round background, the tool's icon and a tick badge.</summary>
    public static ToolItemUI BuildItem(Transform parent)
    {
        Image bg = UIFactory.CreateImage("Step Item", parent, new Vector2(Layout.Item, Layout.Item), Color.White, SpriteFactory.Circle(128));
        bg.raycastTarget = false;
        Image icon = UIFactory.CreateImage("Icon", bg.Transform, new Vector2(Layout.Icon, Layout.Icon), HudStyle.Ink, SpriteFactory.Icon(IconShape.Brush));
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        Image tick = UIFactory.CreateImage("Complete", bg.Transform, new Vector2(Layout.Tick, Layout.Tick), HudStyle.Mint, SpriteFactory.Circle(96));
        tick.raycastTarget = false;
        tick.RectTransform.AnchorMin = tick.RectTransform.AnchorMax = new Vector2(1f, 0f);
        // Measured from the background's lower-right corner: 0.3 of 52 moves the badge 15.6 units
        // inwards and up.
        tick.RectTransform.AnchoredPosition = new Vector2(-Layout.Tick * 0.3f, Layout.Tick * 0.3f);
        Image check = UIFactory.CreateImage("Check", tick.Transform, new Vector2(Layout.Tick * 0.7f, Layout.Tick * 0.7f), Color.White, SpriteFactory.Icon(IconShape.Check));
        check.raycastTarget = false;
        // The check mark is a child of the tick, so this one switch hides both. ToolItemUI gets
        // the same object as its complete marker.
        tick.GameObject.SetActive(false);
        return bg.GameObject.AddComponent<ToolItemUI>(x =>
        {
            x.icon = icon;
            x.background = bg;
            x.complete = tick.GameObject;
            // Alpha is forced to 1 here, while the normal colour keeps whatever alpha
            // HudStyle.Soft has.
            x.selectedColor = HudStyle.Accent with { A = 1f };
            x.normalColor = HudStyle.Soft;
        });
    }

    private static class Layout
    {
        public const float Top = 48f;
        public const float Height = 150f;
        public const float Item = 116f;
        public const float Icon = 76f;
        public const float Tick = 52f;
        public const float Spacing = 22f;
        public const float Padding = 20f;
    }
}
