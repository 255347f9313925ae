/*
 * Builds a ValueTween for each supported kind of value by pairing the caller's accessors, end and
 * duration with a fixed interpolation and distance function. The functions are static delegates
 * without captures, so tweens of a kind share them and carry their own state in the ValueTween.
 * That tween calls the interpolation only between the ends, since an eased value of exactly 0 or 1
 * writes the stored end directly.
 */
using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Tweening;

/// <summary>Value tweens of the built-in kinds, with cached interpolation and distance functions.</summary>
internal static class ValueTweens
{
    /// <summary>
    /// Not clamped, so an eased value past 1 overshoots: 0 to 10 at 1.1 gives 11.
    /// </summary>
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<float, float, float> DistFloat = static (a, b) => MathF.Abs(b - a);
    /// <summary>
    /// The cast comes before the subtraction so that ends far apart cannot overflow int.
    /// </summary>
    private static readonly Func<int, int, float, int> LerpInt = static (a, b, t) => MathX.RoundToInt(a + ((float)b - a) * t);
    private static readonly Func<int, int, float> DistInt = static (a, b) => MathF.Abs((float)b - a);
    private static readonly Func<Color, Color, float, Color> LerpColour = static (a, b, t) => Color.LerpUnclamped(a, b, t);
    private static readonly Func<Color, Color, float> DistColour = static (a, b) => System.Numerics.Vector4.Distance(a, b);
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpV2 = static (a, b, t) => a + (b - a) * t;
    /// <summary>
    /// The full name is needed because the factory method Vector2 hides the type of that name in
    /// expressions here.
    /// </summary>
    private static readonly Func<Vector2, Vector2, float> DistV2 = static (a, b) => System.Numerics.Vector2.Distance(a, b);
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpV3 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float> DistV3 = static (a, b) => System.Numerics.Vector3.Distance(a, b);
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> SlerpQ = static (a, b, t) => Quaternion.Slerp(a, b, t);
    private static readonly Func<Quaternion, Quaternion, float> DistQ = static (a, b) => Rotations.Angle(a, b);

    // Euler angles take the shorter way round on each axis.
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpEuler = static (a, b, t) => new Vector3(
        a.X + MathX.DeltaAngle(a.X, b.X) * t,
        a.Y + MathX.DeltaAngle(a.Y, b.Y) * t,
        a.Z + MathX.DeltaAngle(a.Z, b.Z) * t);
    /// <summary>
    /// Measures the path LerpEuler takes: 350 to 10 on one axis counts as 20, not 340.
    /// </summary>
    private static readonly Func<Vector3, Vector3, float> DistEuler = static (a, b) => new Vector3(
        MathX.DeltaAngle(a.X, b.X), MathX.DeltaAngle(a.Y, b.Y), MathX.DeltaAngle(a.Z, b.Z)).Length();

    /// <summary>
    /// With a null getter the tween starts at its end value unless From supplies a start.
    /// </summary>
    public static ValueTween<float> Float(Func<float>? get, Action<float> set, float end, float duration)
        => new(get, set, end, duration, LerpFloat, DistFloat);

    public static ValueTween<int> Int(Func<int>? get, Action<int> set, int end, float duration)
        => new(get, set, end, duration, LerpInt, DistInt);

    public static ValueTween<Color> Colour(Func<Color>? get, Action<Color> set, Color end, float duration)
        => new(get, set, end, duration, LerpColour, DistColour);

    public static ValueTween<Vector2> Vector2(Func<Vector2>? get, Action<Vector2> set, Vector2 end, float duration)
        => new(get, set, end, duration, LerpV2, DistV2);

    public static ValueTween<Vector3> Vector3(Func<Vector3>? get, Action<Vector3> set, Vector3 end, float duration)
        => new(get, set, end, duration, LerpV3, DistV3);

    public static ValueTween<Quaternion> Rotation(Func<Quaternion>? get, Action<Quaternion> set, Quaternion end, float duration)
        => new(get, set, end, duration, SlerpQ, DistQ);

    /// <summary>
    /// Rearm keeps the interpolation, so a tween made here must not be reused for plain vectors,
    /// though the type matches.
    /// </summary>
    public static ValueTween<Vector3> Euler(Func<Vector3>? get, Action<Vector3> set, Vector3 end, float duration)
        => new(get, set, end, duration, LerpEuler, DistEuler);
}
