/*
 * Builds a paper-coloured panel in the parent's top-right corner with three children, a tail, a
 * picture and a text, and puts a BubbleImagePreview on it. The children are made first, because
 * the component's initialiser is handed the finished picture and message along with the sprite
 * lookup. The picture starts visible and the message hidden. Every graphic here gives up raycasts,
 * so the bubble takes no touches.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Level;

namespace Fringe.Game.UI;

/// <summary>The client's request: a speech bubble beside the head with the look asked for, after the step's message.</summary>
public static class RequestBubblePanel
{
    public static BubbleImagePreview Build(Transform parent, Func<string?, Sprite?>? sprites)
    {
        Image bubble = UIFactory.CreatePanel("Request Bubble", parent, new Vector2(Layout.Width, Layout.Height), HudStyle.Paper with { A = 1f }, 44);
        RectTransform rt = bubble.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(1f, 1f);
        // Anchor and pivot share the top-right corner, so both offsets are negative: the bubble
        // ends 40 units in from the right edge and starts 240 below the top.
        rt.AnchoredPosition = new Vector2(-Layout.Margin, -Layout.Top);
        bubble.raycastTarget = false;

        Image tail = UIFactory.CreateImage("Tail", bubble.Transform, new Vector2(Layout.Tail, Layout.Tail), HudStyle.Paper with { A = 1f }, HudIcons.BubbleTail);
        tail.raycastTarget = false;
        tail.RectTransform.AnchorMin = tail.RectTransform.AnchorMax = new Vector2(0f, 0f);
        tail.RectTransform.Pivot = new Vector2(0f, 1f);
        // The pivot is the tail's own top-left corner, so of its 70 units 42 overlap the bubble
        // and 28 hang below it, while 31.5 stick out to the left.
        tail.RectTransform.AnchoredPosition = new Vector2(-Layout.Tail * 0.45f, Layout.Tail * 0.6f);

        // The scene's picture until a step brings its own: a star for "make it nice".
        Image picture = UIFactory.CreateImage("Picture", bubble.Transform, new Vector2(Layout.Picture, Layout.Picture), Color.White, HudIcons.Face(happy: true));
        picture.color = HudStyle.Gold;
        picture.preserveAspect = true;
        picture.raycastTarget = false;

        Text message = UIFactory.CreateText("Message", bubble.Transform, new Vector2(Layout.Width - 40f, Layout.Height - 40f), "", Layout.FontSize, TextAnchor.MiddleCenter, HudStyle.Ink);
        message.raycastTarget = false;
        message.GameObject.SetActive(false);

        return bubble.GameObject.AddComponent<BubbleImagePreview>(b =>
        {
            b.imagePreview = picture;
            b.text = message;
            b.resolveSprite = sprites;
        });
    }

    private static class Layout
    {
        public const float Top = 240f;
        public const float Margin = 40f;
        public const float Width = 330f;
        public const float Height = 330f;
        public const float Picture = 290f;
        public const float Tail = 70f;
        public const float FontSize = 46f;
    }
}
