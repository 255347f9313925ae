using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill (its anchors
/// span the track up to the value) and a handle, set by pressing or dragging along the track
/// (the fill's parent, "Fill Area", else the slider's own rect). A change of value raises
/// <see cref="onValueChanged"/>; moving a bound re-clamps the value (and may raise it).
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public readonly ValueEvent<float> onValueChanged = new();

    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    /// <summary>Values snap to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value mapped to 0..1 between the bounds (0 when they are equal).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : MathX.InverseLerp(_min, _max, _value);
        set => Value = MathX.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Clamp(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and handle anchors to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            Vector2 min = fillRect.AnchorMin, max = fillRect.AnchorMax;
            if (Reversed) { Set(ref min, axis, 1f - n); Set(ref max, axis, 1f); }
            else { Set(ref min, axis, 0f); Set(ref max, axis, n); }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null)
        {
            float p = Reversed ? 1f - n : n;
            Vector2 min = handleRect.AnchorMin, max = handleRect.AnchorMax;
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    /// <summary>The normalised value for a screen point along the track.</summary>
    public float NormalizedAt(Vector2 screen)
    {
        RectTransform track = fillRect?.ParentRect ?? handleRect?.ParentRect ?? RectTransform;
        if (!track.ScreenPointToLocal(screen, out Vector2 local)) return NormalizedValue;
        UIRect r = track.Rect;
        float n = Vertical ? MathX.InverseLerp(r.Y, r.YMax, local.Y) : MathX.InverseLerp(r.X, r.XMax, local.X);
        return Reversed ? 1f - n : n;
    }

    private void FollowPointer(PointerEvent e)
    {
        if (IsInteractable) NormalizedValue = NormalizedAt(e.Position);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        FollowPointer(e);
    }

    public void OnBeginDrag(PointerEvent e) => FollowPointer(e);
    public void OnDrag(PointerEvent e) => FollowPointer(e);
    public void OnEndDrag(PointerEvent e) { }
}
