using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// Places a user-interface element inside its parent's rectangle. The anchors are points of the
/// parent rectangle (0,0 bottom-left, 1,1 top-right); the element's pivot sits at the anchor point
/// (or between split anchors, weighted by the pivot) plus <see cref="AnchoredPosition"/>; its size is
/// the anchors' span plus <see cref="SizeDelta"/>. The object's local scale and z rotation apply
/// about the pivot. Everything is in layout units; a root canvas covers the screen from (0,0).
/// Later siblings draw on top.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The nearest ancestor rect, or null for a root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            if (IsRootCanvas) return null;
            return Transform.Parent?.GameObject.GetComponent<RectTransform>();
        }
    }

    internal bool IsRootCanvas
    {
        get
        {
            Canvas? c = GameObject.GetComponent<Canvas>();
            return c != null && (Transform.Parent == null || Transform.Parent.GameObject.GetComponentInParent<Canvas>() == null);
        }
    }

    /// <summary>The root canvas this element belongs to, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                Canvas? c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>The element's rectangle in its own space (the pivot is the origin).</summary>
    public UIRect Rect
    {
        get
        {
            if (IsRootCanvas)
            {
                Vector2 s = GameObject.GetComponent<Canvas>()!.Size;
                return new UIRect(0f, 0f, s.X, s.Y);
            }
            Resolve(ParentRect?.Rect ?? default, out UIRect r, out _);
            return r;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Maps the element's own space to canvas layout units.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            if (IsRootCanvas) return Matrix3x2.Identity;
            RectTransform? parent = ParentRect;
            if (parent == null)
            {
                Resolve(default, out _, out Vector2 p0);
                return LocalMatrix(p0);
            }
            Resolve(parent.Rect, out _, out Vector2 pivotPos);
            return LocalMatrix(pivotPos) * parent.LocalToCanvas;
        }
    }

    /// <summary>Maps the element's own space to screen pixels.</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            float s = Canvas?.ScaleFactor ?? 1f;
            return LocalToCanvas * Matrix3x2.CreateScale(s);
        }
    }

    /// <summary>Bounds of the element on screen, in pixels.</summary>
    public UIRect ScreenRect => Bounds(Rect, LocalToScreen);

    /// <summary>Bounds of the element in canvas layout units.</summary>
    public UIRect CanvasRect => Bounds(Rect, LocalToCanvas);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Fills the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Sets the width keeping the anchors (the pivot stays put).</summary>
    public void SetWidth(float width)
    {
        float span = (ParentRect?.Rect.Width ?? 0f) * (AnchorMax.X - AnchorMin.X);
        SizeDelta = new Vector2(width - span, SizeDelta.Y);
    }

    /// <summary>Sets the height keeping the anchors (the pivot stays put).</summary>
    public void SetHeight(float height)
    {
        float span = (ParentRect?.Rect.Height ?? 0f) * (AnchorMax.Y - AnchorMin.Y);
        SizeDelta = new Vector2(SizeDelta.X, height - span);
    }

    /// <summary>Converts a screen point to the element's own space; false when the element is degenerate.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out Matrix3x2 inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out Vector2 p) && Rect.Contains(p);

    /// <summary>The rectangle (relative to the pivot) and the pivot's place in the parent's space.</summary>
    internal void Resolve(in UIRect parentRect, out UIRect rect, out Vector2 pivotPosition)
    {
        Vector2 aMin = parentRect.PointAt(AnchorMin);
        Vector2 aMax = parentRect.PointAt(AnchorMax);
        Vector2 size = aMax - aMin + SizeDelta;
        pivotPosition = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        rect = new UIRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    internal Matrix3x2 LocalMatrix(Vector2 pivotPosition)
    {
        Vector3 s = Transform.LocalScale;
        Quaternion q = Transform.LocalRotation;
        Matrix3x2 m = Matrix3x2.CreateScale(s.X, s.Y);
        if (q != Quaternion.Identity)
        {
            // Only the turn about the view axis matters on a flat canvas.
            float angle = 2f * MathF.Atan2(q.Z, q.W);
            m *= Matrix3x2.CreateRotation(angle);
        }
        m.M31 += pivotPosition.X;
        m.M32 += pivotPosition.Y;
        return m;
    }

    internal static UIRect Bounds(in UIRect r, in Matrix3x2 m)
    {
        Vector2 a = Vector2.Transform(r.Min, m);
        Vector2 b = Vector2.Transform(r.Max, m);
        Vector2 c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        Vector2 d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UIRect.FromMinMax(min, max);
    }
}
