namespace Fringe.Engine.Platform;

/// <summary>What a platform touch event did.</summary>
public enum FingerPhase
{
    Down,
    Move,
    Up,
    Canceled,
}
