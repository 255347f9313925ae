namespace Fringe.Engine.Animation;

/// <summary>
/// A component on the animator's object that takes the frame's root motion instead of the animator
/// moving its own object (for example to move a parent). Called once per evaluation while root
/// motion is on; read <see cref="Animator.DeltaPosition"/> and <see cref="Animator.RootRotation"/>.
/// </summary>
public interface IRootMotionReceiver
{
    void OnAnimatorMove(Animator animator);
}
