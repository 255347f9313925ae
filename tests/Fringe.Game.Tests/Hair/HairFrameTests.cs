/*
 * Checks what the hair component computes and draws, by stepping a small TestWorld and reading
 * back GPU buffers or rendered pixels. The first three tests only call static functions. The
 * others take a HairGpu lease, then create a world, add hair to a host mesh through HairScene.Add,
 * step it, and only then read. Floats and Guide decode the flat buffers, which hold 44 floats per
 * host vertex for guides and 292 per record for strands. FrameCalls and CoveredPixels create their
 * own worlds, so their callers hold just the lease.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

public class HairFrameTests
{
    /// <summary>
    /// The count is vertices / 64 in whole numbers plus one: 1000 gives 15 + 1 = 16, exactly 64
    /// gives 2, and zero vertices still give one group.
    /// </summary>
    [Theory]
    [InlineData(1000, 16)]
    [InlineData(64, 2)]
    [InlineData(63, 1)]
    [InlineData(0, 1)]
    public void Vertex_kernels_run_in_groups_of_64_plus_one(int vertices, int groups)
        => Assert.Equal(groups, VertexGroups(vertices));

    /// <summary>
    /// The x count follows records / 1024 + 1, so 1023 stays at 1 and 1024 goes to 2.
    /// </summary>
    [Theory]
    [InlineData(2048, 3)]
    [InlineData(100, 1)]
    [InlineData(1023, 1)]
    [InlineData(1024, 2)]
    public void Geometry_runs_1024_records_per_x_group_and_16_y_groups(int records, int x)
        => Assert.Equal((x, 16, 1), GeometryGroups(records));

    [Fact]
    public void Width_profiles_taper_from_root_to_tip_with_taper_capped()
    {
        // WidthProfile writes one width into every fourth float and returns the number of points,
        // so 128 floats hold the longest profile used here, 32 points.
        var w = new float[128];
        Assert.Equal(4, WidthProfile(0, 0.5f, 0.5f, 3f, w));
        // The root width is width * layer width / 1000, so 0.5 * 3 / 1000 = 0.0015. The tip still
        // keeps a tenth of that, although the taper passed is 0.5.
        Assert.Equal(new[] { 0.0015f, 0.00117f, 0.0009f, 0.00015f }, new[] { w[0], w[4], w[8], w[12] }, new Close());
        Assert.Equal(new[] { 0f, 0f, 0f }, w[1..4]);
        Assert.Equal(8, WidthProfile(1, 0.3f, 0.1f, 3f, w));
        // Point 7 of 8 sits at index 28. From a root width of 0.0009, a taper of 0.1 leaves 1 -
        // 0.45 at the tip, which is 0.000495.
        Assert.Equal(0.0009f * (1 - 4.5f * 0.1f), w[28], 6);
        Assert.Equal(32, WidthProfile(5, 1f, 0.2f, 6f, w));
        // This 32-point profile is still at full width at point 11 and falls to 0.006 * 0.2 =
        // 0.0012 at point 31, its tip.
        Assert.Equal(0.006f, w[11 * 4], 6);
        Assert.Equal(0.006f * (1 - 4f * 0.2f), w[31 * 4], 6);
    }

    /// <summary>
    /// Compares floats within 1e-7, as computed widths need not be bit-equal to the literals. The
    /// hash is constant because values that count as equal must not hash apart.
    /// </summary>
    private sealed class Close : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-7f;
        public int GetHashCode(float v) => 0;
    }

    private static float[] Floats(GraphicsBuffer b) => HairScene.Read<float>(b);

    /// <summary>
    /// The four points of a guide start at offsets 0, 6, 12 and 18, from root to tip. The tip of
    /// vertex 2 therefore starts at float 2 * 44 + 18 = 106.
    /// </summary>
    private static Vector3 Guide(float[] g, int vertex, int offset) => new(g[vertex * 44 + offset], g[vertex * 44 + offset + 1], g[vertex * 44 + offset + 2]);

    /// <summary>
    /// Builds the same layer twice, first with the share of strands that Low draws and then with
    /// every strand, and compares the tips. A drawn strand must be bit for bit the same in both;
    /// one that differs was left out of the first build.
    /// </summary>
    [Theory]
    [InlineData(0, 3000)]   // eight strands a record: a share of each record's
    [InlineData(1, 3000)]   // four a record, each built for its clump: a share written
    [InlineData(2, 20000)]  // one a record, past the budget: every few records
    public void Only_the_strands_the_rasteriser_draws_are_built_until_every_strand_is_asked_for(int type, int count)
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var quality = t.World.GetService<HairQuality>();
        quality.Override = HairQualityLevel.Low;
        var f = HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(type), HairSets.Records(count)));
        t.Step();
        float[] share = Floats(f.hairOutBuffer[0]!);
        quality.BuildEveryStrand = true;
        t.Step();
        float[] all = Floats(f.hairOutBuffer[0]!);
        var (strands, points) = FrelmRaster.StrandShape(type);
        // float.MaxValue as the size keeps the reduction for small hair out of the expectation, so
        // only the level and the record count set the step.
        HairDetail detail = HairQuality.DetailFor(HairQualityLevel.Low, type, float.MaxValue, count);
        var (perRecord, recordStep) = FrelmRaster.StrandSubset(strands, detail.StrandStep);
        int strandStep = strands / perRecord;
        Assert.True(detail.StrandStep > 1);
        int drawnSeen = 0, leftOutSeen = 0;
        // 97 is prime, so the sampled records 0, 97, 194 and on run through different remainders
        // of the steps instead of landing on the same one each time.
        for (int r = 0; r < count; r += 97)
            for (int s = 0; s < strands; s++)
            {
                // The strands kept shift from record to record. With four strands and a strandStep
                // of 2, record 0 keeps strands 0 and 2 and record 1 keeps 1 and 3. With a
                // recordStep above 1, the records between its multiples keep none.
                bool drawn = r % recordStep == 0 && s % strandStep == r % strandStep;
                // A record takes 292 floats and a point 9. With the four strands of 8 points of
                // type 1, strand 2 of record 97 has its tip at 97 * 292 + 2 * 72 + 63 = 28531.
                int at = r * 292 + s * points * 9 + (points - 1) * 9;   // the tip, which moves the most
                bool same = share[at] == all[at] && share[at + 1] == all[at + 1] && share[at + 2] == all[at + 2];
                if (drawn) { Assert.True(same, $"record {r} strand {s} is drawn and built"); drawnSeen++; }
                else if (!same) leftOutSeen++;
            }
        // Without this the loop could pass having compared no drawn strand or met none that was
        // left out.
        Assert.True(drawnSeen > 0 && leftOutSeen > 0, $"{drawnSeen} drawn strands checked, {leftOutSeen} left out of the first build");
    }

    /// <summary>
    /// The x packed into f4 is the strand length. At 0.004 a record counts as removed and its flag
    /// stays 0; at 0.5 the flag is 1. With 1024 records per x group, 3000 also reach past the first
    /// group.
    /// </summary>
    [Fact]
    public void Every_record_of_a_large_layer_is_built_and_removed_records_are_not()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        t.World.GetService<HairQuality>().BuildEveryStrand = true; // every strand is read back
        var records = HairSets.Records(3000);
        for (int i = 0; i < records.Count; i++)
        {
            hairStruct h = records[i];
            h.f4 = FrelmMath.VectorPackedToFloat(i % 7 == 0 ? 0.004f : 0.5f, 0.2f, 0.3f);
            records[i] = h;
        }
        var f = HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(1), records));
        t.Step();
        float[] state = Floats(f.hairOutBuffer[0]!);
        for (int i = 0; i < records.Count; i++)
        {
            // Floats 288 and 290 of a record hold integers, the strand count and the flag, so
            // their bits are reinterpreted and not converted.
            uint flags = BitConverter.SingleToUInt32Bits(state[i * 292 + 290]);
            Assert.True(flags == (i % 7 == 0 ? 0u : 1u), $"record {i} flags {flags}");
            if (flags == 1) Assert.Equal(4u, BitConverter.SingleToUInt32Bits(state[i * 292 + 288]));
        }
        // Widths reach the strand state as the profile gives them.
        var w = new float[128];
        WidthProfile(1, 0.3f, 0.2f, 3f, w);
        // Record 1 is the first one not removed, and value 6 of its point 4 is the width. The
        // arguments given to WidthProfile must match what the HairSets layer and records carry.
        Assert.Equal(w[4 * 4], state[1 * 292 + 4 * 9 + 6], 6);
    }

    /// <summary>
    /// Runs eight simulated seconds, then half a second more, and demands that no guide point moves
    /// by 0.0001 or more in between. Several time steps are tried because a simulation can settle
    /// at one step length and jitter at another.
    /// </summary>
    [Theory]
    [InlineData(1f / 1000f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 10f)]
    public void Guides_on_a_still_head_come_to_rest_at_any_frame_time(float dt)
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld(timeStep: dt);
        var f = HairScene.Add(HairScene.StaticHost(PrimitiveMeshes.Sphere(0.1f, 16, 12)), (HairSets.Layer(1) with { gravity = 0.03f }, HairSets.Records(10)));
        t.RunFor(8f);
        float[] a = Floats(f.vertexBufferOutCompute!);
        t.RunFor(0.5f);
        float[] b = Floats(f.vertexBufferOutCompute!);
        float most = 0f;
        for (int v = 0; v < f.meshVertexNum; v++)
        {
            for (int k = 0; k < 4; k++)
            {
                Vector3 pa = Guide(a, v, k * 6), pb = Guide(b, v, k * 6);
                Assert.True(float.IsFinite(pb.X) && float.IsFinite(pb.Y) && float.IsFinite(pb.Z));
                most = MathF.Max(most, Vector3.Distance(pa, pb));
            }
            // Segments keep their length; the root sits on its vertex.
            Assert.InRange(Vector3.Distance(Guide(b, v, 6), Guide(b, v, 0)), 0.039f, 0.0401f);
            Assert.Equal(f.vertexBuffer![v].pos, Guide(b, v, 0));
        }
        Assert.True(most < 1e-4f, $"guides still move {most} per half second");
        // Gravity has bent the guides of the sphere's equator down.
        int side = Array.FindIndex(f.vertexBuffer!, x => MathF.Abs(x.norm.Y) < 0.05f);
        // The normal at the equator is nearly horizontal, so the guide starts out sideways and its
        // sag shows as a tip below the root.
        Assert.True(Guide(b, side, 18).Y < Guide(b, side, 0).Y - 0.005f);
    }

    [Fact]
    public void A_sudden_turn_swings_the_guides_and_they_stay_sound()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        GameObject hair = HairScene.StaticHost(PrimitiveMeshes.Sphere(0.1f, 16, 12));
        var f = HairScene.Add(hair, (HairSets.Layer(1), HairSets.Records(10)));
        t.RunFor(2f);
        float[] rest = Floats(f.vertexBufferOutCompute!);
        hair.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        t.Step();
        float[] swung = Floats(f.vertexBufferOutCompute!);
        // The rotation about Y carries a vertex facing -Z a quarter turn sideways, so its old and
        // new guide directions are at right angles and a lag shows clearly.
        int v = Array.FindIndex(f.vertexBuffer!, x => x.norm.Z < -0.95f);
        Vector3 root = Guide(swung, v, 0), tip = Guide(swung, v, 18);
        Vector3 normalNow = Vector3.TransformNormal(f.vertexBuffer![v].norm, hair.Transform.LocalToWorldMatrix);
        // The root followed the turn at once, the tip lags behind it.
        Assert.Equal(Vector3.Transform(f.vertexBuffer[v].pos, hair.Transform.LocalToWorldMatrix).X, root.X, 4);
        Assert.True(Vector3.Dot(Vector3.Normalize(tip - root), normalNow) < 0.99f);
        // Rounded to one decimal, so lengths from about 0.05 to 0.15 pass while the guide is still
        // swinging.
        Assert.Equal(0.12f, Vector3.Distance(tip, root), 1);
        Assert.NotEqual(Guide(rest, v, 18), tip);
        t.RunFor(3f);
        float[] settled = Floats(f.vertexBufferOutCompute!);
        Assert.True(Vector3.Dot(Vector3.Normalize(Guide(settled, v, 18) - Guide(settled, v, 0)), normalNow) > 0.9f);
    }

    [Fact]
    public void Skinning_and_blend_shapes_move_the_roots_with_the_mesh()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var hair = new GameObject("hair");
        var bone = new GameObject("bone", hair.Transform).Transform;
        Mesh m = PrimitiveMeshes.Plane(1f, 1);
        // Each vertex hangs fully on bone 0 with an identity bind pose, so moving the bone by 5
        // along Z moves each root by exactly that.
        m.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f), m.VertexCount).ToArray();
        m.BindPoses = [Matrix4x4.Identity];
        m.AddBlendShape("up", Enumerable.Repeat(new Vector3(0, 1, 0), m.VertexCount).ToArray());
        m.AddBlendShape("side", Enumerable.Repeat(new Vector3(1, 0, 0), m.VertexCount).ToArray());
        // This shape gets a weight of 100 below, yet the expected roots show no shift of 9 along
        // Z: only the first two shapes reach the hair.
        m.AddBlendShape("never", Enumerable.Repeat(new Vector3(0, 0, 9), m.VertexCount).ToArray());
        var body = new GameObject("body", hair.Transform);
        var skin = body.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = m; r.Bones = [bone]; });
        var f = HairScene.Add(hair, (HairSets.Layer(1), HairSets.Records(2)));
        bone.Position = new Vector3(0, 0, 5);
        // Weights are percentages: 50 of the first shape adds 0.5 to y and 100 of the second adds
        // 1 to x, which with the bone gives (1, 0.5, 5).
        skin.SetBlendShapeWeight(0, 50f);
        skin.SetBlendShapeWeight(1, 100f);
        skin.SetBlendShapeWeight(2, 100f);
        t.Step(2);
        float[] g = Floats(f.vertexBufferOutCompute!);
        for (int v = 0; v < m.VertexCount; v++)
            Assert.Equal(m.Vertices[v] + new Vector3(1, 0.5f, 5), Guide(g, v, 0));
        float[] rest = Floats(f.vertexBufferToShader!);
        Assert.Equal(m.Vertices[0].X + 1f, rest[0], 5);

        // A host that keeps still is posed once; a bone or a weight that moves poses it again.
        int posed = f.PoseCount;
        t.Step(3);
        Assert.Equal(posed, f.PoseCount);
        bone.Position = new Vector3(0, 0, 6);
        t.Step();
        Assert.Equal(posed + 1, f.PoseCount);
        skin.SetBlendShapeWeight(0, 0f);
        // Two steps after the weight change still add a single pose, as the second step finds
        // nothing new.
        t.Step(2);
        Assert.Equal(posed + 2, f.PoseCount);
        g = Floats(f.vertexBufferOutCompute!);
        for (int v = 0; v < m.VertexCount; v++)
            Assert.Equal(m.Vertices[v] + new Vector3(1, 0f, 6), Guide(g, v, 0));
    }

    [Fact]
    public void A_static_host_moves_its_roots_with_its_transform()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        GameObject hair = HairScene.StaticHost();
        hair.Transform.Position = new Vector3(3, 0, 0);
        hair.Transform.LocalScale = new Vector3(2f);
        var f = HairScene.Add(hair, (HairSets.Layer(1), HairSets.Records(2)));
        t.Step();
        Assert.Null(f.skinBufferToShader);
        float[] g = Floats(f.vertexBufferOutCompute!);
        // The root is the mesh position doubled by the scale and then moved by 3 along X; vertex 7
        // is an arbitrary pick.
        Assert.Equal(new Vector3(3, 0, 0) + f.vertexBuffer![7].pos * 2f, Guide(g, 7, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_layer_covers_its_scalp_on_screen_and_removed_records_draw_nothing(bool triangles)
    {
        using var gpu = HairGpu.Acquire();
        int covered = CoveredPixels(0.6f, triangles, out int without);
        // 0.003 is shorter than the 0.004 that already counts as removed, so this picture must
        // match its own bare scene to the pixel.
        int removed = CoveredPixels(0.003f, triangles, out int without2);
        Assert.True(covered > without + 3000, $"hair covers {covered} pixels, the bare scene {without}");
        Assert.Equal(without2, removed);
    }

    [Fact]
    public void The_rasteriser_draws_hair_in_the_frame_it_is_built()
    {
        // The build waits for the camera's opaque draws; it must still come before the hair is drawn.
        using var gpu = HairGpu.Acquire();
        // One frame instead of the default two, so hair that only appeared from its second frame
        // on would fail here.
        int covered = CoveredPixels(0.6f, triangles: false, out int without, frames: 1);
        Assert.True(covered > without + 3000, $"hair covers {covered} pixels in its first frame, the bare scene {without}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Draws_and_dispatches_per_frame_do_not_grow_with_the_record_count(bool triangles)
    {
        using var gpu = HairGpu.Acquire();
        var few = FrameCalls(400, triangles);
        var many = FrameCalls(4000, triangles);
        Assert.Equal(few, many);
    }

    /// <summary>Draw calls and rasteriser dispatches of a frame with a scalp of <paramref name="records"/> medium and short records.</summary>
    private static (int Draws, int Dispatches) FrameCalls(int records, bool triangles)
    {
        using var t = new TestWorld();
        t.World.GetService<HairQuality>().UseTriangles = triangles;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => c.FieldOfView = 50f);
        cam.Transform.Position = new Vector3(0, 0.8f, -0.9f);
        cam.Transform.LookAt(Vector3.Zero);
        Mesh plane = PrimitiveMeshes.Plane(0.6f, 6);
        GameObject hair = HairScene.StaticHost(plane);
        var medium = GenerateLayer(plane.Vertices, plane.GetTriangles(0), 1, records, 60, Color.White, Color.White, Color.White, new GameRandom(3), out _);
        var shortHair = GenerateLayer(plane.Vertices, plane.GetTriangles(0), 0, records, 60, Color.White, Color.White, Color.White, new GameRandom(4), out _);
        HairScene.Add(hair, (HairSets.Layer(1), medium), (HairSets.Layer(0), shortHair));
        // The counters are read after the second step, past the frame in which the hair is first
        // built.
        t.Step(2);
        return (t.World.GetService<RenderSystem>().DrawCalls, t.World.GetService<FrelmRaster>().LastDispatchCount);
    }

    /// <summary>Pixels not of the background colour when a plane of hair is seen from above.</summary>
    private static int CoveredPixels(float length, bool triangles, out int bare, int frames = 2)
    {
        using var t = new TestWorld();
        t.World.GetService<HairQuality>().UseTriangles = triangles;
        using var target = new RenderTexture(128, 128);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => { c.TargetTexture = target; c.FieldOfView = 50f; c.ClearColor = new Color(0, 0, 1); });
        cam.Transform.Position = new Vector3(0, 0.8f, -0.9f);
        cam.Transform.LookAt(Vector3.Zero);
        new GameObject("light").AddComponent<Light>().Transform.Rotation = Rotations.Euler(50, 0, 0);
        // Camera and light stay the same for both counts, so the difference comes from the hair
        // object added in between.
        t.Step();
        bare = Count(target);

        Mesh plane = PrimitiveMeshes.Plane(0.6f, 6);
        GameObject hair = HairScene.StaticHost(plane);
        var gen = GenerateLayer(plane.Vertices, plane.GetTriangles(0), 1, 4000, (int)(length * 100), new Color(0.9f, 0.6f, 0.2f),
            new Color(0.9f, 0.6f, 0.2f), new Color(0.9f, 0.6f, 0.2f), new GameRandom(2), out _);
        // The length goes to GenerateLayer in whole hundredths, where 0.003 becomes 0. The exact
        // length is therefore packed into f4 afterwards, with y and z, the first root's weights,
        // carried over.
        for (int i = 0; i < gen.Count; i++) gen[i] = gen[i] with { f4 = FrelmMath.VectorPackedToFloat(length, FrelmMath.UnpackVectorFromFloat(gen[i].f4).Y, FrelmMath.UnpackVectorFromFloat(gen[i].f4).Z) };
        HairScene.Add(hair, (HairSets.Layer(1) with { hairMaxLength = 4f, hairWidth = 1f }, gen));
        t.Step(frames);
        return Count(target);
    }

    private static int Count(RenderTexture target)
    {
        byte[] px = target.ReadPixels();
        int n = 0;
        // A pixel takes four bytes and is background when it is close to the pure blue clear
        // colour; the margin of 10 allows for rounding.
        for (int i = 0; i < px.Length; i += 4)
            if (!(px[i] < 10 && px[i + 1] < 10 && px[i + 2] > 245)) n++;
        return n;
    }
}
