using System.Numerics;

namespace Fringe.Engine.Input;

/// <summary>
/// Pointer state of one world. The host (or a test) writes the raw state between frames;
/// <see cref="BeginFrame"/> turns it into this frame's view (pressed and released edges, deltas).
/// Screen positions are in pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class InputState
{
    private Vector2 _rawPosition;
    private bool _rawHeld;
    private bool _pressLatched;
    private bool _releaseLatched;
    private Vector2 _lastPosition;
    private bool _hasLast;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Sets where the pointer is and whether it is held; a press and release between two
    /// frames still shows as one press and one release.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        _rawPosition = position;
        if (held && !_rawHeld) _pressLatched = true;
        if (!held && _rawHeld) _releaseLatched = true;
        _rawHeld = held;
    }

    public void MovePointer(Vector2 position) => _rawPosition = position;

    public void BeginFrame(float unscaledDelta)
    {
        PointerPressed = _pressLatched;
        PointerReleased = _releaseLatched;
        _pressLatched = _releaseLatched = false;
        // A press and release between two frames still counts as held for the frame that sees it.
        PointerHeld = _rawHeld || PointerPressed;
        PointerPosition = _rawPosition;
        PointerDelta = _hasLast ? _rawPosition - _lastPosition : Vector2.Zero;
        _lastPosition = _rawPosition;
        _hasLast = true;
    }
}
