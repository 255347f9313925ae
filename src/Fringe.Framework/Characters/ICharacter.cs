using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Framework.Pooling;

namespace Fringe.Framework.Characters;

/// <summary>
/// A character that walks and animates. Implemented by the character component that comes with
/// the locomotion and animation systems; the framework and the game only talk to this.
/// </summary>
public interface ICharacter
{
    GameObject GameObject { get; }

    /// <summary>The player's own character (the client in the haircut scene).</summary>
    bool IsPlayer { get; }

    /// <summary>Stops walking; <paramref name="onStopped"/> runs once the character stands.</summary>
    void Stop(Action? onStopped = null);

    /// <summary>
    /// Walks to <paramref name="position"/>, turns to <paramref name="facing"/> on arrival when
    /// given, and calls <paramref name="onArrived"/> within <paramref name="stopDistance"/>.
    /// </summary>
    void MoveTo(Vector3 position, Vector3? facing, float stopDistance, Action? onArrived);

    /// <summary>Replaces the visible model with a new instance of <paramref name="model"/> and returns it.</summary>
    GameObject? ChangeModel(ObjectTemplate model);
}
