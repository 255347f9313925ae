namespace Fringe.Engine.Tweening;

/// <summary>
/// The easing curves. Every curve gives exactly 0 at 0 and exactly 1 at 1; OutBack overshoots above 1
/// on the way, InFlash dips back to 0 twice on the way.
/// </summary>
public static class Easing
{
    // Overshoot of OutBack: about 10% past the end.
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eases progress <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.OutBounce: return OutBounce(t);
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) * 0.5f
                    : (2f - MathF.Pow(2f, 10f - 20f * t)) * 0.5f;
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f
                    : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) * 0.5f;
            case Ease.InFlash:
            {
                // Two flashes of growing strength: an accelerating envelope t^2 blinked by cos^2(2 pi t),
                // dark at 0.25 and 0.75, a quarter bright at the middle, full at the end.
                float c = MathF.Cos(2f * MathF.PI * t);
                return t * t * c * c;
            }
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // Four parabolic hops of shrinking height that land on 1.
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
