namespace Fringe.Engine.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum ScrollMovement
{
    /// <summary>Can be pulled past the ends and springs back.</summary>
    Elastic,
    /// <summary>Stops at the ends.</summary>
    Clamped,
    /// <summary>No ends (a looping list).</summary>
    Unrestricted,
}
