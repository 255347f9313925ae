using Fringe.Engine.Platform;

namespace Fringe.Engine.Input;

/// <summary>One scripted input event: applied on 0-based frame <see cref="Frame"/>; pointer
/// events at window pixels (<see cref="X"/>, <see cref="Y"/>) from the top-left corner;
/// <see cref="Touch"/> events come from a finger (first touch) instead of the mouse.</summary>
public readonly record struct InputEvent(int Frame, InputEventKind Kind, float X, float Y, KeyCode Key, bool Touch = false);
