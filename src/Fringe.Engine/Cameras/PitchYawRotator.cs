using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Cameras;

/// <summary>
/// Orbit rotator for touch cameras: its object is the pivot, turned to (pitch, yaw) within limits;
/// a camera placed as a child (looking at the pivot) orbits with it. Angles in degrees.
/// </summary>
public sealed class PitchYawRotator : Behaviour
{
    /// <summary>Current pitch (about x), degrees; kept within the limits.</summary>
    public float Pitch;
    /// <summary>Current yaw (about y), degrees; kept within the limits.</summary>
    public float Yaw;
    public float PitchMin = -30f;
    public float PitchMax = 30f;
    public float YawMin = -60f;
    public float YawMax = 60f;
    /// <summary>The rest rotation: x is the pitch, y the yaw.</summary>
    public Vector2 DefaultRotation;

    protected internal override void Awake()
    {
        Pitch = DefaultRotation.X;
        Yaw = DefaultRotation.Y;
        Apply();
    }

    protected internal override void LateUpdate() => Apply();

    /// <summary>Clamps the angles to the limits and turns the pivot.</summary>
    public void Apply()
    {
        Pitch = Clamp(Pitch, PitchMin, PitchMax);
        Yaw = Clamp(Yaw, YawMin, YawMax);
        Transform.LocalRotation = Rotations.Euler(Pitch, Yaw, 0f);
    }

    // Limits given the wrong way round still clamp into the range between them.
    private static float Clamp(float v, float a, float b) => a <= b ? MathX.Clamp(v, a, b) : MathX.Clamp(v, b, a);
}
