using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Shop;

/// <summary>Gives a world object a follower on the screen from its first frame to its destruction.</summary>
public sealed class UIFollowObject : Behaviour
{
    public ObjectTemplate? followTemplate;

    /// <summary>The followed marker; this object when none is set.</summary>
    public Transform? target;

    /// <summary>World-space offset added to the target's x and y.</summary>
    public Vector2 offset;

    private UIFollow? _object;

    public UIFollow? Object => _object;

    protected override void Start()
    {
        if (followTemplate == null) return;
        _object = UIFollowController.Instance?.AddToFollow(followTemplate, target ?? Transform, offset);
    }

    protected override void OnDestroy()
    {
        if (_object == null || World.Current is not { IsPlaying: true }) return;
        UIFollowController.Instance?.RemoveFromFollow(_object);
        _object = null;
    }
}
