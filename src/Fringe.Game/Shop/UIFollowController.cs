using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Shop;

/// <summary>Creates the followers of world objects on its canvas and moves each over its target every frame.</summary>
public sealed class UIFollowController : Behaviour
{
    private readonly List<UIFollow> _follows = new();
    private Camera? _targetCamera;
    private RectTransform? _canvas;

    /// <summary>The controller of the current scene, or none.</summary>
    public static UIFollowController? Instance => World.Current?.FindAnyObjectByType<UIFollowController>();

    public IReadOnlyList<UIFollow> Follows => _follows;

    /// <summary>Camera that projects the targets; the main camera when none is set.</summary>
    public Camera? TargetCamera
    {
        get => _targetCamera is { IsDestroyed: false } ? _targetCamera : _targetCamera = Camera.Main;
        set => _targetCamera = value;
    }

    protected override void Awake() => _canvas = GetComponentInChildren<Canvas>(includeInactive: true)?.RectTransform;

    protected override void LateUpdate()
    {
        for (int i = _follows.Count - 1; i >= 0; i--)
        {
            UIFollow f = _follows[i];
            if (f.IsDestroyed) { _follows.RemoveAt(i); continue; }
        }
        for (int i = 0; i < _follows.Count; i++) _follows[i].UpdatePosition();
    }

    /// <summary>Makes a follower from <paramref name="template"/> as the canvas's first child, over <paramref name="target"/>.</summary>
    public UIFollow? AddToFollow(ObjectTemplate template, Transform target, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_canvas == null) return null;
        GameObject go = template.Instantiate(_canvas.Transform);
        go.Transform.SetAsFirstSibling();
        UIFollow? follow = go.GetComponent<UIFollow>();
        if (follow == null)
        {
            GameObject.Destroy(go);
            return null;
        }
        follow.Setup(TargetCamera, _canvas, offset, target);
        _follows.Add(follow);
        follow.UpdatePosition();
        return follow;
    }

    public void RemoveFromFollow(UIFollow? follow)
    {
        if (follow == null || !_follows.Remove(follow)) return;
        GameObject.Destroy(follow.GameObject);
    }
}
