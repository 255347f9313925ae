using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>The primary pointer as the event system hands it to handlers (screen pixels, origin bottom-left). One instance is reused.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object the handled press went to, if any.</summary>
    public GameObject? PressObject { get; internal set; }
    /// <summary>The object under the pointer now (the hit graphic's object).</summary>
    public GameObject? OverObject { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Mouse wheel notches this frame.</summary>
    public float ScrollDelta { get; internal set; }
}
