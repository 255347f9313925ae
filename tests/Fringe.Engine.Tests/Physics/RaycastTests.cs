/*
 * Tests raycasts against single colliders and whole scenes, and the triangle hierarchy beneath
 * mesh colliders. Most tests open a TestWorld, place colliders with the fixtures and query through
 * the static GamePhysics, which answers for the current world. Expected distances are worked out
 * from the geometry. The hierarchy test needs no world: it compares TriangleBvh with a plain loop
 * over the triangles.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;
using static Fringe.Engine.Tests.PhysicsTests.PhysicsFixtures;

namespace Fringe.Engine.Tests.PhysicsTests;

public class RaycastTests
{
    /// <summary>
    /// Starts at the origin with a unit direction along +z, so a hit's distance equals its z.
    /// </summary>
    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// The shapes are centred at z = 5. The solid ones reach 0.5 towards the ray and are hit at
    /// 4.5; the quad has no depth and is hit at 5.
    /// </summary>
    [Theory]
    // kind, where the ray should enter along +z from the origin
    [InlineData("sphere", 4.5f)]
    [InlineData("box", 4.5f)]
    [InlineData("capsule", 4.5f)]
    [InlineData("mesh", 5f)]
    public void Ray_hits_every_collider_kind_on_its_surface(string kind, float distance)
    {
        using var t = new TestWorld();
        Vector3 at = new(0, 0, 5);
        Collider c = kind switch
        {
            "sphere" => Make<SphereCollider>("s", at, s => s.Radius = 0.5f),
            "box" => Make<BoxCollider>("b", at),
            // Lying along x, so the ray meets the curved side.
            "capsule" => Make<CapsuleCollider>("c", at, c => { c.Radius = 0.5f; c.Height = 3f; c.Direction = 0; }),
            _ => Make<MeshCollider>("m", at, m => m.SharedMesh = Quad()),
        };

        Assert.True(GamePhysics.Raycast(Forward, out RaycastHit hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(distance, hit.Point.Z, 4);
        // The normal faces back along the ray, towards its origin.
        Assert.Equal(-1f, hit.Normal.Z, 4);
        // The quad's first triangle covers its centre. Colliders without triangles report -1.
        Assert.Equal(kind == "mesh" ? 0 : -1, hit.TriangleIndex);
    }

    [Fact]
    public void Mesh_hit_reports_triangle_barycentric_and_texture_coordinate()
    {
        using var t = new TestWorld();
        Mesh quad = Quad();
        Make<MeshCollider>("m", new Vector3(0, 0, 2), m => m.SharedMesh = quad);
        // (0.3, -0.2) lies in the second triangle (0, 2, 3).
        Assert.True(GamePhysics.Raycast(new Ray(new Vector3(0.3f, -0.2f, 0), Vector3.UnitZ), out RaycastHit hit));

        // Triangle 1 takes entries 3 to 5 of the index array, which the weighted sum below relies
        // on.
        Assert.Equal(1, hit.TriangleIndex);
        int[] tris = quad.Triangles;
        Vector3 b = hit.BarycentricCoordinate;
        Assert.Equal(1f, b.X + b.Y + b.Z, 5);
        // X, Y and Z weigh the triangle's first, second and third corner in that order; a
        // different order would give another point.
        Vector3 local = quad.Vertices[tris[3]] * b.X + quad.Vertices[tris[4]] * b.Y + quad.Vertices[tris[5]] * b.Z;
        Assert.Equal(0.3f, local.X, 5);
        Assert.Equal(-0.2f, local.Y, 5);
        // The quad's texture coordinates are its local position plus 0.5, so (0.3, -0.2) maps to
        // (0.8, 0.3).
        Assert.Equal(0.8f, hit.TextureCoord.X, 5);
        Assert.Equal(0.3f, hit.TextureCoord.Y, 5);
    }

    [Fact]
    public void Mesh_back_faces_are_skipped_unless_asked()
    {
        using var t = new TestWorld();
        Make<MeshCollider>("m", new Vector3(0, 0, 2), m => m.SharedMesh = Quad());
        // Starts beyond the quad and looks back, so it meets the side facing +z.
        var fromBehind = new Ray(new Vector3(0, 0, 4), -Vector3.UnitZ);
        Assert.False(GamePhysics.Raycast(fromBehind, out _));
        GamePhysics.Current.QueriesHitBackfaces = true;
        Assert.True(GamePhysics.Raycast(fromBehind, out RaycastHit hit));
        // The reported normal is turned towards the ray: +z, although the quad's front faces -z.
        Assert.Equal(1f, hit.Normal.Z, 5);
    }

    /// <summary>
    /// The spheres on the axis are entered at 2.5 (a), 5.5 (b), 8.5 (c) and 11.5 (d). A limit of
    /// 6.6 therefore keeps a and b, and a mask of layer 0 alone keeps a and c. When the buffer is
    /// too small, the nearest hits are the ones kept.
    /// </summary>
    [Theory]
    // buffer size, max distance, mask of layers 0 and 3 or only 0, expected names nearest first
    [InlineData(5, 100f, true, "a,b,c,d")]
    [InlineData(2, 100f, true, "a,b")]
    [InlineData(5, 6.6f, true, "a,b")]
    [InlineData(5, 100f, false, "a,c")]
    [InlineData(1, 100f, false, "a")]
    public void Buffer_holds_nearest_hits_within_mask_and_distance(int size, float maxDistance, bool withLayer3, string expected)
    {
        using var t = new TestWorld();
        // Registered out of distance order on purpose.
        Make<SphereCollider>("c", new Vector3(0, 0, 9), s => s.Radius = 0.5f);
        Make<SphereCollider>("a", new Vector3(0, 0, 3), s => s.Radius = 0.5f);
        Make<SphereCollider>("d", new Vector3(0, 0, 12), s => s.Radius = 0.5f).GameObject.Layer = 3;
        Make<SphereCollider>("b", new Vector3(0, 0, 6), s => s.Radius = 0.5f).GameObject.Layer = 3;
        // Its centre is 3 to the side with radius 0.5, so the ray passes it by.
        Make<SphereCollider>("off", new Vector3(3, 0, 4), s => s.Radius = 0.5f);

        var results = new RaycastHit[size];
        int mask = withLayer3 ? (1 << 0) | (1 << 3) : 1 << 0;
        int n = GamePhysics.RaycastNonAlloc(Forward, results, maxDistance, mask);

        // Only the first n entries are filled; the rest of the buffer must not be read as hits.
        Assert.Equal(expected, string.Join(",", results.Take(n).Select(h => h.Collider!.Name)));
    }

    [Fact]
    public void Disabled_colliders_and_triggers_when_ignored_are_not_hit()
    {
        using var t = new TestWorld();
        var near = Make<SphereCollider>("near", new Vector3(0, 0, 2), s => s.IsTrigger = true);
        var mid = Make<BoxCollider>("mid", new Vector3(0, 0, 4));
        Make<BoxCollider>("far", new Vector3(0, 0, 6));
        mid.Enabled = false;

        // Triggers count as hits unless the query says otherwise, so the nearest collider wins
        // here.
        Assert.True(GamePhysics.Raycast(Forward, out RaycastHit hit));
        Assert.Same(near, hit.Collider);
        // With triggers ignored the ray passes near, then mid because it is disabled, and reaches
        // far.
        Assert.True(GamePhysics.Raycast(Forward, out hit, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("far", hit.Collider!.Name);
    }

    [Fact]
    public void Mesh_collider_follows_its_transform_and_rebuilds_when_the_mesh_changes()
    {
        using var t = new TestWorld();
        Mesh quad = Quad();
        var mc = Make<MeshCollider>("m", new Vector3(0, 0, 3), m => m.SharedMesh = quad);
        // Scaling is needed for the hit: the ray meets the turned quad about 1.41 from its centre,
        // inside the scaled half width of 2 but outside the original 0.5.
        mc.Transform.LocalScale = new Vector3(4, 4, 4);
        mc.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4); // face turned 45 degrees

        Assert.True(GamePhysics.Raycast(new Ray(new Vector3(1, 0, 0), Vector3.UnitZ), out RaycastHit hit));
        Assert.Equal(2f, hit.Distance, 4); // the plane x + z = 3 through the centre
        Assert.Equal(MathF.Sqrt(0.5f), -hit.Normal.Z, 4);
        // Read after the first query, so the initial build is already counted and the check below
        // sees only the rebuild caused by the new vertices.
        int builds = mc.BuildCount;

        // Pushing the quad back by a quarter local unit (1 world unit along its normal) moves the hit.
        quad.Vertices = quad.Vertices.Select(v => v + new Vector3(0, 0, 0.25f)).ToArray();
        Assert.True(GamePhysics.Raycast(new Ray(new Vector3(1, 0, 0), Vector3.UnitZ), out hit));
        Assert.Equal(builds + 1, mc.BuildCount);
        // Moving the plane 1 unit along its normal turns x + z = 3 into x + z = 3 + sqrt(2). At x
        // = 1 that gives z = 2 + sqrt(2).
        Assert.Equal(2f + MathF.Sqrt(2f), hit.Distance, 4);

        // In-place edits need an explicit rebuild.
        Vector3[] v = quad.Vertices;
        // Writes into the array without assigning Vertices again. With z back at 0 the plane is x
        // + z = 3 once more, hence the distance of 2 after Rebuild.
        for (int i = 0; i < v.Length; i++) v[i].Z = 0;
        mc.Rebuild();
        Assert.True(GamePhysics.Raycast(new Ray(new Vector3(1, 0, 0), Vector3.UnitZ), out hit));
        Assert.Equal(2f, hit.Distance, 4);
    }

    /// <summary>
    /// Uses the slow answer as the reference: 500 rays against a sphere of 40 * 60 * 2 = 4800
    /// triangles, with a fixed seed so that a failure can be repeated.
    /// </summary>
    [Fact]
    public void Hierarchy_answers_the_same_as_testing_every_triangle()
    {
        Mesh mesh = Sphere(40, 60);
        var bvh = new TriangleBvh();
        int[] tris = mesh.Triangles;
        Vector3[] v = mesh.Vertices;
        bvh.Build(v, tris);
        var rng = new Random(7);
        int hits = 0;
        for (int i = 0; i < 500; i++)
        {
            // Origins lie within 3 of the centre on each axis, so some start inside the sphere.
            // Targets lie within 0.75 on each axis, which aims most rays at it while leaving room
            // for misses.
            Vector3 o = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 6f;
            Vector3 target = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 1.5f;
            Vector3 d = Vector3.Normalize(target - o);
            // Odd rays accept back faces and even ones do not, so both modes are covered.
            bool backfaces = (i & 1) == 1;
            bool got = bvh.Raycast(o, d, float.PositiveInfinity, backfaces, out float tb, out int tri, out _, out _);
            float best = float.PositiveInfinity;
            int bestTri = -1;
            for (int k = 0; k < tris.Length / 3; k++)
            {
                Vector3 a = v[tris[3 * k]];
                // The strict comparison keeps the lowest index on a tie, while the hierarchy may
                // visit the triangles in another order.
                if (Geometry.RayTriangle(o, d, a, v[tris[3 * k + 1]] - a, v[tris[3 * k + 2]] - a, backfaces, out float tt, out _, out _) && tt < best)
                { best = tt; bestTri = k; }
            }
            Assert.Equal(bestTri >= 0, got);
            if (!got) continue;
            hits++;
            Assert.Equal(best, tb, 4);
            if (tri != bestTri) Assert.Equal(best, tb, 5); // a shared edge may name either triangle
        }
        // Guards against a test that passes because nearly all rays miss and the distances are
        // hardly compared.
        Assert.True(hits > 200);
    }

    [Fact]
    public void Collider_bounds_contain_points_inside_the_shape()
    {
        using var t = new TestWorld();
        var box = Make<BoxCollider>("b", new Vector3(1, 2, 3), b => b.Size = new Vector3(2, 1, 1));
        // A box of width 2 centred at x = 1 spans 0 to 2, and in y it spans 1.5 to 2.5.
        Assert.True(box.Bounds.Contains(new Vector3(1.9f, 2.4f, 3)));
        Assert.False(box.Bounds.Contains(new Vector3(2.1f, 2, 3)));
        // Eight rings and segments put a vertex at (1, 0, 0), so the coarse mesh still reaches the
        // full radius on x.
        var mesh = Make<MeshCollider>("m", new Vector3(0, 0, 0), m => m.SharedMesh = Sphere(8, 8));
        Assert.True(mesh.Bounds.Contains(new Vector3(0.9f, 0, 0)));
        Assert.False(mesh.Bounds.Contains(new Vector3(1.1f, 0, 0)));
    }
}
