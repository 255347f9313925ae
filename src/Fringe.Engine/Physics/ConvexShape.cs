/*
 * Describes a sphere, capsule, box or triangle through one Support function, so Gjk can test any
 * pair without knowing their kinds. The factory methods set Kind and the fields that kind reads,
 * leaving the others at zero. Gjk takes its first direction from Center and everything after that
 * from Support.
 */
using System.Numerics;

namespace Fringe.Engine.Physics;

/// <summary>A convex shape in world space for overlap tests: a core (point, segment, box or triangle) grown by a radius.</summary>
internal struct ConvexShape
{
    public enum ShapeKind { Point, Segment, Box, Triangle }

    public ShapeKind Kind;
    public Vector3 P0, P1, P2;          // centre / segment ends / triangle corners
    public Vector3 AxisX, AxisY, AxisZ; // box half axes (scaled)
    public float Radius;

    public static ConvexShape Sphere(Vector3 c, float r) => new() { Kind = ShapeKind.Point, P0 = c, Radius = r };
    public static ConvexShape Capsule(Vector3 a, Vector3 b, float r) => new() { Kind = ShapeKind.Segment, P0 = a, P1 = b, Radius = r };
    public static ConvexShape Box(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az) => new() { Kind = ShapeKind.Box, P0 = c, AxisX = ax, AxisY = ay, AxisZ = az };
    public static ConvexShape Triangle(Vector3 a, Vector3 b, Vector3 c) => new() { Kind = ShapeKind.Triangle, P0 = a, P1 = b, P2 = c };

    public readonly Vector3 Center => Kind switch
    {
        ShapeKind.Segment => (P0 + P1) * 0.5f,
        ShapeKind.Triangle => (P0 + P1 + P2) * (1f / 3f),
        _ => P0,
    };

    /// <summary>
    /// Farthest point along d, which need not be unit length: the core's point first, then Radius
    /// further along d. A capsule from (0, 0, 0) to (0, 2, 0) with radius 0.5 and d (0, 3, 0) gives
    /// (0, 2.5, 0).
    /// </summary>
    public readonly Vector3 Support(Vector3 d)
    {
        Vector3 p;
        switch (Kind)
        {
            case ShapeKind.Segment:
                // With d square to the segment both ends are equally far, and P0 is taken.
                p = Vector3.Dot(P1 - P0, d) > 0f ? P1 : P0;
                break;
            case ShapeKind.Box:
                p = P0 + (Vector3.Dot(AxisX, d) >= 0f ? AxisX : -AxisX)
                       + (Vector3.Dot(AxisY, d) >= 0f ? AxisY : -AxisY)
                       + (Vector3.Dot(AxisZ, d) >= 0f ? AxisZ : -AxisZ);
                break;
            case ShapeKind.Triangle:
                float d0 = Vector3.Dot(P0, d), d1 = Vector3.Dot(P1, d), d2 = Vector3.Dot(P2, d);
                p = d0 >= d1 ? (d0 >= d2 ? P0 : P2) : (d1 >= d2 ? P1 : P2);
                break;
            default:
                p = P0;
                break;
        }
        if (Radius > 0f)
        {
            float len = d.Length();
            // A near-zero d has no direction to grow along, so the core point is returned without
            // dividing by len.
            if (len > 1e-20f) p += d * (Radius / len);
        }
        return p;
    }
}
