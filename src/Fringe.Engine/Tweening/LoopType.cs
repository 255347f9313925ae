namespace Fringe.Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate: start to end, then end back to start.</summary>
    Yoyo,
}
