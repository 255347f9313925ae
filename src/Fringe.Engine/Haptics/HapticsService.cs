using Fringe.Engine.Core;

namespace Fringe.Engine.Haptics;

/// <summary>
/// Haptic feedback: a light tap and nine feedback kinds, with a global switch kept in the stored
/// setting "haptics" (1 on, 0 off; on when absent). On the desktop a connected gamepad rumbles;
/// without one the feedback becomes a short visual pulse (<see cref="Pulse"/>, read by
/// <see cref="HapticPulseView"/>), so the player still feels the beat of the tool.
/// </summary>
public sealed class HapticsService : IWorldService
{
    public const string EnabledKey = "haptics";

    // Motor strengths (low, high) and length per kind, tuned to feel distinct on a pad.
    private static readonly (float Low, float High, float Seconds)[] Patterns =
    [
        (0.0f, 0.25f, 0.03f), // Selection
        (0.3f, 0.6f, 0.12f),  // Success
        (0.5f, 0.5f, 0.15f),  // Warning
        (0.8f, 0.4f, 0.25f),  // Failure
        (0.15f, 0.35f, 0.04f), // LightImpact
        (0.35f, 0.5f, 0.06f), // MediumImpact
        (0.7f, 0.7f, 0.09f),  // HeavyImpact
        (0.2f, 0.9f, 0.04f),  // RigidImpact
        (0.5f, 0.2f, 0.08f),  // SoftImpact
    ];
    private static readonly (float Low, float High, float Seconds) Tap = (0.0f, 0.2f, 0.02f);

    private World? _world;
    private float _pulseStart = float.NegativeInfinity;
    private float _pulseLength;
    private float _pulseStrength;
    private bool? _enabled;

    /// <summary>The current world's service.</summary>
    public static HapticsService Instance => World.Require().GetService<HapticsService>();

    /// <summary>Gamepad (or other) motors; none: every feedback is a visual pulse.</summary>
    public IRumbleDevice? Rumble { get; set; }

    /// <summary>Feedback given so far (also counted while the pulse stands in for the motors).</summary>
    public int Played { get; private set; }

    /// <summary>The global switch; stored at once.</summary>
    public bool Enabled
    {
        get => _enabled ??= StoredSettings.GetInt(EnabledKey, 1) != 0;
        set
        {
            _enabled = value;
            StoredSettings.SetInt(EnabledKey, value ? 1 : 0);
            if (!value) _pulseStart = float.NegativeInfinity;
        }
    }

    /// <summary>Strength 0..1 of the visual pulse now (real time); 0 when none is running.</summary>
    public float Pulse
    {
        get
        {
            if (_world == null || _pulseLength <= 0f) return 0f;
            float t = (_world.Time.UnscaledTime - _pulseStart) / _pulseLength;
            if (t < 0f || t >= 1f) return 0f;
            return _pulseStrength * (1f - t);
        }
    }

    public void Attach(World world) => _world = world;

    /// <summary>The lightest feedback, for taps on controls and ticks of a tool.</summary>
    public void LightTap() => Play(Tap);

    public void Play(HapticType type)
    {
        int i = (int)type;
        if ((uint)i >= (uint)Patterns.Length) return;
        Play(Patterns[i]);
    }

    private void Play((float Low, float High, float Seconds) p)
    {
        if (!Enabled || _world == null) return;
        Played++;
        if (Rumble != null && Rumble.Rumble(p.Low, p.High, p.Seconds)) return;
        _pulseStart = _world.Time.UnscaledTime;
        // A visual pulse shorter than a few frames would not be seen.
        _pulseLength = MathF.Max(0.12f, p.Seconds * 2f);
        _pulseStrength = MathF.Max(p.Low, p.High);
    }
}
