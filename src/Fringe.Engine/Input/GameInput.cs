using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Platform;

namespace Fringe.Engine.Input;

/// <summary>Input of the current world: the primary pointer (the mouse, or the first touch),
/// touches, keys, axes and the finger callbacks.</summary>
public static class GameInput
{
    private static InputState S => World.Require().Input;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector2 PointerDelta => S.PointerDelta;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerIsTouch => S.PointerIsTouch;
    public static bool PointerPressed => S.PointerPressed;
    public static bool PointerReleased => S.PointerReleased;

    /// <summary>Mouse-style access: button 0 is the primary pointer.</summary>
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerReleased;
    public static Vector3 MousePosition => new(S.PointerPosition, 0f);

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;

    /// <summary>"Mouse X", "Mouse Y" (pointer movement this frame) and "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name) => S.GetAxis(name);

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);

    public static IReadOnlyList<Finger> Fingers => S.Fingers;

    public static event Action<Finger>? OnFingerDown
    {
        add => S.FingerDown += value;
        remove { if (World.Current != null) S.FingerDown -= value; }
    }

    public static event Action<Finger>? OnFingerUpdate
    {
        add => S.FingerUpdate += value;
        remove { if (World.Current != null) S.FingerUpdate -= value; }
    }

    public static event Action<Finger>? OnFingerUp
    {
        add => S.FingerUp += value;
        remove { if (World.Current != null) S.FingerUp -= value; }
    }

    /// <summary>Dots per inch the gestures are tuned for.</summary>
    public static float ReferenceDpi
    {
        get => InputState.ReferenceDpi;
        set => InputState.ReferenceDpi = value;
    }
}
