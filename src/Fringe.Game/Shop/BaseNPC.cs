using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Framework.Characters;
using Fringe.Game.Core;

namespace Fringe.Game.Shop;

/// <summary>
/// The walking base of the shop's characters: walks to a marker or a position through the
/// framework character on the same object, one frame after stopping, and restarts its animation at
/// a random point so that a crowd does not move in step.
/// </summary>
public abstract class BaseNPC : Behaviour
{
    /// <summary>On enable, restart the current animation at a random point.</summary>
    public bool useRandomAnimationStart = true;

    /// <summary>Write the diagnostic log lines.</summary>
    public bool debug;

    /// <summary>Arrival distance passed to the locomotion, metres.</summary>
    public float stopThreshold = 1f;

    protected ICharacter? _character;
    protected Transform? _currentTarget;
    protected Action? _onReachedTarget;

    // A walk asked for later replaces one still waiting for its frame; a stop cancels it.
    private int _walkId;

    public ICharacter? Character => _character ??= GetComponent<ICharacter>();

    protected override void OnEnable()
    {
        if (useRandomAnimationStart) RandomAnimationStat();
    }

    /// <summary>Walks to the marker and ends facing its forward; remembers it as the current target.</summary>
    public void GoTo(Transform target, Action? onReachTarget)
    {
        ArgumentNullException.ThrowIfNull(target);
        _currentTarget = target;
        _onReachedTarget = onReachTarget;
        if (debug) Log.Info(string.Format("{0} Go to {1} position: {2}", Name, target.Name, target.Position));
        GoTo(target.Position, target.Forward, onReachTarget);
    }

    /// <summary>Walks to <paramref name="position"/> and ends facing <paramref name="forward"/>.</summary>
    public void GoTo(Vector3 position, Vector3 forward, Action? onReachTarget)
    {
        ICharacter? c = Character;
        if (c == null) return;
        int id = ++_walkId;
        c.Stop(() => CoroutineLoader.Instance?.LoadNextFrameAction(() =>
        {
            if (id != _walkId || IsDestroyed || !GameObject.ActiveInHierarchy) return;
            c.MoveTo(position, forward, stopThreshold, () =>
            {
                onReachTarget?.Invoke();
                _currentTarget = null;
                _onReachedTarget = null;
            });
        }));
    }

    /// <summary>Stops walking, including a walk still waiting for its frame.</summary>
    protected void StopWalking()
    {
        _walkId++;
        Character?.Stop();
    }

    /// <summary>Plays the state of layer 0 again from a random normalised time.</summary>
    public void RandomAnimationStat()
    {
        Animator? a = Character is WalkingCharacter w ? w.Animator : GetComponentInChildren<Animator>(includeInactive: true);
        if (a == null || a.LayerCount == 0) return;
        AnimatorStateInfo info = a.GetCurrentStateInfo(0);
        if (string.IsNullOrEmpty(info.FullPath)) return;
        a.Play(info.FullPath, 0, Rng.Value);
    }
}
