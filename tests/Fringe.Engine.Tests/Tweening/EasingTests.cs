/*
 * Pins down the easing curves that turn a tween's progress into a blend factor. One test runs over
 * the whole Ease enum and checks what the curves have in common at and beyond their ends, the
 * other compares chosen points with values worked out from the formulas.
 */
using Fringe.Engine.Tweening;

namespace Fringe.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reading the enum at run time brings a newly added curve into the test by itself.
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroAndEndsAtOneWithoutAJump(Ease ease)
    {
        // The ends are compared without a tolerance, while the points 0.0001 inside them may be
        // off by 0.01.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The formulas themselves meet the ends: no step just inside them.
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
        // Outside 0..1 the progress is clamped.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
    }

    /// <summary>
    /// OutCubic at 0.5 is 1 - 0.5^3 = 0.875. The InOut curves are symmetric: InOutExpo gives
    /// 0.015625 at 0.25 and 1 - 0.015625 = 0.984375 at 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]        // 1 + 2.70158 (-0.5)^3 + 1.70158 (-0.5)^2: overshoots
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]    // first hop: 7.5625 t^2
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]       // second hop: 7.5625 (t - 1.5/2.75)^2 + 0.75
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]       // sin(pi/4)
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]      // 2^(20t - 10) / 2
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.75f, 0.984375f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]     // (1 - sqrt(1 - (2t)^2)) / 2
    [InlineData(Ease.InOutCirc, 0.75f, 0.9330127f)]
    [InlineData(Ease.InFlash, 0.25f, 0f)]               // t^2 cos^2(2 pi t): dark between flashes
    [InlineData(Ease.InFlash, 0.5f, 0.25f)]
    [InlineData(Ease.InFlash, 0.75f, 0f)]
    public void MidPointsFollowTheCurveFormulas(Ease ease, float t, float expected)
    {
        // Five decimals leave room for float rounding, as the cosine in InFlash need not come out
        // at exactly zero.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }
}
