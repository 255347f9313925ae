/*
 * Works in two steps around the children's own layout: SetChildWidths runs before it, so that
 * heights depending on width come out right, and ArrangeChildren after it, when those heights are
 * known. The preferred sizes are computed from the same children that get placed.
 */
using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// Stacks the active children from the top down with <see cref="spacing"/> between them. With
/// <see cref="controlChildWidth"/> children take the inner width; with <see cref="controlChildHeight"/>
/// they take their preferred height, otherwise they keep their own. <see cref="childAlignment"/>
/// places narrower children and a stack shorter than the element.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    public UIPadding padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool controlChildWidth = true;
    public bool controlChildHeight;

    internal void SetChildWidths(RectTransform rt)
    {
        if (!controlChildWidth) return;
        float inner = rt.Rect.Width - padding.Left - padding.Right;
        IReadOnlyList<Transform> children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform? c = children[i].GameObject.GetComponent<RectTransform>();
            if (c == null || !LayoutSizes.TakesPart(c)) continue;
            // With both anchors on the parent's top-left corner, SizeDelta is the child's actual
            // size rather than an offset from a stretched one.
            c.AnchorMin = new Vector2(0f, 1f);
            c.AnchorMax = new Vector2(0f, 1f);
            c.SizeDelta = new Vector2(inner, c.SizeDelta.Y);
        }
    }

    /// <summary>
    /// Used for both measuring and placing, so the total always matches the stack.
    /// </summary>
    private float ChildHeight(RectTransform c) => controlChildHeight ? LayoutSizes.PreferredHeight(c) : c.Rect.Height;

    internal float PreferredHeight(RectTransform rt)
    {
        float h = padding.Top + padding.Bottom;
        int n = 0;
        IReadOnlyList<Transform> children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform? c = children[i].GameObject.GetComponent<RectTransform>();
            if (c == null || !LayoutSizes.TakesPart(c)) continue;
            h += ChildHeight(c);
            n++;
        }
        // Spacing goes only between children: heights 30, 30, 30 with spacing 5 and padding 10 +
        // 10 give 120. The Max keeps an empty group from subtracting a gap.
        return h + spacing * Math.Max(0, n - 1);
    }

    internal float PreferredWidth(RectTransform rt)
    {
        float w = 0f;
        IReadOnlyList<Transform> children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform? c = children[i].GameObject.GetComponent<RectTransform>();
            if (c == null || !LayoutSizes.TakesPart(c)) continue;
            w = MathF.Max(w, LayoutSizes.PreferredWidth(c));
        }
        return w + padding.Left + padding.Right;
    }

    internal void ArrangeChildren(RectTransform rt)
    {
        UIRect r = rt.Rect;
        float innerW = r.Width - padding.Left - padding.Right;
        float innerH = r.Height - padding.Top - padding.Bottom;
        float total = PreferredHeight(rt) - padding.Top - padding.Bottom;
        // The alignment value is read as three rows of three: 5 gives row 1, column 2, which is
        // middle right.
        int row = (int)childAlignment / 3, col = (int)childAlignment % 3;
        // Row 0, 1 or 2 puts none, half or all of the spare height above the stack. With 200
        // inside and a total of 120, row 1 adds 40. A stack too tall starts at the top padding.
        float y = padding.Top + (total < innerH ? (innerH - total) * row * 0.5f : 0f);
        IReadOnlyList<Transform> children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform? c = children[i].GameObject.GetComponent<RectTransform>();
            if (c == null || !LayoutSizes.TakesPart(c)) continue;
            // Height and width are read before the anchors change, because the child's rectangle
            // depends on them.
            float h = ChildHeight(c);
            float w = controlChildWidth ? innerW : c.Rect.Width;
            float x = padding.Left + (innerW - w) * col * 0.5f;
            c.AnchorMin = new Vector2(0f, 1f);
            c.AnchorMax = new Vector2(0f, 1f);
            c.SizeDelta = new Vector2(w, h);
            // Here y grows downwards from the top edge but anchored positions grow upwards, hence
            // the minus. The position is that of the pivot: y 10, height 40 and pivot 0.5 give
            // -30.
            c.AnchoredPosition = new Vector2(x + c.Pivot.X * w, -(y + (1f - c.Pivot.Y) * h));
            y += h + spacing;
        }
    }
}
