/*
 * Treats a capsule as a core segment grown by a radius, which turns its queries into segment math.
 * GetWorldSegment derives both from the transform anew on each call, and the bounds, ray, contact,
 * probe and inertia members start from it. The heavier tests are left to Geometry and to the
 * inherited SphereVsPointContact.
 */
using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Center"/> along local axis <see cref="Direction"/> (0 x, 1 y, 2 z);
/// <see cref="Height"/> is the full length including the caps.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    /// <summary>World ends of the core segment and the world radius.</summary>
    public void GetWorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        // An out-of-range Direction is pulled to the nearest axis: -1 acts as x and 7 as z.
        int axis = Math.Clamp(Direction, 0, 2);
        Vector3 scale = Vector3.Abs(Transform.LossyScale);
        float along = scale[axis];
        // The larger cross scale sets the radius, so the section stays round under uneven scale.
        // Scale (1, 2, 3) along y gives across 3 and along 2.
        float across = axis switch { 0 => MathF.Max(scale.Y, scale.Z), 1 => MathF.Max(scale.X, scale.Z), _ => MathF.Max(scale.X, scale.Y) };
        radius = MathF.Abs(Radius) * across;
        // Radius 0.5 and height 2 at unit scale leave a half core of 0.5. When the caps use up the
        // height, as with height 0.8, it stops at 0 and the shape is a sphere.
        float halfCore = MathF.Max(0f, MathF.Abs(Height) * 0.5f * along - radius);
        Vector3 axisDir = default;
        axisDir[axis] = 1f;
        Vector3 c = Transform.TransformPoint(Center);
        Vector3 w = Vector3.Transform(axisDir, Transform.Rotation) * halfCore;
        a = c - w;
        b = c + w;
    }

    public override Bounds Bounds
    {
        get
        {
            GetWorldSegment(out Vector3 a, out Vector3 b, out float r);
            // Rotation decides which end is lower on each axis, hence Min and Max before growing
            // by r.
            var box = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            return box;
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        GetWorldSegment(out Vector3 a, out Vector3 b, out float r);
        Vector3 q = Geometry.ClosestOnSegment(point, a, b, out _);
        Vector3 d = point - q;
        float len = d.Length();
        // The division is reached only with len above r, which is not negative, so len cannot be
        // zero there.
        return len <= r ? point : q + d * (r / len);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxDistance, bool backfaces, ref RaycastHit hit)
    {
        GetWorldSegment(out Vector3 a, out Vector3 b, out float r);
        if (!Geometry.RayCapsule(o, d, a, b, r, out float t, out Vector3 n) || t > maxDistance) return false;
        hit.Distance = t;
        hit.Point = o + d * t;
        // Falls back to facing the ray when n is too short to normalize.
        hit.Normal = VectorX.NormalizeSafe(n, -d);
        hit.TriangleIndex = -1;
        return true;
    }

    internal override bool TryGetConvex(out ConvexShape shape)
    {
        GetWorldSegment(out Vector3 a, out Vector3 b, out float r);
        shape = ConvexShape.Capsule(a, b, r);
        return true;
    }

    internal override bool SphereContact(Vector3 p, float r, float margin, out Vector3 normal, out float depth)
    {
        GetWorldSegment(out Vector3 a, out Vector3 b, out float rc);
        // The nearest core point stands in as a sphere of radius rc, so this is a sphere against
        // sphere test.
        return SphereVsPointContact(p, r, Geometry.ClosestOnSegment(p, a, b, out _), rc, margin, out normal, out depth);
    }

    internal override void AddProbes(List<Probe> probes)
    {
        GetWorldSegment(out Vector3 a, out Vector3 b, out float r);
        probes.Add(new Probe(a, r));
        // If the core has no length, all three probes coincide.
        probes.Add(new Probe((a + b) * 0.5f, r));
        probes.Add(new Probe(b, r));
    }

    internal override Vector3 UnitInertia()
    {
        // A solid cylinder of the full height is close enough for a settling body.
        GetWorldSegment(out Vector3 a, out Vector3 b, out float r);
        float h = Vector3.Distance(a, b) + 2f * r;
        // Radius 0.5 and height 2 give across (0.75 + 4) / 12, about 0.396, and along 0.125.
        float across = (3f * r * r + h * h) / 12f, along = 0.5f * r * r;
        var i = new Vector3(across);
        i[Math.Clamp(Direction, 0, 2)] = along;
        return i;
    }
}
