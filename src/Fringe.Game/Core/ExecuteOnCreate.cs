using Fringe.Engine.Core;
using Fringe.Framework.Events;

namespace Fringe.Game.Core;

/// <summary>Runs its callbacks when the object is created.</summary>
public sealed class ExecuteOnCreate : Behaviour
{
    public readonly CallbackList onCreate = new();

    protected override void Awake() => onCreate.Invoke();
}
