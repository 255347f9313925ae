namespace Fringe.Engine.Core;

/// <summary>Waits the given seconds of unscaled real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
