using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Framework.Actions;
using Fringe.Framework.Characters;
using Fringe.Framework.Variables;

namespace Fringe.Game.Core.Actions;

/// <summary>Changes an animation layer of a character to one of its clips (random or in turn), or resets the layer.</summary>
public sealed class ActionRandomState : GameAction
{
    public CharacterReference character = new(CharacterTarget.Player);
    public StateAction action = StateAction.Change;
    public int layer;
    public BoneMask? avatarMask;
    public bool random;
    public AnimationClip[] stateClips = [];
    public float weight = 1f;
    public float transitionTime = 0.25f;
    public NumberProperty speed = new(1f);

    /// <summary>The clip chosen next when not random; kept between runs.</summary>
    public int currIndex;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        if (currIndex >= stateClips.Length || currIndex < 0) currIndex = 0;
        ICharacter? c = character.Resolve(target);
        Animator? a = c is WalkingCharacter w ? w.Animator : c?.GameObject.GetComponentInChildren<Animator>(includeInactive: true);
        if (a != null)
        {
            if (action == StateAction.Reset) a.ResetLayer(layer, transitionTime);
            else if (stateClips.Length > 0 && stateClips[random ? Rng.Range(0, stateClips.Length) : currIndex] is { } clip)
                a.SetLayerClip(layer, clip, avatarMask, weight, transitionTime, speed.Get(target));
        }
        currIndex++;
        return true;
    }
}
