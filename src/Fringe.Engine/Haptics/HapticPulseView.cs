using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Engine.Haptics;

/// <summary>
/// Shows the haptics service's visual pulse: fades its graphic in with the pulse and swells its
/// object a little. Put it on a screen-edge glow or on the control that gave the feedback.
/// </summary>
public sealed class HapticPulseView : Behaviour
{
    /// <summary>The graphic faded with the pulse; its own alpha is the peak.</summary>
    public Graphic? graphic;
    /// <summary>Extra scale at full pulse.</summary>
    public float swell = 0.04f;

    private HapticsService? _haptics;
    private float _peakAlpha = 1f;
    private Vector3 _baseScale = Vector3.One;

    protected internal override void Awake()
    {
        _haptics = GameObject.World.GetService<HapticsService>();
        if (graphic != null) _peakAlpha = graphic.color.A;
        _baseScale = Transform.LocalScale;
        Apply(0f);
    }

    protected internal override void LateUpdate() => Apply(_haptics?.Pulse ?? 0f);

    private void Apply(float pulse)
    {
        if (graphic != null) graphic.SetAlpha(_peakAlpha * pulse);
        Transform.LocalScale = _baseScale * (1f + swell * pulse);
    }
}
