namespace Fringe.Engine.Core;

/// <summary>Waits until the end of the frame, after rendering and UI.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}
