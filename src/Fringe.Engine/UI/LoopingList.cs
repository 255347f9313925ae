using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// Makes a vertical scroll view wrap: scrolling past the last item continues with the first.
/// Add it to the scroll view once its content has been laid out; it takes the items' places as
/// they are, switches off the content's layout group and size fitter (it moves the items itself
/// from then on) and lets the content run without ends. Each item that drifts more than half the
/// loop's length from the view moves by one loop length to the other side. Removing the
/// component leaves items and settings where they are.
/// </summary>
public sealed class LoopingList : Behaviour
{
    private ScrollRect? _scroll;
    private readonly List<RectTransform> _items = new();
    private float _loopLength;
    private bool _ready;

    /// <summary>Distance (canvas units) after which the items repeat; 0 until set up.</summary>
    public float LoopLength => _loopLength;

    public IReadOnlyList<RectTransform> Items => _items;

    protected internal override void OnEnable() => _ready = false;

    /// <summary>Takes the current item places; runs by itself before the first wrap.</summary>
    public void Setup()
    {
        _ready = false;
        _items.Clear();
        _scroll = GameObject.GetComponent<ScrollRect>();
        RectTransform? content = _scroll?.content;
        if (_scroll == null || content == null)
        {
            Log.Warning($"looping list on '{GameObject.Name}' needs a scroll view with content");
            return;
        }
        GameObject.World.GetService<UISystem>().UpdateLayout();
        VerticalLayoutGroup? group = content.GameObject.GetComponent<VerticalLayoutGroup>();
        float spacing = group?.spacing ?? 0f;
        if (group != null) group.Enabled = false;
        ContentSizeFitter? fitter = content.GameObject.GetComponent<ContentSizeFitter>();
        if (fitter != null) fitter.Enabled = false;
        _scroll.movementType = ScrollMovement.Unrestricted;

        float top = float.NegativeInfinity, bottom = float.PositiveInfinity;
        IReadOnlyList<Transform> children = content.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform? rt = children[i].GameObject.GetComponent<RectTransform>();
            if (rt == null || !children[i].GameObject.ActiveSelf) continue;
            _items.Add(rt);
            UIRect r = rt.CanvasRect;
            top = MathF.Max(top, r.YMax);
            bottom = MathF.Min(bottom, r.Y);
        }
        if (_items.Count == 0) return;
        _loopLength = top - bottom + spacing;
        _ready = _loopLength > 0f;
    }

    protected internal override void LateUpdate()
    {
        if (!_ready) Setup();
        if (!_ready || _scroll == null) return;
        RectTransform view = _scroll.viewport ?? _scroll.RectTransform;
        float viewCenter = view.CanvasRect.Center.Y;
        float half = _loopLength * 0.5f;
        for (int i = 0; i < _items.Count; i++)
        {
            RectTransform item = _items[i];
            if (item.IsDestroyed) continue;
            float rel = item.CanvasRect.Center.Y - viewCenter;
            float scale = ParentScale(item);
            // Several loops at once after a fast jump.
            while (rel > half) { item.AnchoredPosition -= new Vector2(0f, _loopLength / scale); rel -= _loopLength; }
            while (rel < -half) { item.AnchoredPosition += new Vector2(0f, _loopLength / scale); rel += _loopLength; }
        }
    }

    private static float ParentScale(RectTransform rt)
    {
        RectTransform? p = rt.ParentRect;
        if (p == null) return 1f;
        Matrix3x2 m = p.LocalToCanvas;
        float s = new Vector2(m.M21, m.M22).Length();
        return s > 1e-6f ? s : 1f;
    }
}
