namespace Fringe.Engine.Input;

/// <summary>What one scripted input event does: press, move or lift the pointer, or tap a key.</summary>
public enum InputEventKind
{
    Down,
    Move,
    Up,
    Key,
}
