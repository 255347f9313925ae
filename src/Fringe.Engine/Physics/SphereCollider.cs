/*
 * Answers physics queries for a sphere: closest point, ray hit, convex form, contact, probe and
 * inertia. World centre and radius are derived from the transform on demand, so nothing here is
 * cached and a changed transform, Center or Radius counts from the next call.
 */
using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/> (local); the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
    /// <summary>
    /// Abs keeps a negative Radius from giving a negative size.
    /// </summary>
    public float WorldRadius => MathF.Abs(Radius) * MaxAbs(Transform.LossyScale);

    public override Bounds Bounds => new(WorldCenter, new Vector3(2f * WorldRadius));

    public override Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 c = WorldCenter, d = point - c;
        float r = WorldRadius, len = d.Length();
        // With r at least 0, a point at the centre returns early, so len is not 0 in the division.
        return len <= r ? point : c + d * (r / len);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxDistance, bool backfaces, ref RaycastHit hit)
    {
        Vector3 c = WorldCenter;
        if (!Geometry.RaySphere(o, d, c, WorldRadius, out float t) || t > maxDistance) return false;
        hit.Distance = t;
        hit.Point = o + d * t;
        // -d is the fallback direction for a hit point equal to the centre.
        hit.Normal = VectorX.NormalizeSafe(hit.Point - c, -d);
        hit.TriangleIndex = -1;
        return true;
    }

    internal override bool TryGetConvex(out ConvexShape shape)
    {
        shape = ConvexShape.Sphere(WorldCenter, WorldRadius);
        return true;
    }

    internal override bool SphereContact(Vector3 p, float r, float margin, out Vector3 normal, out float depth)
        => SphereVsPointContact(p, r, WorldCenter, WorldRadius, margin, out normal, out depth);

    internal override void AddProbes(List<Probe> probes) => probes.Add(new Probe(WorldCenter, WorldRadius));

    internal override Vector3 UnitInertia()
    {
        float r = WorldRadius;
        // Two fifths of r squared, a solid sphere of unit mass: r = 0.5 gives 0.1 per axis.
        return new Vector3(0.4f * r * r);
    }
}
