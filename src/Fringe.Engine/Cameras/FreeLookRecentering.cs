namespace Fringe.Engine.Cameras;

/// <summary>Brings an axis back to its centre once its input has been idle for a while.</summary>
public sealed class FreeLookRecentering
{
    public bool Enabled;
    /// <summary>Seconds without input before recentring begins.</summary>
    public float WaitTime = 0.5f;
    /// <summary>Seconds the return takes (time constant of the ease).</summary>
    public float RecenteringTime = 0.5f;
    internal float IdleTime;
}
