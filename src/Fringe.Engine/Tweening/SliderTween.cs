namespace Fringe.Engine.Tweening;

/// <summary>
/// Animates a slider's value through any float getter and setter, targeted at the slider so that
/// <see cref="Stop"/> (or <c>Tween.Kill(slider)</c>) cancels it. Eased <see cref="DefaultEase"/> unless set.
/// </summary>
public static class SliderTween
{
    public const Ease DefaultEase = Tween.DefaultEase;

    public static Tween To(object slider, Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Tween.To(getter, setter, end, duration).SetTarget(slider).SetEase(DefaultEase);
    }

    /// <summary>Cancels the slider's animations where they are; returns how many.</summary>
    public static int Stop(object slider) => Tween.Kill(slider);
}
