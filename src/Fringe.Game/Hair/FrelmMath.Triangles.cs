using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Game.Hair;

public static partial class FrelmMath
{
    /// <summary>A triangle by its three corners.</summary>
#pragma warning disable CS8981 // the hair engine's own name for it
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

        public readonly float Area => 0.5f * Vector3.Cross(p1 - p0, p2 - p0).Length();
    }

    /// <summary>
    /// Takes the triangle at the front of the queue and appends its two halves, cut through the
    /// midpoint of its longest edge (ties as the cases below fall), so repeated calls spread the
    /// splits breadth-first over the longest edges.
    /// </summary>
    public static void SplitTrianglesRecursively(Queue<triangle> splittedTriangles)
    {
        triangle t = splittedTriangles.Dequeue();
        float d01 = Vector3.Distance(t.p0, t.p1), d02 = Vector3.Distance(t.p0, t.p2), d12 = Vector3.Distance(t.p1, t.p2);
        if (d01 < d02)
        {
            if (d02 < d12) CutP1P2(splittedTriangles, t);
            else CutP0P2(splittedTriangles, t);
        }
        else
        {
            if (d01 < d12) CutP1P2(splittedTriangles, t);
            else CutP0P1(splittedTriangles, t);
        }
    }

    private static void CutP1P2(Queue<triangle> q, triangle t)
    {
        Vector3 m = (t.p1 + t.p2) * 0.5f;
        q.Enqueue(new triangle(t.p0, t.p1, m));
        q.Enqueue(new triangle(t.p0, t.p2, m));
    }

    private static void CutP0P2(Queue<triangle> q, triangle t)
    {
        Vector3 m = (t.p0 + t.p2) * 0.5f;
        q.Enqueue(new triangle(t.p1, t.p0, m));
        q.Enqueue(new triangle(t.p1, t.p2, m));
    }

    private static void CutP0P1(Queue<triangle> q, triangle t)
    {
        Vector3 m = (t.p0 + t.p1) * 0.5f;
        q.Enqueue(new triangle(t.p2, t.p0, m));
        q.Enqueue(new triangle(t.p2, t.p1, m));
    }

    /// <summary>A random point of <paramref name="splittedTriangle"/> as the weights (u, v, 0) of the
    /// second and third corners of <paramref name="parentTriangle"/>, drawn from the world's random source.</summary>
    public static Vector3 BaryToBary(triangle splittedTriangle, triangle parentTriangle)
        => BaryToBary(splittedTriangle, parentTriangle, World.Require().Random);

    public static Vector3 BaryToBary(triangle splittedTriangle, triangle parentTriangle, GameRandom random)
    {
        float r1 = random.NextFloat();
        float r2 = random.Range(0f, 1f - r1);
        float r3 = 1f - r1 - r2;
        Vector3 p = r1 * splittedTriangle.p0 + r2 * splittedTriangle.p1 + r3 * splittedTriangle.p2;
        return Barycentric(p, parentTriangle);
    }

    /// <summary>Weights (u, v, 0) of the parent's p1 and p2 for a point; non-finite for a degenerate parent.</summary>
    public static Vector3 Barycentric(Vector3 p, triangle parent)
    {
        Vector3 e1 = parent.p1 - parent.p0, e2 = parent.p2 - parent.p0, q = p - parent.p0;
        float d00 = Vector3.Dot(e1, e1), d01 = Vector3.Dot(e1, e2), d11 = Vector3.Dot(e2, e2);
        float d20 = Vector3.Dot(q, e1), d21 = Vector3.Dot(q, e2);
        float d = d00 * d11 - d01 * d01;
        return new Vector3((d11 * d20 - d01 * d21) / d, (d00 * d21 - d01 * d20) / d, 0f);
    }
}
