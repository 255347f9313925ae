/*
 * Tells whether two convex shapes overlap by looking for the origin in the set of differences
 * between their points. Intersects collects up to four support points in s, and Reduce then drops
 * those that no longer help and aims d at the origin. The helpers change s, n and d in place and
 * rely on the newest point being s[0]. The answer is yes or no only, without depth or normal.
 */
using System.Numerics;

namespace Fringe.Engine.Physics;

/// <summary>Boolean overlap of two convex shapes (Gilbert-Johnson-Keerthi on their Minkowski difference).</summary>
internal static class Gjk
{
    public static bool Intersects(in ConvexShape a, in ConvexShape b)
    {
        Vector3 d = b.Center - a.Center;
        // Coinciding centres give no direction, and any nonzero one will start the search.
        if (d.LengthSquared() < 1e-12f) d = Vector3.UnitX;
        Span<Vector3> s = stackalloc Vector3[4];
        s[0] = Support(a, b, d);
        int n = 1;
        d = -s[0];
        for (int iter = 0; iter < 64; iter++)
        {
            if (d.LengthSquared() < 1e-14f) return true;
            Vector3 p = Support(a, b, d);
            // p is the farthest point along d, so if it falls short of the origin a plane
            // separates the shapes. Unit spheres 3 apart give p (-1, 0, 0) for d (1, 0, 0): dot
            // -1, no overlap.
            if (Vector3.Dot(p, d) < 0f) return false;
            // Newest point first.
            for (int i = n; i > 0; i--) s[i] = s[i - 1];
            s[0] = p;
            n++;
            if (Reduce(s, ref n, ref d)) return true;
        }
        return true; // did not separate within the budget: treat as touching
    }

    private static Vector3 Support(in ConvexShape a, in ConvexShape b, Vector3 d) => a.Support(d) - b.Support(-d);

    private static bool Reduce(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        switch (n)
        {
            case 2: return Line(s, ref n, ref d);
            case 3: return Triangle(s, ref n, ref d);
            default: return Tetrahedron(s, ref n, ref d);
        }
    }

    private static bool Line(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[0], b = s[1], ab = b - a, ao = -a;
        if (Vector3.Dot(ab, ao) > 0f)
        {
            // The double cross product is square to ab and points to the origin's side; near zero,
            // the origin lies on the line.
            d = Vector3.Cross(Vector3.Cross(ab, ao), ab);
            if (d.LengthSquared() < 1e-14f * MathF.Max(1f, ab.LengthSquared() * ao.LengthSquared())) return true;
        }
        else { n = 1; d = ao; }
        return false;
    }

    private static bool Triangle(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[0], b = s[1], c = s[2];
        Vector3 ab = b - a, ac = c - a, ao = -a, abc = Vector3.Cross(ab, ac);
        // Origin beyond edge ac: keep that edge if the origin is also ahead of a, otherwise let
        // Line decide between ab and a alone.
        if (Vector3.Dot(Vector3.Cross(abc, ac), ao) > 0f)
        {
            if (Vector3.Dot(ac, ao) > 0f) { s[1] = c; n = 2; d = Vector3.Cross(Vector3.Cross(ac, ao), ac); return d.LengthSquared() < 1e-20f; }
            n = 2;
            return Line(s, ref n, ref d);
        }
        if (Vector3.Dot(Vector3.Cross(ab, abc), ao) > 0f)
        {
            n = 2;
            return Line(s, ref n, ref d);
        }
        float side = Vector3.Dot(abc, ao);
        if (MathF.Abs(side) < 1e-12f) return true; // origin on the triangle
        // Below the triangle, b and c trade places so that the stored winding faces along the new
        // d.
        if (side > 0f) d = abc;
        else { s[1] = c; s[2] = b; d = -abc; }
        return false;
    }

    private static bool Tetrahedron(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[0], b = s[1], c = s[2], e = s[3], ao = -a;
        // Only the faces that share the newest point are tested, since a was found by searching
        // across the fourth. Each branch puts its face's corners in s[0] to s[2] for Triangle.
        if (Outside(a, b, c, e, ao)) { n = 3; return Triangle(s, ref n, ref d); }
        if (Outside(a, c, e, b, ao)) { s[1] = c; s[2] = e; n = 3; return Triangle(s, ref n, ref d); }
        if (Outside(a, e, b, c, ao)) { s[1] = e; s[2] = b; n = 3; return Triangle(s, ref n, ref d); }
        return true;
    }

    private static bool Outside(Vector3 a, Vector3 b, Vector3 c, Vector3 opposite, Vector3 ao)
    {
        Vector3 nrm = Vector3.Cross(b - a, c - a);
        // Turning the normal away from the fourth corner makes the test independent of winding.
        if (Vector3.Dot(nrm, opposite - a) > 0f) nrm = -nrm;
        return Vector3.Dot(nrm, ao) > 0f;
    }
}
