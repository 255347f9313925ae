/*
 * Keeps the enabled canvases in one list, put in ascending sort order on demand, and walks each
 * canvas's transform tree for three jobs: layout, hit testing and drawing. Hit testing and drawing
 * visit elements in the same order, so the last graphic hit is the one drawn on top. Both hand the
 * parent's rectangle, matrix and group state down the recursion. Layout writes the sizes that the
 * other two read, so it has to run before them for a change to show in the same frame.
 */
using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// The world's user interface: the enabled canvases in draw order, the layout pass (vertical
/// layout groups and content size fitters), pointer hit testing and building the frame's draw list.
/// Created by the first canvas; the event system runs beside it.
/// </summary>
public sealed class UISystem : IWorldService
{
    private readonly List<Canvas> _canvases = new();
    private bool _sorted = true;
    private World? _world;

    public IReadOnlyList<Canvas> Canvases
    {
        // Hands out the live list, not a copy: enabling or disabling a canvas while iterating
        // changes it.
        get { Sort(); return _canvases; }
    }

    /// <summary>The list the last <see cref="BuildDrawList"/> filled.</summary>
    public UIDrawList DrawList { get; } = new();

    public void Attach(World world)
    {
        _world = world;
        world.GetService<EventSystem>();
        world.GetService<UIRenderer>();
    }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        // The new canvas went to the end whatever its order. Removal leaves the others in order,
        // so it need not clear this flag.
        _sorted = false;
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    private void Sort()
    {
        // The flag covers only added canvases. A sort order changed on a canvas already listed is
        // found by the linear check.
        if (_sorted && CheckSorted()) return;
        // Stable: equal sort orders keep the order they were enabled in.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            // With orders 0, 5, 5, 2 the last canvas moves past both fives and lands at index 1.
            // The strict comparison is what keeps ties in place.
            while (j >= 0 && _canvases[j].sortOrder > c.sortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _sorted = true;
    }

    private bool CheckSorted()
    {
        for (int i = 1; i < _canvases.Count; i++)
            if (_canvases[i - 1].sortOrder > _canvases[i].sortOrder) return false;
        return true;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Sizes and places children of layout groups and fitted elements on every canvas.</summary>
    public void UpdateLayout()
    {
        Sort();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled) LayoutNode(_canvases[i].RectTransform);
    }

    /// <summary>
    /// Widths are settled on the way down and heights on the way back up, because a child's width
    /// can come from its parent while a parent's preferred height can depend on its finished
    /// children.
    /// </summary>
    private static void LayoutNode(RectTransform rt)
    {
        GameObject go = rt.GameObject;
        ContentSizeFitter? fitter = Enabled(go.GetComponent<ContentSizeFitter>());
        VerticalLayoutGroup? group = Enabled(go.GetComponent<VerticalLayoutGroup>());
        if (fitter != null && fitter.horizontalFit == FitMode.PreferredSize)
            rt.SetWidth(LayoutSizes.PreferredWidth(rt));
        group?.SetChildWidths(rt);
        IReadOnlyList<Transform> children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject c = children[i].GameObject;
            // Skipping a child skips its whole subtree, so testing its own flag is enough here.
            if (!c.ActiveSelf) continue;
            RectTransform? crt = c.GetComponent<RectTransform>();
            if (crt != null) LayoutNode(crt);
        }
        // Must follow the children's layout and precede ArrangeChildren, which reads this height
        // to align the stack.
        if (fitter != null && fitter.verticalFit == FitMode.PreferredSize)
            rt.SetHeight(LayoutSizes.PreferredHeight(rt));
        group?.ArrangeChildren(rt);
    }

    /// <summary>
    /// Turns a disabled or destroyed component into null, so callers need only a null test.
    /// </summary>
    private static T? Enabled<T>(T? b) where T : Behaviour => b != null && b.Enabled && !b.IsDestroyed ? b : null;

    // ---------------------------------------------------------------- hit testing

