using Fringe.Engine.Core;
using Fringe.Framework.Events;

namespace Fringe.Game.Hair;

/// <summary>A collision proxy that builds itself when the level becomes ready to cut.</summary>
public sealed class CustomFrelmCollisionHelper : FrelmCollisionHelper
{
    public const string ReadyToCut = "ready-to-cut";

    protected override void Awake()
    {
        base.Awake();
        EventDispatcher.Instance.Subscribe(ReadyToCut, OnReadyToCut);
    }

    // A destroyed proxy stops listening, so a later level's event cannot reach a dead object.
    protected override void OnDestroy()
    {
        if (!EventDispatcher.IsShuttingDown) EventDispatcher.Instance.Unsubscribe(ReadyToCut, OnReadyToCut);
    }

    public void OnReadyToCut(GameObject? invoker) => Init();
}
