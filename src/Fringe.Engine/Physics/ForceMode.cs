namespace Fringe.Engine.Physics;

/// <summary>How a push changes a body's velocity.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next fixed step (mass counts).</summary>
    Force,
    /// <summary>Metres per second squared over the next fixed step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton seconds, at once (mass counts).</summary>
    Impulse,
    /// <summary>Metres per second, at once (mass ignored).</summary>
    VelocityChange,
}
