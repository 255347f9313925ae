using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Physics;
using Fringe.Engine.Tweening;

namespace Fringe.Game.Tools;

/// <summary>One piece of shaving foam: it swells in when taken from the pool and shrinks away when wiped.</summary>
public sealed class Foam : Behaviour
{
    /// <summary>Seconds to swell to <see cref="targetScale"/>.</summary>
    public float startDuration = 0.5f;
    /// <summary>Seconds to shrink away when removed.</summary>
    public float removeDuration = 0.5f;
    public float targetScale = 0.25f;

    private Collider? _foamCollider;
    private World? _world;

    /// <summary>The piece's collider, looked up on first use.</summary>
    public Collider? Collider => _foamCollider ??= GetComponent<Collider>();

    protected override void Awake()
    {
        _world = GameObject.World;
        _world.ActiveSceneChanged += OnSceneChanged;
    }

    protected override void OnEnable()
    {
        if (Collider != null) Collider.Enabled = true;
        Tween.Kill(Transform);
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(new Vector3(targetScale), startDuration);
    }

    /// <summary>Shrinks the piece away and puts it back in the pool (deactivated).</summary>
    public void Remove()
    {
        if (Collider != null) Collider.Enabled = false;
        Tween.Kill(Transform);
        GameObject go = GameObject;
        Transform.TweenScale(Vector3.Zero, removeDuration).OnComplete(() => go.SetActive(false));
    }

    protected override void OnDestroy()
    {
        if (_world != null) _world.ActiveSceneChanged -= OnSceneChanged;
    }

    private void OnSceneChanged(Scene previous, Scene next)
    {
        if (!IsDestroyed) GameObject.SetActive(false);
    }
}
