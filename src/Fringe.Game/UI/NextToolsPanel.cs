/*
 * Builds a pill with a title and a centred row, and puts a SimulatorStepsUI on the row. That
 * component receives a template that makes entries through BuildEntry and a function that finds
 * sprites by name. Sizes pass from the inside out: CentredRow handles the row, and FitToChild fits
 * the pill around it.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Framework.Pooling;
using Fringe.Game.Level;

namespace Fringe.Game.UI;

/// <summary>"Next level": the tools the next level needs, with a "new" badge on a tool it unlocks.</summary>
public static class NextToolsPanel
{
    public static SimulatorStepsUI Build(Transform parent, Func<string?, Sprite?>? sprites)
    {
        // This width is a starting value, since FitToChild sizes the pill from the row.
        Image panel = UIFactory.CreatePanel("Next Level Tools", parent, new Vector2(Layout.Item * 2f, Layout.Height), HudStyle.Paper, 40);
        panel.raycastTarget = false;
        Text title = UIFactory.CreateText("Title", panel.Transform, new Vector2(400f, 50f), "Next level", 38f, TextAnchor.MiddleCenter, HudStyle.Ink);
        title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        title.RectTransform.AnchoredPosition = new Vector2(0f, 30f);
        title.raycastTarget = false;
        var row = UIFactory.CreateRect("Tools", panel.Transform, new Vector2(Layout.Item, Layout.Item));
        row.GameObject.AddComponent<CentredRow>(r => { r.spacing = 16f; r.padding = 0f; });
        // Entries go under the parent the template is given, or into the row when that is null.
        var template = new ObjectTemplate("Next Tool", p => BuildEntry(p ?? row.Transform).GameObject);
        SimulatorStepsUI ui = row.GameObject.AddComponent<SimulatorStepsUI>(s =>
        {
            s.toolUI = template;
            s.resolveSprite = sprites;
        });
        // The pill follows the row's width.
        panel.GameObject.AddComponent<FitToChild>(f => { f.child = row; f.padding = 30f; });
        return ui;
    }

    /// <summary>
    /// Makes one round entry and gives its ToolUI the two parts that vary by tool, the icon image
    /// and the badge. No part takes raycasts, so entries do not block touches.
    /// </summary>
    public static ToolUI BuildEntry(Transform parent)
    {
        Image bg = UIFactory.CreateImage("Next Tool", parent, new Vector2(Layout.Item, Layout.Item), Color.White, SpriteFactory.Circle(128));
        bg.raycastTarget = false;
        // The brush is a first picture, there until another sprite is set; preserveAspect keeps
        // sprites that are not square from being stretched.
        Image icon = UIFactory.CreateImage("Icon", bg.Transform, new Vector2(Layout.Item * 0.66f, Layout.Item * 0.66f), HudStyle.Ink, SpriteFactory.Icon(IconShape.Brush));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        Image badge = UIFactory.CreatePanel("New", bg.Transform, new Vector2(78f, 38f), HudStyle.Accent with { A = 1f }, 19);
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(1f, 1f);
        badge.RectTransform.AnchoredPosition = new Vector2(-12f, -6f);
        badge.raycastTarget = false;
        Text label = UIFactory.CreateText("Label", badge.Transform, new Vector2(78f, 38f), "NEW", 26f, TextAnchor.MiddleCenter, Color.White);
        label.raycastTarget = false;
        // Hidden by default, so an entry counts as already known unless the badge is switched on
        // through newIcon.
        badge.GameObject.SetActive(false);
        return bg.GameObject.AddComponent<ToolUI>(t => { t.iconImage = icon; t.newIcon = badge.GameObject; });
    }

    private static class Layout
    {
        public const float Item = 104f;
        public const float Height = 150f;
    }
}
