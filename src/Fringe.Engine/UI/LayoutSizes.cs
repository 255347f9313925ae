/*
 * Works out whether an element counts in a layout and which size it prefers. Nothing is cached:
 * each call looks the components up again, and the first enabled source that has an answer wins.
 */
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>Preferred sizes the layout pass asks of elements.</summary>
internal static class LayoutSizes
{
    public static bool TakesPart(RectTransform rt)
    {
        if (!rt.GameObject.ActiveSelf) return false;
        LayoutElement? le = rt.GameObject.GetComponent<LayoutElement>();
        // ignoreLayout counts only while its LayoutElement is enabled.
        return le == null || !le.Enabled || !le.ignoreLayout;
    }

    public static float PreferredHeight(RectTransform rt)
    {
        GameObject go = rt.GameObject;
        LayoutElement? le = go.GetComponent<LayoutElement>();
        // Zero is a real preference and is returned as such; the default -1 falls through to
        // group, text, then current height.
        if (le != null && le.Enabled && le.preferredHeight >= 0f) return le.preferredHeight;
        VerticalLayoutGroup? g = go.GetComponent<VerticalLayoutGroup>();
        if (g != null && g.Enabled) return g.PreferredHeight(rt);
        Text? t = go.GetComponent<Text>();
        if (t != null && t.Enabled) return t.PreferredHeight;
        return rt.Rect.Height;
    }

    public static float PreferredWidth(RectTransform rt)
    {
        GameObject go = rt.GameObject;
        LayoutElement? le = go.GetComponent<LayoutElement>();
        if (le != null && le.Enabled && le.preferredWidth >= 0f) return le.preferredWidth;
        VerticalLayoutGroup? g = go.GetComponent<VerticalLayoutGroup>();
        if (g != null && g.Enabled) return g.PreferredWidth(rt);
        Text? t = go.GetComponent<Text>();
        if (t != null && t.Enabled) return t.PreferredWidth;
        // Last resort: the width it has now.
        return rt.Rect.Width;
    }
}
