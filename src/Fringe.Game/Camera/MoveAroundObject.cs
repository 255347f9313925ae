/*
 * Update takes one of two paths each frame. While driven, it adds pointer movement to rotationX
 * and rotationY, smooths currentRotation toward them and places the object at a distance behind
 * the target. Otherwise it clears those angles and eases toward the values Start recorded, so
 * Start has to run before the first Update.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Cameras;

/// <summary>Orbits the object (usually a camera) round a target while the screen is pressed; released, it returns to its place.</summary>
public sealed class MoveAroundObject : Behaviour
{
    public bool forceRotate;
    /// <summary>Degrees per unit of pointer movement (x, y).</summary>
    public Vector2 mouseSensitivity = new(3f, 3f);
    public Transform? target;
    public float distanceFromTarget = 3f;
    /// <summary>Smoothing time of the angles, in seconds.</summary>
    public float smoothTime = 0.2f;
    public float dragSpeed = 10f;
    public float restoreSpeed = 5f;
    public Vector2 rotationXMinMax = new(-40f, 40f);
    public Vector2 rotationYMinMax = new(-40f, 40f);
    public Vector3 rotationOffset;
    public Vector3 positionOffset;
    public float rotationY, rotationX;
    public Vector3 currentRotation;
    public Vector3 smoothVelocity;
    public Vector3 originalRotation, originalPosition;

    protected override void Start()
    {
        originalRotation = Transform.LocalEulerAngles;
        originalPosition = Transform.LocalPosition;
    }

    protected override void Update()
    {
        var input = GameObject.World.Input;
        float dt = Time.DeltaTime;
        if (input.PointerHeld || forceRotate)
        {
            rotationY -= input.GetAxis("Mouse X") * mouseSensitivity.X;
            rotationX += input.GetAxis("Mouse Y") * mouseSensitivity.Y;
            // Limiting the running sum itself means movement past the limit is not stored up, and
            // dragging back responds at once: 38 plus 6 stops at 40.
            rotationX = Clamp(rotationX, rotationXMinMax.X, rotationXMinMax.Y);
            rotationY = Clamp(rotationY, rotationYMinMax.X, rotationYMinMax.Y);
            // The offset is added after the limits, so a limit of 40 with an offset of 10 allows
            // 50.
            Vector3 goal = new(rotationX + rotationOffset.X, rotationY + rotationOffset.Y, rotationOffset.Z);
            currentRotation = VectorX.SmoothDamp(currentRotation, goal, ref smoothVelocity, smoothTime, dt);
            // The rotation must be set before the position, which is worked out from the new
            // Forward.
            Transform.EulerAngles = currentRotation;
            if (target != null)
            {
                Vector3 to = target.Position - Transform.Forward * distanceFromTarget + positionOffset;
                Transform.Position = Vector3.Lerp(Transform.Position, to, Math.Clamp(dragSpeed * dt, 0f, 1f));
            }
            return;
        }
        rotationX = rotationY = 0f;
        smoothVelocity = Vector3.Zero;
        // A speed of 5 at a 0.02 s frame covers a tenth of the remaining way; the upper bound
        // stops long frames overshooting.
        float f = Math.Clamp(restoreSpeed * dt, 0f, 1f);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, Rotations.Euler(originalRotation), f));
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, originalPosition, f);
    }

    /// <summary>
    /// With crossed bounds the upper one wins, where Math.Clamp would throw.
    /// </summary>
    private static float Clamp(float v, float lo, float hi) => MathF.Min(MathF.Max(v, lo), hi);
}
