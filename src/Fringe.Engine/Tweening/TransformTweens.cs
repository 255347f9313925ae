using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tweening;

/// <summary>
/// Tweens of a transform, targeted at it: <c>Tween.Kill(transform)</c> stops them. Each overload with
/// a <c>ref Tween? reuse</c> slot restarts the tween held there once it has ended (see <see cref="Tween"/>).
/// </summary>
public static class TransformTweens
{
    private static TweenRunner Runner => World.Require().GetService<TweenRunner>();

    /// <summary>Moves to a world position.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration)
        => Make(t, TransformTween.Channel.Position, end, Quaternion.Identity, duration);

    public static Tween TweenPosition(this Transform t, Vector3 end, float duration, ref Tween? reuse)
        => Make(t, TransformTween.Channel.Position, end, Quaternion.Identity, duration, ref reuse);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration)
        => Make(t, TransformTween.Channel.LocalPosition, end, Quaternion.Identity, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration, ref Tween? reuse)
        => Make(t, TransformTween.Channel.LocalPosition, end, Quaternion.Identity, duration, ref reuse);

    /// <summary>Turns to a world rotation along the shortest arc.</summary>
    public static Tween TweenRotation(this Transform t, Quaternion end, float duration)
        => Make(t, TransformTween.Channel.Rotation, Vector3.Zero, end, duration);

    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration)
        => Make(t, TransformTween.Channel.LocalRotation, Vector3.Zero, end, duration);

    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration, ref Tween? reuse)
        => Make(t, TransformTween.Channel.LocalRotation, Vector3.Zero, end, duration, ref reuse);

    /// <summary>Turns to world Euler angles (degrees), each axis the shorter way round.</summary>
    public static Tween TweenEulerAngles(this Transform t, Vector3 endDegrees, float duration)
        => Runner.Add(ValueTweens.Euler(() => t.EulerAngles, v => t.EulerAngles = v, endDegrees, duration), t);

    public static Tween TweenLocalEulerAngles(this Transform t, Vector3 endDegrees, float duration)
        => Runner.Add(ValueTweens.Euler(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endDegrees, duration), t);

    public static Tween TweenScale(this Transform t, Vector3 end, float duration)
        => Make(t, TransformTween.Channel.Scale, end, Quaternion.Identity, duration);

    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    public static Tween TweenScale(this Transform t, float end, float duration, ref Tween? reuse)
        => Make(t, TransformTween.Channel.Scale, new Vector3(end), Quaternion.Identity, duration, ref reuse);

    /// <summary>
    /// Turns to face <paramref name="worldPoint"/> (world up kept up). The facing rotation is worked
    /// out when the tween starts, from where the transform is then.
    /// </summary>
    public static Tween TweenLookAt(this Transform t, Vector3 worldPoint, float duration)
        => Make(t, TransformTween.Channel.LookAt, worldPoint, Quaternion.Identity, duration);

    public static Tween TweenLookAt(this Transform t, Vector3 worldPoint, float duration, ref Tween? reuse)
        => Make(t, TransformTween.Channel.LookAt, worldPoint, Quaternion.Identity, duration, ref reuse);

    /// <summary>Punches the local scale by <paramref name="punch"/> and settles back on it; see <see cref="Tween.Punch"/>.</summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Runner.Add(new PunchTween(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity), t);

    /// <summary>Punches the local position by <paramref name="punch"/> and settles back on it.</summary>
    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Runner.Add(new PunchTween(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity), t);

    private static Tween Make(Transform t, TransformTween.Channel channel, Vector3 end, Quaternion endRotation, float duration)
        => Runner.Add(new TransformTween(t, channel, end, endRotation, duration), t);

    private static Tween Make(Transform t, TransformTween.Channel channel, Vector3 end, Quaternion endRotation, float duration, ref Tween? reuse)
    {
        TweenRunner runner = Runner;
        if (reuse is TransformTween tt && tt.Reusable(runner)) tt.Rearm(t, channel, end, endRotation, duration);
        else tt = new TransformTween(t, channel, end, endRotation, duration);
        reuse = runner.Add(tt, t);
        return reuse;
    }
}
