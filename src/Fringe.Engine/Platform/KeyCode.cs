/*
 * Lists the platform-neutral key values into which PlatformHost translates SDL key codes.
 */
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
    /// <summary>
    /// Digits, like letters, must stay consecutive: MapKey adds an offset to the first.
    /// </summary>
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
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Backspace,
    Minus,
    Period,
    Delete,
    Tab,
}
