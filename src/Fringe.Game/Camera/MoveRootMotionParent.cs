/*
 * Run and Stop switch Running and the animator's ApplyRootMotion together, and OnAnimatorMove then
 * passes the motion on to the parent transform while Running is set.
 */
using Fringe.Engine.Animation;
using Fringe.Engine.Core;

namespace Fringe.Game.Cameras;

/// <summary>On a character's model: while running, the animation's root motion moves and turns the character (the parent), not the model.</summary>
public sealed class MoveRootMotionParent : Behaviour, IRootMotionReceiver
{
#pragma warning disable IDE1006 // a name shared with the scenes
    public bool Running;
#pragma warning restore IDE1006

    private Animator? _animator;
    private bool _looked;

    private Animator? Controller
    {
        get
        {
            // The separate flag remembers a failed search too, so an Animator added after the
            // first lookup is not picked up.
            if (!_looked) { _animator = GameObject.GetComponent<Animator>(); _looked = true; }
            return _animator;
        }
    }

    public void Run()
    {
        Running = true;
        if (Controller is { } a) a.ApplyRootMotion = true;
    }

    public void Stop()
    {
        Running = false;
        if (Controller is { } a) a.ApplyRootMotion = false;
    }

    public void OnAnimatorMove(Animator animator)
    {
        if (!Running || Controller == null || Transform.Parent is not { } parent) return;
        // Rotation is replaced outright, while position accumulates the animator's step.
        parent.Rotation = animator.RootRotation;
        parent.Position += animator.DeltaPosition;
    }
}
