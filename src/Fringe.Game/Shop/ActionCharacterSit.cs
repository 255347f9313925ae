using System.Collections;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Tweening;
using Fringe.Framework.Actions;
using Fringe.Framework.Characters;
using Fringe.Framework.Variables;

namespace Fringe.Game.Shop;

/// <summary>
/// Sits the target character down on a seat marker, or stands it up and steps it to a marker: the
/// character slides to the marker's floor point (keeping the way it faces) while the animator's
/// "sit" bool plays the sitting or standing clip, and the list waits for the clip.
/// </summary>
public sealed class ActionCharacterSit : GameAction
{
    /// <summary>The marker object to slide to (the seat when sitting, the standing spot when rising).</summary>
    public VariableReference marker = new();

    public bool sit = true;

    /// <summary>Seconds of the slide.</summary>
    public float slide = 0.35f;

    /// <summary>Seconds the list waits for the clip.</summary>
    public float wait = 1.1f;

    // Kept between runs: one customer sits down and stands up over and over.
    private WaitForSeconds? _waitFor;
    private Tween? _slideTween;

    private WaitForSeconds Wait() => _waitFor is { } w && w.Seconds == wait ? w : _waitFor = new WaitForSeconds(wait);

    public override IEnumerator Execute(GameObject? target, GameAction[] actions, int index)
    {
        if (target == null) yield break;
        WalkingCharacter? c = target.GetComponent<WalkingCharacter>();
        Transform? to = (marker.Get(target) as GameObject)?.Transform;
        if (sit)
        {
            c?.SetSitting(true);
            if (to != null) target.Transform.TweenPosition(new Vector3(to.Position.X, target.Transform.Position.Y, to.Position.Z), slide, ref _slideTween).SetEase(Ease.OutSine);
            yield return Wait();
        }
        else
        {
            c?.SetSitting(false);
            yield return Wait();
            if (to != null)
            {
                Tween t = target.Transform.TweenPosition(new Vector3(to.Position.X, target.Transform.Position.Y, to.Position.Z), slide, ref _slideTween).SetEase(Ease.OutSine);
                while (t.IsActive) yield return null;
            }
        }
    }
}
