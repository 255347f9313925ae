/*
 * Times a triangle hierarchy on a generated mesh: first how long a build takes, then how long a
 * ray cast takes through it and by testing every triangle. One fixed set of rays serves both ray
 * measurements, the exhaustive one using only its first few hundred. Hit counts are printed beside
 * the times, so a cast that finds too little shows up next to its speed. The closing ratios relate
 * the two casts, and the build to a cast, all within one run.
 */
using System.Diagnostics;
using System.Numerics;
using Fringe.Engine.Physics;

namespace Fringe.Bench;

/// <summary>Ray casts against a mesh hierarchy versus testing every triangle, and hierarchy rebuild cost.</summary>
public static class PhysicsBench
{
    public static void Run()
    {
        (Vector3[] v, int[] tris) = SphereMesh(100, 100); // 20,000 triangles, 10,201 vertices
        var bvh = new TriangleBvh();
        var sw = Stopwatch.StartNew();
        bvh.Build(v, tris);
        double firstMs = sw.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 40; i++) bvh.Build(v, tris); // let the JIT reach its optimised tier

        // Averaged over 50 rebuilds of the same instance, after the untimed rounds above, so the
        // first build's start-up cost stays out of the mean.
        const int builds = 50;
        sw.Restart();
        for (int i = 0; i < builds; i++) bvh.Build(v, tris);
        double buildMs = sw.Elapsed.TotalMilliseconds / builds;

        // The fixed seed repeats the same rays from run to run, which keeps the hit counts
        // comparable.
        var rng = new Random(3);
        const int rays = 20000;
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            // Origins lie at distance 3 from the centre while the mesh reaches at most 1.05, so
            // each ray starts outside it.
            origins[i] = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)) * 3f;
            // Targets fall in a cube of half side 0.5, whose corners are about 0.87 from the
            // centre; the surface radius is at least 0.95, so rays aim at the interior.
            Vector3 target = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            dirs[i] = Vector3.Normalize(target - origins[i]);
        }

        int hits = 0;
        sw.Restart();
        for (int i = 0; i < rays; i++)
            if (bvh.Raycast(origins[i], dirs[i], float.PositiveInfinity, false, out _, out _, out _, out _)) hits++;
        double bvhUs = sw.Elapsed.TotalMilliseconds * 1000.0 / rays;

        // Far fewer rays here, because each one tests all 20,000 triangles: 400 rays already make
        // 8 million tests.
        const int bruteRays = 400;
        int bruteHits = 0;
        sw.Restart();
        for (int i = 0; i < bruteRays; i++)
        {
            // Keeps the nearest distance so far; if it is still infinite after the last triangle,
            // the ray missed.
            float best = float.PositiveInfinity;
            for (int k = 0; k < tris.Length; k += 3)
            {
                Vector3 a = v[tris[k]];
                if (Geometry.RayTriangle(origins[i], dirs[i], a, v[tris[k + 1]] - a, v[tris[k + 2]] - a, false, out float t, out _, out _) && t < best)
                    best = t;
            }
            if (best < float.PositiveInfinity) bruteHits++;
        }
        double bruteUs = sw.Elapsed.TotalMilliseconds * 1000.0 / bruteRays;

        Console.WriteLine($"mesh: {tris.Length / 3} triangles, {v.Length} vertices, {bvh.NodeCount} nodes");
        Console.WriteLine($"hierarchy build:         {buildMs,9:F3} ms  (first, unoptimised JIT: {firstMs:F1} ms)");
        Console.WriteLine($"ray, hierarchy:          {bvhUs,9:F3} us  ({hits}/{rays} hit)");
        Console.WriteLine($"ray, every triangle:     {bruteUs,9:F3} us  ({bruteHits}/{bruteRays} hit)");
        Console.WriteLine($"ratio brute / hierarchy: {bruteUs / bvhUs,9:F1} x");
        // Rays that cost as much as one rebuild: a 2 ms build and a 2 us ray would give 1000.
        Console.WriteLine($"ratio build / ray:       {buildMs * 1000.0 / bvhUs,9:F0} rays per build");
    }

    /// <summary>
    /// Makes (rings + 1) * (segments + 1) vertices and 2 * rings * segments triangles. The last
    /// column repeats the first at the seam, so quads there need no index wrap-around.
    /// </summary>
    private static (Vector3[], int[]) SphereMesh(int rings, int segments)
    {
        var verts = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                // A slightly lumpy head so boxes are not all alike.
                float radius = 1f + 0.05f * MathF.Sin(5f * theta) * MathF.Sin(3f * phi);
                verts.Add(radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Corners of one grid cell: a and b on ring r, c and d on the next. With 100
                // segments a row is 101 long, so r = 1, s = 2 gives 103, 104, 204, 205.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                tris.AddRange([a, b, c, b, d, c]);
            }
        return (verts.ToArray(), tris.ToArray());
    }
}
