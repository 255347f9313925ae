using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Physics;

namespace Fringe.Game.Cameras;

/// <summary>Keeps the object turned toward a point, optionally pulled toward what a ray from <see cref="rayOrigin"/> hits.</summary>
public sealed class ObjcetLookAtPoint : Behaviour
{
#pragma warning disable IDE1006 // names shared with the scenes
    public bool useRaycast;
    public int raycastLayers = GamePhysics.AllLayers;
    public Transform? rayOrigin;
    public float rayDistance = 10f;
    public float rayDamp = 10f;
    public Transform? LookPoint;
    public float LookDist;
    /// <summary>Angle terms of the final orientation, in degrees.</summary>
    public float XAxis, YAxis, ZAxis;
    /// <summary>The point actually looked at this frame.</summary>
    public Vector3 lookAt;
#pragma warning restore IDE1006

    protected override void Update()
    {
        if (LookPoint == null) return;
        Vector3 point = LookPoint.Position;
        lookAt = point;
        if (useRaycast && rayOrigin != null)
        {
            Vector3 dir = rayOrigin.Position - point;
            if (dir.LengthSquared() > 1e-12f && GamePhysics.Raycast(new Ray(rayOrigin.Position, Vector3.Normalize(dir)), out RaycastHit hit, rayDistance, raycastLayers))
                lookAt = point + (hit.Point - point) * Math.Clamp(rayDamp * Time.DeltaTime, 0f, 1f);
        }
        Transform.LookAt(lookAt);
        Vector3 e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(XAxis - e.X, YAxis + 2f * e.Y, ZAxis);
    }
}
