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

    // The walk waiting for its frame: a later request replaces it, a stop cancels it.
    private bool _walkPending;
    private long _walkAskedFrame;
    private Vector3 _walkPosition, _walkForward;
    private Action? _walkCallback;
    // The walk under way and its arrival callback.
    private Action? _arrivalCallback;
    private readonly Action _onStopped, _startWalk, _onArrived;

    protected BaseNPC()
    {
        _onStopped = OnStoppedForWalk;
        _startWalk = StartPendingWalk;
        _onArrived = OnArrived;
    }

    public ICharacter? Character => _character ??= GetComponent<ICharacter>();

    protected override void OnEnable()
    {
        if (useRandomAnimationStart) RandomAnimationStat();
    }

    protected override void OnDisable()
    {
        _walkPending = false;
        _walkCallback = _arrivalCallback = null;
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
        _walkPosition = position;
        _walkForward = forward;
        _walkCallback = onReachTarget;
        _walkAskedFrame = Time.FrameCount;
        bool scheduled = _walkPending;
        _walkPending = true;
        _arrivalCallback = null;
        c.Stop(scheduled ? null : _onStopped);
    }

    /// <summary>Stops walking, including a walk still waiting for its frame.</summary>
    protected void StopWalking()
    {
        _walkPending = false;
        _walkCallback = _arrivalCallback = null;
        Character?.Stop();
    }

    // The walk starts one frame after the stop, through the scheduler.
    private void OnStoppedForWalk() => CoroutineLoader.Instance?.LoadNextFrameAction(_startWalk);

    private void StartPendingWalk()
    {
        if (!_walkPending || IsDestroyed || !GameObject.ActiveInHierarchy) return;
        // Asked again in a later frame than the one scheduled for: that walk waits its own frame.
        if (Time.FrameCount <= _walkAskedFrame)
        {
            CoroutineLoader.Instance?.LoadNextFrameAction(_startWalk);
            return;
        }
        _walkPending = false;
        _arrivalCallback = _walkCallback;
        _walkCallback = null;
        Character?.MoveTo(_walkPosition, _walkForward, stopThreshold, _onArrived);
    }

    private void OnArrived()
    {
        Action? done = _arrivalCallback;
        _arrivalCallback = null;
        done?.Invoke();
        _currentTarget = null;
        _onReachedTarget = null;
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
