using System.Collections;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;
using Fringe.Framework.Events;

namespace Fringe.Game.Tools;

/// <summary>
/// Gives a skinned prop a box collider shortly after cutting starts, so the tools' rays find it:
/// centred on the mesh's local bounds and as large as their extents (half their size).
/// </summary>
public sealed class BoxCollisionHelper : Behaviour
{
    /// <summary>Seconds (real time) after "ready-to-cut".</summary>
    public float delay = 0.1f;
    /// <summary>Smallest size of the box on each axis, metres; 0 keeps it at the extents. Thin mesh hair
    /// (a moustache) needs some so that a finger can find it.</summary>
    public float minSize;

    private readonly Action<GameObject?> _onReadyToCut;

    public BoxCollisionHelper() => _onReadyToCut = _ => StartCoroutine(AddCollider());

    public BoxCollider? Added { get; private set; }

    protected override void OnEnable() => EventDispatcher.Instance.Subscribe("ready-to-cut", _onReadyToCut);

    protected override void OnDisable()
    {
        if (!EventDispatcher.IsShuttingDown) EventDispatcher.Instance.Unsubscribe("ready-to-cut", _onReadyToCut);
    }

    private IEnumerator AddCollider()
    {
        yield return new WaitForSecondsRealtime(delay);
        SkinnedMeshRenderer? skin = GetComponentInChildren<SkinnedMeshRenderer>();
        // A later step's "ready-to-cut" finds the box already there.
        if (skin?.SharedMesh == null || Added != null) yield break;
        Engine.Mathematics.Bounds b = skin.SharedMesh.Bounds;
        Added = GameObject.AddComponent<BoxCollider>(c =>
        {
            c.Center = b.Center;
            c.Size = Vector3.Max(b.Extents, new Vector3(minSize));
        });
    }
}
