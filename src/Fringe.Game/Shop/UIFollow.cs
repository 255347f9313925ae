using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;

namespace Fringe.Game.Shop;

/// <summary>A screen element kept over a world object: placed each frame by the follow controller.</summary>
public class UIFollow : Behaviour
{
    protected Camera? _camera;
    protected RectTransform? _canvas;
    protected RectTransform? _rect;
    protected Transform? _target;
    protected Vector2 _offset;

    public Transform? Target => _target;

    public void Setup(Camera? camera, RectTransform? canvas, Vector2 offset, Transform? target)
    {
        _camera = camera;
        _canvas = canvas;
        _offset = offset;
        _target = target;
        _rect = GetComponent<RectTransform>();
    }

    /// <summary>Puts the element (anchored at the canvas centre) over its target's screen spot.</summary>
    public void UpdatePosition()
    {
        if (_camera == null || _canvas == null || _rect == null || _target is null or { IsDestroyed: true }) return;
        Vector3 world = _target.Position + new Vector3(_offset.X, _offset.Y, 0f);
        Vector3 v = _camera.WorldToViewportPoint(world);
        Vector2 size = _canvas.Size;
        _rect.AnchoredPosition = new Vector2(v.X * size.X - size.X * 0.5f, v.Y * size.Y - size.Y * 0.5f);
    }
}
