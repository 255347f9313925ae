using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Cameras;

/// <summary>Orbits a camera around an object while the screen is pressed, and eases it back when released.</summary>
public sealed class SphericalCam : Behaviour
{
    /// <summary>Orbit even without a press.</summary>
    public bool forceRotate;
    public Camera? cameraObj;
    /// <summary>The orbit centre.</summary>
    public GameObject? myGameObj;
    /// <summary>Degrees per unit of pointer movement.</summary>
    public float speed = 2f;
    /// <summary>Return speed, per second of game time.</summary>
    public float rotationSpeed = 10f;
    public Vector3 originalRotation;
    public Vector3 originalPosition;

    private bool _remembered;

    protected override void OnEnable()
    {
        if (_remembered || cameraObj == null) return;
        _remembered = true;
        originalRotation = cameraObj.Transform.LocalEulerAngles;
        originalPosition = Transform.LocalPosition;
    }

    protected override void Update()
    {
        if (cameraObj == null || myGameObj == null) return;
        Transform cam = cameraObj.Transform;
        if (GameInput.PointerHeld || forceRotate)
        {
            Vector3 centre = myGameObj.Transform.Position;
            cam.RotateAround(centre, Vector3.UnitY, -(GameInput.GetAxis("Mouse X") * speed));
            cam.RotateAround(centre, Vector3.UnitX, -(GameInput.GetAxis("Mouse Y") * speed));
            return;
        }
        float f = MathX.Clamp01(rotationSpeed * Time.DeltaTime);
        Vector3 e = cam.LocalEulerAngles;
        cam.LocalEulerAngles = new Vector3(MathX.LerpAngle(e.X, originalRotation.X, f), MathX.LerpAngle(e.Y, originalRotation.Y, f), MathX.LerpAngle(e.Z, originalRotation.Z, f));
        cam.LocalPosition = Vector3.Lerp(cam.LocalPosition, originalPosition, f);
    }
}
