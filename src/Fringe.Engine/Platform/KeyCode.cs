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
    Alpha0,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Alpha5,
    Alpha6,
    Alpha7,
    Alpha8,
    Alpha9,
}
