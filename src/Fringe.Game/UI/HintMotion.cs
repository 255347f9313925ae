using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.UI;

/// <summary>
/// Animates a hint: its fingertip glides along a path (a sweep, or side-to-side swipes for the
/// braid) while the hint fades in; the hint hides itself after a while or once the player has
/// started working, so it never covers the head for long.
/// </summary>
public sealed class HintMotion : Behaviour
{
    public RectTransform? finger;
    public CanvasGroup? group;
    /// <summary>Path ends, in the hint's local layout units.</summary>
    public Vector2 from = new(-160f, 60f);
    public Vector2 to = new(160f, -60f);
    /// <summary>Seconds per sweep (real time).</summary>
    public float period = 1.4f;
    /// <summary>Seconds after which the hint hides itself.</summary>
    public float lifetime = 4.5f;
    /// <summary>A finger on the screen after this many seconds dismisses the hint.</summary>
    public float dismissAfter = 1.2f;
    /// <summary>Back and forth (swipes) instead of one-way sweeps.</summary>
    public bool pingPong;

    private float _shownAt;

    public float ShownFor => Time.UnscaledTime - _shownAt;

    protected override void OnEnable() => _shownAt = Time.UnscaledTime;

    protected override void Update()
    {
        float t = ShownFor;
        if (t >= lifetime || (t >= dismissAfter && GameInput.PointerHeld))
        {
            GameObject.SetActive(false);
            return;
        }
        float phase = pingPong ? MathX.PingPong(t / period * 2f, 1f) : MathX.Repeat(t / period, 1f);
        float eased = MathX.SmoothStep(0f, 1f, phase);
        if (finger != null)
        {
            finger.AnchoredPosition = Vector2.Lerp(from, to, eased);
            // Pressed down during the sweep, lifted at its ends.
            float press = pingPong ? 1f : MathF.Sin(phase * MathF.PI);
            finger.Transform.LocalScale = new Vector3(1.15f - 0.15f * press);
        }
        if (group != null) group.alpha = MathX.Clamp01(MathF.Min(t / 0.25f, (lifetime - t) / 0.4f));
    }
}
