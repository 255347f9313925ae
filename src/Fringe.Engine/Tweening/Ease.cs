namespace Fringe.Engine.Tweening;

/// <summary>Named easing curves. Each maps progress 0..1 to 0..1 at its ends; see <see cref="Easing"/>.</summary>
public enum Ease
{
    Linear,
    OutBack,
    OutBounce,
    OutCubic,
    OutSine,
    InOutExpo,
    InOutCirc,
    InFlash,
}
