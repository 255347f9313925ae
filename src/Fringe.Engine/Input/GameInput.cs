using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.Input;

/// <summary>The primary pointer of the current world: the mouse, or the first touch.</summary>
public static class GameInput
{
    private static InputState S => World.Require().Input;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector2 PointerDelta => S.PointerDelta;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerPressed => S.PointerPressed;
    public static bool PointerReleased => S.PointerReleased;

    /// <summary>Mouse-style access: button 0 is the primary pointer.</summary>
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerReleased;
    public static Vector3 MousePosition => new(S.PointerPosition, 0f);
}
