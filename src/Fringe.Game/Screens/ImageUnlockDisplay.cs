using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;

namespace Fringe.Game.Screens;

/// <summary>
/// A picture that fills up, with a percentage, to show how close something is: a dark copy of
/// the picture behind and the same picture in front, filled to the current fraction.
/// </summary>
public sealed class ImageUnlockDisplay : Behaviour
{
    public Image? bgDarkImage;
    public Image? foregroundImage;
    public Text? textPercent;
    /// <summary>Format of the percentage text, given the fraction.</summary>
    public string prototype = "{0:P}";
    /// <summary>Seconds before the fill animation starts.</summary>
    public float tweenStartDelay;
    /// <summary>Seconds the fill animation takes.</summary>
    public float sliderUpgradeDuration = 1f;
    public Ease easingType = Ease.OutCubic;

    private float _value;
    private Tween? _tween;

    /// <summary>The fraction shown now.</summary>
    public float Value => _value;

    /// <summary>Both pictures show <paramref name="sprite"/>; the fill and the text go back to 0.</summary>
    public void Init(Sprite? sprite)
    {
        if (bgDarkImage != null) bgDarkImage.sprite = sprite;
        if (foregroundImage != null) foregroundImage.sprite = sprite;
        SetValue(0f);
    }

    /// <summary>Sets the fraction and redraws at once.</summary>
    public void SetValue(float fraction)
    {
        _value = float.IsNaN(fraction) ? 0f : fraction;
        Redraw();
    }

    /// <summary>Animates to <paramref name="fraction"/> (clamped to 0..1); a full picture punches its background, then <paramref name="onComplete"/> runs.</summary>
    public void TweenToValue(float fraction, Action? onComplete = null)
    {
        float target = float.IsNaN(fraction) ? 0f : MathX.Clamp01(fraction);
        _tween?.Kill();
        _tween = Tween.Value(_value, target, sliderUpgradeDuration, v =>
            {
                _value = v;
                Redraw();
            })
            .SetDelay(tweenStartDelay)
            .SetEase(easingType)
            .SetTarget(this)
            .OnComplete(() =>
            {
                _value = target;
                Redraw();
                if (target >= 1f && bgDarkImage != null) bgDarkImage.Transform.PunchScale(new Vector3(0.65f), 0.21f, 1, 1f);
                onComplete?.Invoke();
            });
    }

    /// <summary>The percentage text for a fraction.</summary>
    public string Format(float fraction) => string.Format(CultureInfo.CurrentCulture, prototype, fraction);

    private void Redraw()
    {
        if (foregroundImage != null) foregroundImage.fillAmount = MathX.Clamp01(_value);
        if (textPercent != null) textPercent.text = Format(_value);
    }
}
