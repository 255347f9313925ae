namespace Fringe.Engine.Platform;

/// <summary>The keys the engine and game react to.</summary>
public enum KeyCode
{
    Unknown = 0,
    Escape,
    Space,
    Return,
    F11,
    F12,
    Left,
    Right,
    Up,
    Down,
}
