/*
 * Turns a few control points into smooth tube centre lines with matching radii, and supplies ring
 * orientations and nearest-point queries on polylines. SampleCatmullRom returns points and radii
 * in step, and such points can serve as the centres that Frames orients. ClosestPoint tries each
 * segment through ClosestOnSegment. No state is kept, so calls are independent.
 */
using System.Numerics;

namespace Fringe.Game.Content;

/// <summary>Small curve helpers for tubes: smooth sampling, ring frames and closest points.</summary>
internal static class Curves
{
    public readonly record struct Sampled(List<Vector3> Points, List<Vector2> Radii);

    /// <summary>Catmull-Rom through the points (ends repeated), radii interpolated alongside.</summary>
    public static Sampled SampleCatmullRom(IReadOnlyList<Vector3> points, IReadOnlyList<Vector2> radii, int perSpan)
    {
        if (points.Count < 2) throw new ArgumentException("a tube needs at least two points", nameof(points));
        if (radii.Count != points.Count) throw new ArgumentException("one radius per point", nameof(radii));
        var outP = new List<Vector3>();
        var outR = new List<Vector2>();
        // Each span samples its start but not its end, so a joint is not emitted twice: 4 points
        // with perSpan 5 give 3 * 5 + 1 = 16 samples.
        for (int s = 0; s < points.Count - 1; s++)
        {
            Vector3 p0 = points[Math.Max(s - 1, 0)], p1 = points[s], p2 = points[s + 1], p3 = points[Math.Min(s + 2, points.Count - 1)];
            int steps = perSpan;
            for (int k = 0; k < steps; k++)
            {
                float t = (float)k / steps;
                outP.Add(CatmullRom(p0, p1, p2, p3, t));
                // The eased weight has zero slope at both ends of a span, so the radius changes
                // without a kink at a control point.
                float e = t * t * (3f - 2f * t);
                outR.Add(Vector2.Lerp(radii[s], radii[s + 1], e));
            }
        }
        outP.Add(points[^1]);
        outR.Add(radii[^1]);
        return new Sampled(outP, outR);
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>Per centre, a (side, up) pair perpendicular to the curve, carried along without twist.</summary>
    public static List<(Vector3 Side, Vector3 Up)> Frames(IReadOnlyList<Vector3> centers, Vector3 upHint)
    {
        int n = centers.Count;
        var frames = new List<(Vector3, Vector3)>(n);
        Vector3 prevUp = upHint;
        for (int k = 0; k < n; k++)
        {
            // Central difference inside the curve, one-sided at the two ends; coincident
            // neighbours fall back to +z below.
            Vector3 a = centers[Math.Max(k - 1, 0)], b = centers[Math.Min(k + 1, n - 1)];
            Vector3 t = b - a;
            t = t.LengthSquared() > 1e-14f ? Vector3.Normalize(t) : Vector3.UnitZ;
            Vector3 up = prevUp - t * Vector3.Dot(prevUp, t);
            // The carried up has vanished because it ran along the tangent, so take a world axis
            // that is not nearly parallel to it.
            if (up.LengthSquared() < 1e-8f) up = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            // The fallback axis is not yet perpendicular to t, so project again before
            // normalizing.
            up = Vector3.Normalize(up - t * Vector3.Dot(up, t));
            Vector3 side = Vector3.Normalize(Vector3.Cross(up, t));
            frames.Add((side, up));
            prevUp = up;
        }
        return frames;
    }

    /// <summary>
    /// Needs at least one point; a single point is returned as it is, and on a tie the earlier
    /// segment wins.
    /// </summary>
    public static Vector3 ClosestPoint(IReadOnlyList<Vector3> polyline, Vector3 p)
    {
        Vector3 best = polyline[0];
        float bestD = float.MaxValue;
        for (int i = 0; i + 1 < polyline.Count; i++)
        {
            Vector3 q = ClosestOnSegment(polyline[i], polyline[i + 1], p, out _);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    /// <summary>
    /// t is the clamped position along the segment, 0 at a and 1 at b; a segment of almost no
    /// length gives t = 0.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p, out float t)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 > 1e-14f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * t;
    }

    /// <summary>
    /// The edges must differ, since their difference is the divisor. With edges 0 and 1, x = 0.25
    /// gives 0.0625 * 2.5 = 0.156.
    /// </summary>
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
