using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Game.Hair;

public static partial class FrelmMath
{
    /// <summary>A triangle by its three corners, for splitting host triangles into even pieces.</summary>
#pragma warning disable CS8981 // the hair tools know this type by its lower-case name
    public struct triangle
#pragma warning restore CS8981
    {
        public Vector3 p0, p1, p2;

        public triangle(Vector3 p0, Vector3 p1, Vector3 p2)
        {
            this.p0 = p0;
            this.p1 = p1;
            this.p2 = p2;
        }
    }

    /// <summary>
    /// Removes the triangle at the front of the queue and appends its two halves, cut at the midpoint
    /// of its longest edge (ties go to the later edge in p0p1, p0p2, p1p2 order as the cases below).
    /// Repeated calls spread the cuts breadth-first.
    /// </summary>
    public static void SplitTrianglesRecursively(Queue<triangle> splittedTriangles)
    {
        triangle t = splittedTriangles.Dequeue();
        float d01 = Vector3.Distance(t.p0, t.p1);
        float d02 = Vector3.Distance(t.p0, t.p2);
        float d12 = Vector3.Distance(t.p1, t.p2);
        int edge; // 0: p1p2, 1: p0p2, 2: p0p1
        if (d01 < d02) edge = d02 < d12 ? 0 : 1;
        else edge = d01 < d12 ? 0 : 2;
        switch (edge)
        {
            case 0:
            {
                Vector3 m = (t.p1 + t.p2) * 0.5f;
                splittedTriangles.Enqueue(new triangle(t.p0, t.p1, m));
                splittedTriangles.Enqueue(new triangle(t.p0, t.p2, m));
                break;
            }
            case 1:
            {
                Vector3 m = (t.p0 + t.p2) * 0.5f;
                splittedTriangles.Enqueue(new triangle(t.p1, t.p0, m));
                splittedTriangles.Enqueue(new triangle(t.p1, t.p2, m));
                break;
            }
            default:
            {
                Vector3 m = (t.p0 + t.p1) * 0.5f;
                splittedTriangles.Enqueue(new triangle(t.p2, t.p0, m));
                splittedTriangles.Enqueue(new triangle(t.p2, t.p1, m));
                break;
            }
        }
    }

    /// <summary>
    /// A uniformly random point of <paramref name="splittedTriangle"/> as barycentric weights (u, v, 0)
    /// of the second and third corners of <paramref name="parentTriangle"/>. A degenerate parent gives
    /// non-finite weights.
    /// </summary>
    public static Vector3 BaryToBary(triangle splittedTriangle, triangle parentTriangle)
    {
        float r1 = Rng.Range(0f, 1f);
        float r2 = Rng.Range(0f, 1f - r1);
        float r3 = 1f - r1 - r2;
        Vector3 p = r1 * splittedTriangle.p0 + r2 * splittedTriangle.p1 + r3 * splittedTriangle.p2;
        Vector3 a = parentTriangle.p0;
        Vector3 e1 = parentTriangle.p1 - a, e2 = parentTriangle.p2 - a, q = p - a;
        float d00 = Vector3.Dot(e1, e1), d01 = Vector3.Dot(e1, e2), d11 = Vector3.Dot(e2, e2);
        float d20 = Vector3.Dot(q, e1), d21 = Vector3.Dot(q, e2);
        float d = d00 * d11 - d01 * d01;
        return new Vector3((d11 * d20 - d01 * d21) / d, (d00 * d21 - d01 * d20) / d, 0f);
    }
}
