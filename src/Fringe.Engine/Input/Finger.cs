using System.Numerics;

namespace Fringe.Engine.Input;

/// <summary>
/// A finger (or the mouse, index -1) as the gesture callbacks see it. The object is reused while
/// the finger stays down; copy what you need to keep.
/// </summary>
public sealed class Finger
{
    /// <summary>Touch id, or -1 for the mouse.</summary>
    public int Index { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;
    /// <summary><see cref="ScreenDelta"/> scaled to the reference density, so a gesture feels the same on any screen.</summary>
    public Vector2 ScaledDelta => ScreenDelta * InputState.DensityScale;
    /// <summary>The finger went down over the user interface.</summary>
    public bool StartedOverGui { get; internal set; }
    /// <summary>The finger is over the user interface now.</summary>
    public bool IsOverGui { get; internal set; }
    /// <summary>Seconds since the finger went down.</summary>
    public float Age { get; internal set; }
    /// <summary>True while down; false in the frame it lifts.</summary>
    public bool Set { get; internal set; }
    public bool Down { get; internal set; }
    public bool Up { get; internal set; }
    public bool IsMouse => Index < 0;
}
