/*
 * Drives the root-motion mover on a character's first child, which is taken to be its model.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Actions;
using Fringe.Framework.Characters;
using Fringe.Game.Cameras;

namespace Fringe.Game.Core.Actions;

/// <summary>Lets a character's animation move it (or stops that), through the root-motion mover on its model.</summary>
public sealed class ActionRootMotionMovement : GameAction
{
    public CharacterReference target = new();
    public bool Enable = true;

    public override bool InstantExecute(GameObject? invoker, GameAction[] actions, int index)
    {
        // An unresolved character or one without children ends the action here, because
        // GetChild(0) below needs a child.
        if (target.Resolve(invoker)?.GameObject is not { } character || character.Transform.ChildCount == 0) return true;
        GameObject model = character.Transform.GetChild(0).GameObject;
        MoveRootMotionParent? mover = model.GetComponent<MoveRootMotionParent>();
        // Starting adds the mover if the model lacks one; stopping never adds it.
        if (Enable) (mover ?? model.AddComponent<MoveRootMotionParent>()).Run();
        else mover?.Stop();
        return true;
    }
}
