/*
 * Picks a clip, at random or by currIndex, and plays it as a gesture on the animator found through
 * the character reference. Both entry points call Wrap before they index the clips, and currIndex
 * moves on even when no animator is found.
 */
using System.Collections;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Framework.Actions;
using Fringe.Framework.Characters;

namespace Fringe.Game.Core.Actions;

/// <summary>Plays one of its clips as a gesture on a character: a random one, or the next in turn.</summary>
public sealed class ActionRandomGestures : GameAction
{
    public CharacterReference character = new();
    public AnimationClip[] clips = [];
    public BoneMask? avatarMask;
    public float speed = 1f;
    public bool random = true;
    public bool waitTillComplete;

    /// <summary>The clip played next when not random; kept between runs.</summary>
    public int currIndex;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        Wrap();
        if (Animator(target) is { } a && clips.Length > 0)
        {
            AnimationClip clip = clips[random ? Rng.Range(0, clips.Length) : currIndex];
            if (clip != null) a.PlayGesture(clip, avatarMask, speed, 0.15f, 0.15f);
        }
        currIndex++;
        return !waitTillComplete;
    }

    public override IEnumerator Execute(GameObject? target, GameAction[] actions, int index)
    {
        Wrap();
        // Playback speed stretches the wait: a 2 second clip at speed 0.5, or -0.5, takes 4
        // seconds. The floor of 0.01 avoids dividing by zero.
        if (waitTillComplete && Animator(target) != null && clips.Length > 0 && clips[currIndex] is { } clip)
            yield return new WaitForSeconds(clip.Length / MathF.Max(0.01f, MathF.Abs(speed)));
        currIndex++;
        yield return null;
    }

    /// <summary>
    /// Brings the index back to the start, so with three clips 3 becomes 0. An empty array also
    /// gives 0, which is why callers check the length as well.
    /// </summary>
    private void Wrap()
    {
        if (currIndex >= clips.Length || currIndex < 0) currIndex = 0;
    }

    /// <summary>
    /// A walking character supplies its own animator; others are searched, inactive children
    /// included. Null when the reference resolves to nobody.
    /// </summary>
    private Animator? Animator(GameObject? target)
    {
        ICharacter? c = character.Resolve(target);
        if (c == null) return null;
        return c is WalkingCharacter w ? w.Animator : c.GameObject.GetComponentInChildren<Animator>(includeInactive: true);
    }
}
