using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Tweening;

/// <summary>Tweens of a transform, targeted at it: <c>Tween.Kill(transform)</c> stops them.</summary>
public static class TransformTweens
{
    private static TweenRunner Runner => World.Require().GetService<TweenRunner>();

    /// <summary>Moves to a world position.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration)
        => Runner.Add(ValueTweens.Vector3(() => t.Position, v => t.Position = v, end, duration), t);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration)
        => Runner.Add(ValueTweens.Vector3(() => t.LocalPosition, v => t.LocalPosition = v, end, duration), t);

    /// <summary>Turns to a world rotation along the shortest arc.</summary>
    public static Tween TweenRotation(this Transform t, Quaternion end, float duration)
        => Runner.Add(ValueTweens.Rotation(() => t.Rotation, v => t.Rotation = v, end, duration), t);

    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration)
        => Runner.Add(ValueTweens.Rotation(() => t.LocalRotation, v => t.LocalRotation = v, end, duration), t);

    /// <summary>Turns to world Euler angles (degrees), each axis the shorter way round.</summary>
    public static Tween TweenEulerAngles(this Transform t, Vector3 endDegrees, float duration)
        => Runner.Add(ValueTweens.Euler(() => t.EulerAngles, v => t.EulerAngles = v, endDegrees, duration), t);

    public static Tween TweenLocalEulerAngles(this Transform t, Vector3 endDegrees, float duration)
        => Runner.Add(ValueTweens.Euler(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endDegrees, duration), t);

    public static Tween TweenScale(this Transform t, Vector3 end, float duration)
        => Runner.Add(ValueTweens.Vector3(() => t.LocalScale, v => t.LocalScale = v, end, duration), t);

    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>
    /// Turns to face <paramref name="worldPoint"/> (world up kept up). The facing rotation is worked
    /// out when the tween starts, from where the transform is then.
    /// </summary>
    public static Tween TweenLookAt(this Transform t, Vector3 worldPoint, float duration)
    {
        ValueTween<Quaternion> tween = ValueTweens.Rotation(() => t.Rotation, v => t.Rotation = v, Quaternion.Identity, duration)
            .EndAtStart(() =>
            {
                Vector3 dir = worldPoint - t.Position;
                return dir.LengthSquared() < 1e-12f ? t.Rotation : Rotations.LookRotation(dir);
            });
        return Runner.Add(tween, t);
    }

    /// <summary>Punches the local scale by <paramref name="punch"/> and settles back on it; see <see cref="Tween.Punch"/>.</summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Runner.Add(new PunchTween(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity), t);

    /// <summary>Punches the local position by <paramref name="punch"/> and settles back on it.</summary>
    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Runner.Add(new PunchTween(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity), t);
}