    /// <summary>The topmost graphic that takes the pointer at <paramref name="screen"/> (pixels, origin bottom-left), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        Sort();
        // Each later hit overwrites the earlier one, so the walk cannot stop at the first.
        Graphic? hit = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            float s = c.ScaleFactor;
            RectTransform root = c.RectTransform;
            // The scale takes canvas units to screen pixels: at scale 2 the point (100, 50) lands
            // on pixel (200, 100).
            RaycastNode(root, root.Rect, Matrix3x2.CreateScale(s), screen, true, ref hit);
        }
        return hit;
    }

    private static void RaycastNode(RectTransform rt, UIRect rect, Matrix3x2 toScreen, Vector2 screen, bool blocks, ref Graphic? hit)
    {
        GameObject go = rt.GameObject;
        IReadOnlyList<Component> comps = go.Components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            else if (comps[i] is RectMask m && m.IsActiveAndEnabled)
                masked = true;
        }
        // Tests the pointer in the element's own space, which also works for rotated elements. A
        // matrix without an inverse, such as one with zero scale, counts as outside.
        bool inside = Matrix3x2.Invert(toScreen, out Matrix3x2 inv) && rect.Contains(Vector2.Transform(screen, inv));
        if (blocks && inside)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic gr && gr.raycastTarget && gr.IsActiveAndEnabled && gr.HitTest(Vector2.Transform(screen, inv)))
                    hit = gr;
        }
        // Outside a mask nothing below can be hit.
        if (masked && !inside) return;
        IReadOnlyList<Transform> children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject c = children[i].GameObject;
            if (!c.ActiveInHierarchy) continue;
            RectTransform? crt = c.GetComponent<RectTransform>();
            if (crt == null) continue;
            crt.Resolve(rect, out UIRect cr, out Vector2 pivot);
            // Vectors are multiplied from the left, so the child's own matrix comes first and the
            // parent's after it.
            RaycastNode(crt, cr, crt.LocalMatrix(pivot) * toScreen, screen, blocks, ref hit);
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>Fills <see cref="DrawList"/> with every visible graphic, canvases by sort order, children after parents.</summary>
    public UIDrawList BuildDrawList()
    {
        // The same list is refilled on each build, so a result kept from an earlier call changes
        // with it.
        UIDrawList list = DrawList;
        list.Clear();
        Sort();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            float s = c.ScaleFactor;
            RectTransform root = c.RectTransform;
            DrawNode(list, root, root.Rect, Matrix3x2.CreateScale(s), 1f, s, null);
        }
        list.Clip = null;
        list.Flush();
        return list;
    }

    private static void DrawNode(UIDrawList list, RectTransform rt, UIRect rect, Matrix3x2 toScreen, float alpha, float scale, UIRect? clip)
    {
        GameObject go = rt.GameObject;
        IReadOnlyList<Component> comps = go.Components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (comps[i] is RectMask m && m.IsActiveAndEnabled)
                masked = true;
        }
        // Skips the element and its whole subtree.
        if (alpha <= 0f) return;
        // Set again for each element, because a sibling's subtree may have left a narrower clip on
        // the list.
        list.Clip = clip;
        var ctx = new UIDrawContext(rect, toScreen, alpha, scale);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled) gr.OnPopulate(list, ctx);
        // Comes after the element's own graphics, so a mask clips its descendants but not itself.
        // Nested masks intersect, and an empty result ends the branch.
        if (masked)
        {
            UIRect screenRect = RectTransform.Bounds(rect, toScreen);
            clip = clip.HasValue ? clip.Value.Intersect(screenRect) : screenRect;
            if (clip.Value.Width <= 0 || clip.Value.Height <= 0) return;
        }
        IReadOnlyList<Transform> children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject c = children[i].GameObject;
            if (!c.ActiveInHierarchy) continue;
            RectTransform? crt = c.GetComponent<RectTransform>();
            if (crt == null) continue;
            crt.Resolve(rect, out UIRect cr, out Vector2 pivot);
            Matrix3x2 m = crt.LocalMatrix(pivot) * toScreen;
            // Only a childless element is dropped here: one with children may lie outside the clip
            // while a child reaches into it.
            if (clip.HasValue && RectTransform.Bounds(cr, m).Intersect(clip.Value).Width <= 0 && c.Transform.ChildCount == 0) continue;
            DrawNode(list, crt, cr, m, alpha, scale, clip);
        }
    }
}
