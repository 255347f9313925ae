namespace Fringe.Engine.Cameras;

/// <summary>One input axis of a <see cref="FreeLookRig"/>: its value, where its input comes from and how fast it moves.</summary>
public sealed class FreeLookAxis
{
    /// <summary>The axis value: degrees of heading for x, 0 (bottom orbit) to 1 (top orbit) for y.</summary>
    public float Value;
    /// <summary>Input axis read each frame by the rig; empty: the input value is set from outside.</summary>
    public string InputAxisName = "";
    /// <summary>This frame's input.</summary>
    public float InputAxisValue;
    /// <summary>Value change per unit of input per second.</summary>
    public float MaxSpeed;
    public float MinValue;
    public float MaxValue;
    /// <summary>Heading wraps around instead of stopping at its limits.</summary>
    public bool Wrap;
    public bool Invert;
    /// <summary>Value the recentring returns to.</summary>
    public float CenterValue;
    public readonly FreeLookRecentering Recentering = new();

    public FreeLookAxis(float value, float min, float max, float maxSpeed, bool wrap)
    {
        Value = value;
        MinValue = min;
        MaxValue = max;
        MaxSpeed = maxSpeed;
        Wrap = wrap;
        CenterValue = value;
    }
}
