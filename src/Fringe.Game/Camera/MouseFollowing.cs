using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Cameras;

/// <summary>Drags the object after the finger in a plane, within limits; released, it eases back to where it started.</summary>
public sealed class MouseFollowing : Behaviour
{
#pragma warning disable IDE1006 // names shared with the scenes
    public float posValue;
    /// <summary>Follow speed, per second of game time.</summary>
    public float damp = 20f;
    public LimitMovement LimiMovementtAxis = LimitMovement.ZAxis;
    /// <summary>Take <see cref="posValue"/> from the object's own position at the first activation.</summary>
    public bool IsUseLimitInScenePosition;
    public float LimitXMax = 1f, LimitXMin;
    public float LimitYMax = 1f, LimitYMin;
    public float LimitZMax = 1f, LimitZMin;
    /// <summary>Pointer-to-object offset in screen space, taken at the press.</summary>
    public Vector3 ScreenDistance;
#pragma warning restore IDE1006

    private Vector3 _origin;

    public float PosValue { get => posValue; set => posValue = value; }

    protected override void Start()
    {
        _origin = Transform.Position;
        if (!IsUseLimitInScenePosition) return;
        posValue = LimiMovementtAxis switch
        {
            LimitMovement.ZAxis => _origin.Z,
            LimitMovement.YAxis => _origin.Y,
            LimitMovement.XAxis => _origin.X,
            _ => posValue,
        };
    }

    protected override void Update()
    {
        var input = GameObject.World.Input;
        Camera? cam = Camera.Main;
        if (cam == null) return;
        Vector3 pointer = new(input.PointerPosition, 0f);
        if (input.PointerPressed) ScreenDistance = pointer - cam.WorldToScreenPoint(Transform.Position);
        float f = Math.Clamp(damp * Time.DeltaTime, 0f, 1f);
        if (!input.PointerHeld)
        {
            Transform.Position = Vector3.Lerp(Transform.Position, _origin, f);
            return;
        }
        // The offset's depth puts the point at the object's distance from the camera.
        Vector3 p = cam.ScreenToWorldPoint(pointer - ScreenDistance);
        Vector3 goal;
        switch (LimiMovementtAxis)
        {
            case LimitMovement.ZAxis:
                goal = new Vector3(Math.Clamp(p.X, LimitXMin, LimitXMax), Math.Clamp(p.Y, LimitYMin, LimitYMax), posValue);
                break;
            case LimitMovement.YAxis:
                goal = new Vector3(Math.Clamp(p.X, LimitXMin, LimitXMax), posValue, Math.Clamp(p.Z, LimitZMin, LimitZMax));
                break;
            case LimitMovement.XAxis:
                // This mode's lower z bound is the negated minimum.
                goal = new Vector3(posValue, Math.Clamp(p.Y, LimitYMin, LimitYMax), Clamp(p.Z, -LimitZMin, LimitZMax));
                break;
            default:
                return;
        }
        Transform.Position = Vector3.Lerp(Transform.Position, goal, f);
    }

    // Math.Clamp throws when the bounds cross; scenes may set them so.
    private static float Clamp(float v, float lo, float hi) => MathF.Min(MathF.Max(v, lo), hi);
}
