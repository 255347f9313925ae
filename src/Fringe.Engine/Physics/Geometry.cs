/*
 * Stateless ray tests and nearest-point searches, which work in whatever frame the caller has put
 * its vectors into. RayCapsule is built from ClosestOnSegment and RaySphere; the others stand
 * alone. The ray tests give t as a multiple of d, and RaySphere and RayCapsule need d at unit
 * length because their formulas leave its square out. Check the returned bool before using t or a
 * normal, since a miss can leave partial values in them.
 */
using System.Numerics;

namespace Fringe.Engine.Physics;

/// <summary>Small exact tests shared by the colliders and the solver.</summary>
internal static class Geometry
{
    /// <summary>Nearest entry of a ray into a sphere; false when the origin is inside or the sphere is behind.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        Vector3 m = o - c;
        // The surface is met where t * t + 2 * b * t + cc = 0. From (-3, 0, 0) along +X to a unit
        // sphere at zero, b is -3, cc is 8, disc is 1 and t is 2.
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0f;
        if (cc <= 0f) return false;
        // Outside and heading away, so both roots would lie behind the origin.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>Entry of a ray into a capsule (segment a-b, radius r); the origin inside gives false.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        Vector3 ab = b - a;
        float abLen2 = ab.LengthSquared();
        Vector3 closest = ClosestOnSegment(o, a, b, out _);
        // Must come before the cap tests: from inside the capsule a ray could still enter the far
        // cap's sphere and report a hit within the shape.
        if (Vector3.DistanceSquared(o, closest) <= r * r) return false;
        bool hit = false;
        if (abLen2 > 1e-12f)
        {
            // Infinite cylinder around the axis, then keep hits between the caps.
            Vector3 ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            // The terms are scaled by abLen2 to avoid normalizing ab. With a at zero, b (0, 2, 0),
            // r 1 and a ray from (-3, 1, 0) along +X: qa 4, qb -12, qc 32, so tc is 2.
            float qa = abLen2 - abd * abd;
            float qb = abLen2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = abLen2 * Vector3.Dot(ao, ao) - abao * abao - r * r * abLen2;
            // Near zero the ray runs along the axis and cannot cross the side, so the caps decide.
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    // Position along the axis times abLen2, so 0 is end a and abLen2 is end b.
                    float s = abao + tc * abd;
                    if (tc >= 0f && s >= 0f && s <= abLen2)
                    {
                        t = tc;
                        Vector3 p = o + d * tc;
                        normal = Vector3.Normalize(p - (a + ab * (s / abLen2)));
                        hit = true;
                    }
                }
            }
        }
        // Caps are tested as whole spheres. Their inner halves do no harm, because a ray from
        // outside meets the capsule's surface first and the smaller t is kept.
        if (RaySphere(o, d, a, r, out float ta) && ta < t) { t = ta; normal = Vector3.Normalize(o + d * ta - a); hit = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; normal = Vector3.Normalize(o + d * tb - b); hit = true; }
        return hit;
    }

    /// <summary>Slab test against an axis-aligned box; the origin inside gives false.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        // tMin is the last entry into a slab and tMax the first exit. For a box from -1 to 1 and a
        // ray from (-3, 0, 0) along +X, they end as 2 and 4, with normal -X.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this slab is either outside it for good or not limited by it.
                if (oi < min[i] || oi > max[i]) { t = 0f; normal = default; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (min[i] - oi) * inv, t2 = (max[i] - oi) * inv;
            // Entry through the min face has an outward normal of -1; the swap below means entry
            // through the max face.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
        }
        t = tMin;
        normal = default;
        // In order: no usable direction, slabs that do not overlap, and a box that is behind or
        // around the origin.
        if (axis < 0 || tMin > tMax || tMin < 0f) return false;
        normal[axis] = sign;
        return true;
    }

    /// <summary>
    /// Ray against triangle (a, a + e1, a + e2). Returns t and the weights u of the second and v of
    /// the third corner. Back faces only when asked.
    /// </summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 e1, Vector3 e2, bool backfaces,
        out float t, out float u, out float v)
    {
        t = u = v = 0f;
        // Solves o + d * t = a + e1 * u + e2 * v with cross products, so d need not be unit
        // length.
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det > 0: the ray meets the front, the side cross(e1, e2) (the mesh's normal) faces.
        if (backfaces ? MathF.Abs(det) < 1e-12f : det < 1e-12f) return false;
        // For a back face det is negative, and dividing by it brings u and v into the same ranges
        // as for a front face.
        float inv = 1f / det;
        Vector3 s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float s)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment too short to divide by counts as point a. With a at zero, b (4, 0, 0) and p
        // (5, 1, 0) the ratio 1.25 is clamped to 1, giving b.
        s = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>Closest point of triangle abc to p (Ericson's region walk).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals the squared length of ab, so the ratio is the fraction along the edge: ab
        // (4, 0, 0) and ap (1, -2, 0) give 4 / 16 = 0.25.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // No corner or edge claimed p, so it projects into the face and the three areas become
        // weights.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and t is fitted
                // to it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped the old s no longer matches it, so s is solved again for that
                // end of the second segment.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
