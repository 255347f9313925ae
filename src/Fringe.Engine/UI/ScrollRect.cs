using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.UI;

/// <summary>
/// A vertical scroll view: <see cref="content"/> moves up and down inside <see cref="viewport"/>
/// (which clips it through a <see cref="RectMask"/>). Dragging moves the content with the
/// pointer; released, it keeps its speed and slows down (<see cref="inertia"/>), and with
/// <see cref="ScrollMovement.Elastic"/> springs back when pulled past an end. The normalised
/// position is 1 with the top of the content at the top of the view and 0 with its bottom at the
/// bottom. Motion runs on real time.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IPointerDownHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>Null uses the scroll view's own rect.</summary>
    public RectTransform? viewport;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds the spring takes to bring the content back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Layout units the content moves per wheel notch.</summary>
    public float scrollSensitivity = 120f;
    public readonly ValueEvent<float> onValueChanged = new();

    private float _velocity;
    private bool _dragging;
    private Vector2 _dragStartPointer;
    private float _dragStartY;
    private float _prevY;
    private float _lastNormalized = float.NaN;
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    private RectTransform View => viewport ?? RectTransform;

    /// <summary>Speed of the content in layout units per second (positive moves it up).</summary>
    public float Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Scroll position from 1 (top) to 0 (bottom); setting it does not clamp, so a looping list can run past the ends.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1f;
            UIRect v = View.CanvasRect, c = content.CanvasRect;
            float range = c.Height - v.Height;
            if (range <= 1e-3f) return 1f;
            return (v.Y - c.Y) / range;
        }
        set
        {
            if (content == null) return;
            UIRect v = View.CanvasRect, c = content.CanvasRect;
            float range = c.Height - v.Height;
            if (range <= 1e-3f) return;
            float desired = v.Y - value * range;
            MoveContent(desired - c.Y);
            _prevY = content.AnchoredPosition.Y;
            Notify();
        }
    }

    /// <summary>Stops any motion now.</summary>
    public void StopMovement() => _velocity = 0f;

    private void MoveContent(float canvasDelta)
    {
        if (content == null || canvasDelta == 0f) return;
        // Canvas units to the content's parent units (parents may be scaled).
        float scale = ParentScale();
        content.AnchoredPosition += new Vector2(0f, canvasDelta / scale);
    }

    private float ParentScale()
    {
        RectTransform? p = content?.ParentRect;
        if (p == null) return 1f;
        Matrix3x2 m = p.LocalToCanvas;
        float s = new Vector2(m.M21, m.M22).Length();
        return s > 1e-6f ? s : 1f;
    }

    /// <summary>How far (canvas units) the content must move to be back within the ends.</summary>
    private float OffsetToBounds()
    {
        if (content == null || movementType == ScrollMovement.Unrestricted) return 0f;
        UIRect v = View.CanvasRect, c = content.CanvasRect;
        float range = c.Height - v.Height;
        // Short content sits at the top.
        float lo = v.Y - range, hi = MathF.Max(v.Y, v.Y - range);
        return Math.Clamp(c.Y, lo, hi) - c.Y;
    }

    public void OnPointerDown(PointerEvent e) => _velocity = 0f;

    public void OnBeginDrag(PointerEvent e)
    {
        if (content == null) return;
        _dragging = true;
        _velocity = 0f;
        _dragStartPointer = e.Position;
        _dragStartY = content.AnchoredPosition.Y;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || content == null) return;
        float canvasScale = content.Canvas?.ScaleFactor ?? 1f;
        float pointerDelta = (e.Position.Y - _dragStartPointer.Y) / canvasScale / ParentScale();
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, _dragStartY + pointerDelta);
        float off = OffsetToBounds();
        if (off != 0f)
        {
            if (movementType == ScrollMovement.Clamped) MoveContent(off);
            else if (movementType == ScrollMovement.Elastic)
            {
                // Past an end the content follows less and less: at most half a view further.
                float over = -off;
                float view = View.CanvasRect.Height;
                float shown = over / (1f + 2f * MathF.Abs(over) / MathF.Max(view, 1f));
                MoveContent(off + shown);
            }
        }
        Notify();
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (content == null || _dragging) return;
        // Wheel away from the user shows what is above: the content moves down.
        _velocity = 0f;
        MoveContent(-e.ScrollDelta * scrollSensitivity);
        if (movementType != ScrollMovement.Unrestricted)
        {
            float off = OffsetToBounds();
            if (off != 0f) MoveContent(off);
        }
        _prevY = content.AnchoredPosition.Y;
        Notify();
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = 0f;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = GameObject.World.Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        float y = content.AnchoredPosition.Y;
        if (_dragging)
        {
            if (inertia)
            {
                float v = (y - _prevY) / dt * ParentScale();
                _velocity = MathX.Lerp(_velocity, v, dt * 10f);
            }
        }
        else
        {
            float off = OffsetToBounds();
            if (off != 0f && movementType == ScrollMovement.Elastic)
            {
                float cur = 0f;
                float next = MathX.SmoothDamp(cur, off, ref _velocity, elasticity, dt);
                if (MathF.Abs(off - next) < 0.5f) { next = off; _velocity = 0f; }
                MoveContent(next);
            }
            else if (off != 0f && movementType == ScrollMovement.Clamped)
            {
                MoveContent(off);
                _velocity = 0f;
            }
            else if (inertia && _velocity != 0f)
            {
                _velocity *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(_velocity) < 1f) _velocity = 0f;
                MoveContent(_velocity * dt);
                if (movementType == ScrollMovement.Clamped)
                {
                    float o = OffsetToBounds();
                    if (o != 0f) { MoveContent(o); _velocity = 0f; }
                }
            }
            else if (!inertia) _velocity = 0f;
        }
        _prevY = content.AnchoredPosition.Y;
        Notify();
    }

    private void Notify()
    {
        float n = VerticalNormalizedPosition;
        if (n.Equals(_lastNormalized)) return;
        _lastNormalized = n;
        onValueChanged.Invoke(n);
    }
}
