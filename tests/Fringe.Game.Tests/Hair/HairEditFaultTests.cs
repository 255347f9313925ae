/*
 * Tests the hair editor at its limits: planting and density blocks that resize a layer, the start
 * and end of an editing phase, unusable brush input, and saving. Many tests build a
 * HairEditFixture, send brush steps through EditHairs by way of Stroke, and compare the records
 * read back from the GPU buffer before and after. Tests that need a skinned, mismatched or empty
 * layer setup build their own TestWorld, step a frame and then call EditorStartEditHairs before
 * they brush. The counters editorStartHairNum and totalHairNum are checked beside the buffer,
 * because the next planted record depends on them.
 */
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

/// <summary>Planting, density, the editing phase, bad input, and the faults mended around them.</summary>
[Trait("Needs", "Gpu")]
public class HairEditFaultTests
{
    /// <summary>
    /// The vertex buffer holds 44 floats for each host vertex, with the position in the first
    /// three, so vertex 2 starts at float 88.
    /// </summary>
    private static Vector3 Guide(float[] g, int vertex) => new(g[vertex * 44], g[vertex * 44 + 1], g[vertex * 44 + 2]);

    [Fact]
    public void Skinned_hair_and_its_collision_proxy_put_every_vertex_in_the_same_place_and_nothing_becomes_nan()
    {
        // The lease is taken before the world, so the using declarations, which dispose in reverse
        // order, end the world while the GPU is still held.
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var hair = new GameObject("hair");
        var a = new GameObject("a", hair.Transform).Transform;
        var flat = new GameObject("flat", hair.Transform).Transform;
        a.Position = new Vector3(0, 2, 0);
        // A zero scale gives a matrix without an inverse, and the zero normal set below has no
        // direction, so normalising or inverting either one could yield NaN.
        flat.LocalScale = Vector3.Zero; // a bone scaled to nothing
        Mesh m = PrimitiveMeshes.Plane(1f, 1);
        // 0: bone a with a zero normal; 1: half a, half a bone past the list; 2: no weight; 3: the flat bone.
        m.BoneWeights = [new BoneWeight(0, 1f), new BoneWeight(0, 0.5f, 9, 0.5f), default, new BoneWeight(1, 1f)];
        // With identity bind poses a bone's world matrix alone places its vertices, so the
        // expected positions can be worked out by hand: bone a adds 2 to Y.
        m.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        Vector3[] normals = m.Normals;
        normals[0] = Vector3.Zero;
        m.Normals = normals;
        var body = new GameObject("body", hair.Transform);
        // The body is moved and turned while bone a is not. Skinned vertices must ignore this
        // transform, the unweighted one must follow it, and a mix-up between the two shows as a
        // large distance.
        body.Transform.Position = new Vector3(0, 0, 10);
        body.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        body.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = m; r.Bones = [a, flat]; });
        var f = HairScene.Add(hair, (HairSets.Layer(1), HairSets.Records(4)));
        t.Step(2);
        f.EditorStartEditHairs();
        var proxy = body.GetComponent<FrelmCollisionHelper>()!;

        float[] g = HairScene.Read<float>(f.vertexBufferOutCompute!);
        // This covers the whole buffer, not just the positions, so a NaN in a normal or any other
        // value of a vertex fails too.
        Assert.All(g, x => Assert.True(float.IsFinite(x)));
        for (int v = 0; v < m.VertexCount; v++)
        {
            // The proxy's vertices are local to the body, so they go through its matrix before
            // they are compared with the hair's world positions. If the two differed, a brush ray
            // would hit a surface beside the hair it is meant to edit.
            Vector3 proxyWorld = Vector3.Transform(proxy.mesh!.Vertices[v], body.Transform.LocalToWorldMatrix);
            Assert.True(Vector3.Distance(proxyWorld, Guide(g, v)) < 1e-4f, $"vertex {v}: hair at {Guide(g, v)}, proxy at {proxyWorld}");
        }
        // The unweighted vertex stays with the body; the half-weighted one follows bone a alone.
        Assert.True(Vector3.Distance(Vector3.Transform(m.Vertices[2], body.Transform.LocalToWorldMatrix), Guide(g, 2)) < 1e-4f);
        // The weight of 0.5 has to count as a whole one: the vertex rises by the full 2, where a
        // plain weighted sum would lift it by 0.5 * 2 = 1.
        Assert.True(Vector3.Distance(m.Vertices[1] + new Vector3(0, 2, 0), Guide(g, 1)) < 1e-4f);
    }

    [Fact]
    public void Strand_state_integers_are_written_exactly()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var records = HairSets.Records(3);
        hairStruct removed = records[1];
        // The first packed component is the length, so record 1 becomes a removed record, while
        // the other two still place its root on the triangle.
        removed.f4 = FrelmMath.VectorPackedToFloat(0f, 0.2f, 0.3f);
        records[1] = removed;
        var f = HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(1), records));
        t.Step();
        uint[] state = HairScene.Read<uint>(f.hairOutBuffer[0]!);
        // Each record's state takes 292 uints with these integers at 288 to 290, so record 1's
        // start at 292 + 288 = 580. Reading them as uint compares the stored bits without a float
        // conversion. The third one is 1 for a record with length and 0 for the removed one.
        Assert.Equal(new[] { 4u, 8u, 1u }, state[288..291]);
        Assert.Equal(new[] { 4u, 8u, 0u }, state[(292 + 288)..(292 + 291)]);
    }

    [Fact]
    public void Planting_grows_the_hair_where_the_brush_is_and_later_brushes_reach_it()
    {
        using var x = new HairEditFixture();
        hairStruct[] arrived = x.Read();
        int before = arrived.Length;
        var at = new Vector3(0.11f, 0f, -0.07f);
        // This is the same ray that Stroke will send, cast beforehand to learn which triangle the
        // new record should name.
        Assert.True(GamePhysics.Raycast(x.RayTo(at), out RaycastHit hit, 10f));
        x.Stroke(8, 1f, at);

        hairStruct[] records = x.Read();
        // One plant enlarges the buffer by a whole block. The new record takes the first slot
        // after the 32 held ones, and the rest of the block stays at length 0 but is counted in
        // totalHairNum.
        Assert.Equal(before + StrandDensityBlock, records.Length);
        Assert.Equal(arrived, records[..before]);
        // The counter moves from 32 to 33, which is the slot the second plant further down is
        // found in.
        Assert.Equal(before + 1, x.F.editorStartHairNum);
        hairStruct planted = records[before];
        int[] tris = x.Host.Triangles;
        Assert.Equal(new[] { (uint)tris[3 * hit.TriangleIndex], (uint)tris[3 * hit.TriangleIndex + 1], (uint)tris[3 * hit.TriangleIndex + 2] },
            new[] { planted.v1, planted.v2, planted.v3 });
        // Root rebuilds the position from the triangle and the two packed weights, so the
        // tolerance leaves room for the rounding of those weights.
        Assert.True(Vector3.Distance(x.Root(planted), at) < 2e-3f, $"planted at {x.Root(planted)}, brush at {at}");
        Assert.Equal(0.3f, planted.Length, 3);
        Assert.All(records.Skip(before + 1), h => Assert.True(h.Length == 0f));
        Assert.Equal(records.Length, x.F.totalHairNum);

        // A cut over the planted record reaches it.
        x.F.brushSize = 0.05f;
        x.F.brushIntensity = 40f;
        // Two frames are a press and one drag, and the planted length has to fall from 0.3 to
        // below 0.25.
        x.Stroke(1, -1f, at, frames: 2);
        Assert.True(x.Read()[before].Length < 0.25f);

        // Planting the next record keeps that cut: only the new record goes up to the buffer.
        x.Stroke(8, 1f, new Vector3(-0.3f, 0f, 0.3f));
        hairStruct[] after = x.Read();
        Assert.True(after[before].Length < 0.25f, "the cut was undone by planting");
        Assert.Equal(0.3f, after[before + 1].Length, 3);
    }

    [Fact]
    public void Planting_right_after_a_removal_stroke_keeps_the_removal()
    {
        using var x = new HairEditFixture();
        x.F.brushSize = 0.15f;
        x.F.brushIntensity = 1000f;
        Vector3 gone = x.Root(x.Read()[13]);
        x.Stroke(8, -1f, gone, frames: 2);
        // The flag shows that the removal has reached the buffer but has not been applied yet.
        // Planting has to take it along, or record 13 would get its old length back, and it has to
        // clear the flag.
        Assert.True(x.F.hairBufferHasUnappliedChanges);
        x.Stroke(8, 1f, new Vector3(-0.3f, 0f, 0.3f));
        Assert.Equal(0f, x.Read()[13].Length);
        Assert.False(x.F.hairBufferHasUnappliedChanges);
    }

    /// <summary>A way for the planting brush to come to a layer. The layers hold 32 and 64 records,
    /// so a slot counted in one lies inside the other.</summary>
    private static void Arrive(HairEditFixture x, string way)
    {
        // This point lies in the corner opposite the one the test plants at later, so the two
        // plants land on different triangles.
        var elsewhere = new Vector3(0.3f, 0f, 0.3f);
        switch (way)
        {
            case "nothing planted before":
                break;
            case "a plant, then the larger layer":
                x.Stroke(8, 1f, elsewhere);
                // The plant left the next slot at 33. That was free in the first layer but is
                // occupied in this one, which holds 64 records.
                x.F.editActiveLayerNumber = 1;
                break;
            case "a plant in the larger layer, then back":
                x.F.editActiveLayerNumber = 1;
                x.Stroke(8, 1f, elsewhere);
                // Density is applied while layer 1 is still active, so the count left over from
                // the plant belongs to the larger layer when the brush returns to layer 0 and its
                // 32 records.
                x.F.EditorApplyDensity();
                x.F.editActiveLayerNumber = 0;
                break;
            case "a plant, then a larger set loaded":
                x.Stroke(8, 1f, elsewhere);
                // The new set is a single layer of 96 records, three for each of the 32 triangles,
                // so slot 33 from the plant now lies among live ones.
                x.F.frelmAsset = new RawDataAsset("larger", HairSets.Bytes((x.F.layerPropertisList[0], x.Records(1, null, 3))));
                // The order matters: the old set's buffers are cleared, Init builds the new ones,
                // a frame runs, and then the editing phase is started again for them.
                x.F.ClearBuffers();
                x.F.Init();
                x.T.Step();
                x.F.EditorStartEditHairs();
                break;
            default:
                // An unknown name has to fail here, since it would otherwise run as if nothing had
                // been planted and pass.
                throw new ArgumentException(way);
        }
    }

    [Theory]
    [InlineData("nothing planted before")]
    [InlineData("a plant, then the larger layer")]
    [InlineData("a plant in the larger layer, then back")]
    [InlineData("a plant, then a larger set loaded")]
    public void Planting_adds_a_record_after_those_the_layer_holds_and_writes_over_none(string way)
    {
        using var x = new HairEditFixture(layers: 2);
        Arrive(x, way);
        int layer = x.F.editActiveLayerNumber;
        // Both layers are read after Arrive, so its own plant counts among the records that must
        // survive.
        hairStruct[] held = x.Read(layer);
        // After the larger set is loaded there is a single layer and nothing else to compare.
        // Otherwise 1 - layer gives the other of the two.
        hairStruct[]? other = x.F.layerCount > 1 ? x.Read(1 - layer) : null;
        x.Stroke(8, 1f, new Vector3(-0.3f, 0f, -0.3f));

        hairStruct[] after = x.Read(layer);
        // Live records come first in a layer, and slots at or below RemovedLength follow. The
        // first live ones must be untouched, and exactly one more must appear behind them.
        int live = held.Count(h => h.Length > RemovedLength);
        Assert.True(held.Take(live).SequenceEqual(after.Take(live)), $"{way}: a record the layer held was written over");
        Assert.Equal(1, after.Skip(live).Count(h => h.Length > RemovedLength));
        if (other != null) Assert.Equal(other, x.Read(1 - layer));
    }

    [Theory]
    [InlineData(1, StrandDensityBlock)]
    [InlineData(3, ShapeDensityBlock)]
    public void Adding_density_appends_a_block_of_empty_records_after_the_live_ones(int type, int block)
    {
        using var x = new HairEditFixture(type: type);
        var edited = x.Read();
        // The marker is written to the GPU buffer alone, so finding it after the block is added
        // proves that edits made there are carried into the enlarged buffer.
        edited[0].f1 = 12345u;
        x.F.hairBufferToShader[0]!.SetData(edited);
        x.F.EditorAddDensity();
        hairStruct[] records = x.Read();
        Assert.Equal(32 + block, records.Length);
        // The start index points at the first empty slot, right behind the 32 live records.
        Assert.Equal(32, x.F.editorStartHairNum);
        Assert.Equal(12345u, records[0].f1);
        Assert.Equal(EmptyRecord(), records[32]);
        Assert.True(x.T.Log.Contains("FRELM: new number of hairs or patches in layer: " + (32 + block)));
        // Strand state has a block to spare, so the next planting block needs no new state buffer.
        if (type == 1) Assert.Equal(32 + 2 * block, x.F.hairOutBuffer[0]!.Count);
        else Assert.Equal((32 + block) * QuadsPerCard, x.F.geomIndxBuffer!.Count);
        x.T.Step();
        if (type != 1) return;
        GraphicsBuffer state = x.F.hairOutBuffer[0]!;
        // Applying drops the empty block and adding brings it back, for 32 + block records again.
        // That fits the 32 + 2 * block states already held, so the same buffer object must remain.
        x.F.EditorApplyDensity();
        x.F.EditorAddDensity();
        Assert.Same(state, x.F.hairOutBuffer[0]);
    }

    [Fact]
    public void Applying_density_drops_removed_records_and_keeps_a_layer_with_none_left()
    {
        using var x = new HairEditFixture();
        hairStruct[] records = x.Read();
        // Indices 0, 3, ... 30 are 11 of the 32 records, which leaves 21. Even ones get a length
        // of 0.004 and odd ones 0, so a tiny length has to count as removed just as zero does.
        for (int i = 0; i < records.Length; i++)
            if (i % 3 == 0) records[i].f4 = FrelmMath.VectorPackedToFloat(i % 2 == 0 ? 0.004f : 0f, 0.2f, 0.3f);
        x.F.hairBufferToShader[0]!.SetData(records);
        x.F.EditorApplyDensity();
        // The start index is 32, the count before the drop, while the buffer and totalHairNum come
        // down to 21.
        Assert.Equal(32, x.F.editorStartHairNum);
        Assert.Equal(records.Where((_, i) => i % 3 != 0), x.Read());
        Assert.Equal(21, x.F.totalHairNum);

        var all = x.Read();
        // With every record removed, applying leaves the 21 slots in place, so the layer never
        // ends up with an empty buffer.
        for (int i = 0; i < all.Length; i++) all[i].f4 = 0u;
        x.F.hairBufferToShader[0]!.SetData(all);
        x.F.EditorApplyDensity();
        Assert.Equal(21, x.Read().Length);
    }

    [Fact]
    public void A_card_layer_shrunk_below_the_sorters_range_gets_a_new_sorter_and_keeps_drawing()
    {
        using var x = new HairEditFixture(type: 3);
        x.F.EditorAddDensity(); // 544 records: a sorter for 16,864 quads, which refuses fewer than 2,048
        Assert.True(x.F.bitonicSort!.MIN_ELEMENTS > 32 * QuadsPerCard);
        // Applying drops the 512 empty cards, and the remaining 32 have fewer quads than the
        // present sorter accepts.
        x.F.EditorApplyDensity();
        Assert.Equal(32, x.Read().Length);
        Assert.NotNull(x.F.bitonicSort);
        // The index buffer has to fit the new sorter from both sides: at least its minimum, even
        // though the cards need less, and no more than it was built for.
        Assert.InRange(x.F.geomIndxBuffer!.Count, x.F.bitonicSort!.MIN_ELEMENTS, x.F.bitonicSort.NumElements);
        x.T.Step(2);
        Assert.DoesNotContain(x.T.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_static_host_gets_a_collider_of_its_mesh_on_the_mesh_object_for_the_editing_phase()
    {
        using var x = new HairEditFixture();
        // The collider belongs on the child that carries the mesh. On the manager's own object, a
        // different transform could put it away from the visible surface.
        GameObject scalp = x.F.Transform.Find("scalp")!.GameObject;
        var collider = scalp.GetComponent<MeshCollider>();
        Assert.NotNull(collider);
        Assert.Same(x.Host, collider!.SharedMesh);
        Assert.Null(x.F.GameObject.GetComponent<MeshCollider>());
        Assert.True(x.F.collisionAdded);
        x.F.EditorStopEditHairsAndSave(false);
        x.T.Step();
        Assert.Null(scalp.GetComponent<MeshCollider>());
        Assert.False(x.F.collisionAdded);
    }

    [Fact]
    public void A_skinned_host_freezes_its_animation_for_the_editing_phase_and_gets_it_back()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var hair = new GameObject("hair");
        var animator = hair.AddComponent<Animator>();
        var bone = new GameObject("bone", hair.Transform).Transform;
        Mesh m = PrimitiveMeshes.Plane(1f, 1);
        // Every vertex follows the one bone with full weight, so the body is a valid skinned host
        // with nothing unusual about it.
        m.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f), m.VertexCount).ToArray();
        m.BindPoses = [Matrix4x4.Identity];
        var body = new GameObject("body", hair.Transform);
        body.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = m; r.Bones = [bone]; });
        var f = HairScene.Add(hair, (HairSets.Layer(1), HairSets.Records(2)));
        t.Step();
        f.EditorStartEditHairs();
        // A moving host would carry the hair away from the collision proxy during a stroke, so the
        // animator stays off until the phase ends.
        Assert.False(animator.Enabled);
        Assert.True(body.GetComponent<FrelmCollisionHelper>()!.initialized);
        Assert.NotNull(body.GetComponent<MeshCollider>());
        f.EditorStopEditHairsAndSave(removeCollider: true);
        t.Step();
        Assert.True(animator.Enabled);
        Assert.Null(body.GetComponent<FrelmCollisionHelper>());
        Assert.Null(body.GetComponent<MeshCollider>());
    }

    [Fact]
    public void Planting_on_a_triangle_past_the_host_mesh_is_refused_with_a_log_line()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        // The host has 2 triangles, its collider 32: hits past the host's triangles cannot be planted.
        GameObject hair = HairScene.StaticHost(PrimitiveMeshes.Plane(1f, 1));
        hair.Transform.Find("scalp")!.GameObject.AddComponent<MeshCollider>(c => c.SharedMesh = PrimitiveMeshes.Plane(1f, 4));
        var f = HairScene.Add(hair, (HairSets.Layer(1), HairSets.Records(4)));
        t.Step();
        f.EditorStartEditHairs();
        var ray = new Ray(new Vector3(0.4f, 1f, 0.4f), -Vector3.UnitY);
        // This checks the setup itself: the ray must hit a collider triangle with index 2 or more,
        // as the host has just 0 and 1. Otherwise the refusal below would not be tested.
        Assert.True(GamePhysics.Raycast(ray, out RaycastHit hit) && hit.TriangleIndex >= 2);
        var cam = new GameObject("cam").AddComponent<Camera>();
        f.EditHairs(8, ray, Vector2.Zero, cam, true, false, 1f);
        Assert.True(t.Log.Contains("is past the host mesh"));
        // The count is still 4, so the refusal comes before a density block is added.
        Assert.Equal(4, f.hairBuffer[0].Count);
    }

    /// <summary>
    /// Each row holds a label, a change that spoils one setting, and whether the brush is aimed at
    /// the hair. Aiming at it matters, since a stroke that missed would change nothing whatever the
    /// setting. NaN needs rows of its own because every ordered comparison with it is false, so a
    /// plain range check can let it through.
    /// </summary>
    public static TheoryData<string, Action<FrelmManager>, bool> BadInput => new()
    {
        { "NaN brush size", f => f.brushSize = float.NaN, true },
        { "infinite intensity", f => f.brushIntensity = float.PositiveInfinity, true },
        { "NaN paint length", f => f.paintLength = float.NaN, true },
        { "NaN paint colour", f => f.editColorIn0 = new Color(float.NaN, 0f, 0f), true },
        { "NaN randomness", f => f.brushRandomness = float.NaN, true },
        { "active layer past the layers", f => f.editActiveLayerNumber = 7, true },
        { "a ray that misses", f => { }, false },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_brush_input_changes_nothing_and_throws_nothing(string label, Action<FrelmManager> spoil, bool aimAtHair)
    {
        using var x = new HairEditFixture();
        x.F.brushSize = 0.4f;
        x.F.brushIntensity = 40f;
        spoil(x.F);
        hairStruct[] before = x.Read();
        // The missing ray points at z = 30, far beyond the 1 x 1 plane, so it passes over the
        // host.
        Vector3 at = aimAtHair ? Vector3.Zero : new Vector3(0f, 0f, 30f);
        // Ten modes, two shifts and two frames make 40 brush steps per row. Mode 8 with shift 1
        // plants, and a planted block would show as a longer buffer in the comparison below.
        foreach (int mode in new[] { 1, 9, 2, 3, 4, 5, 6, 7, 8, 11 })
            foreach (float shift in new[] { -1f, 1f })
                x.Stroke(mode, shift, at, frames: 2, move: new Vector3(0.02f, 0f, 0f));
        Assert.True(before.SequenceEqual(x.Read()), label);
    }

    [Fact]
    public void A_layer_without_records_is_not_edited()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var f = HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(1), HairSets.Records(4)), (HairSets.Layer(1), HairSets.Records(0)));
        t.Step();
        f.EditorStartEditHairs();
        f.editActiveLayerNumber = 1;
        var cam = new GameObject("cam").AddComponent<Camera>();
        var ray = new Ray(new Vector3(0f, 1f, 0f), -Vector3.UnitY);
        // Mode 8 is left out because it can plant a record. The other modes each get a press and a
        // moved drag, so both branches of a stroke meet the empty layer.
        foreach (int mode in new[] { 1, 2, 3, 4, 5, 6, 7, 9, 11 })
        {
            f.EditHairs(mode, ray, Vector2.Zero, cam, true, false, 1f);
            f.EditHairs(mode, ray, Vector2.One, cam, false, true, 1f);
        }
        f.EditorApplyDensity();
        // A layer without records has no GPU buffer at all, so brushes and EditorApplyDensity have
        // to cope with null here.
        Assert.Null(f.hairBufferToShader[1]);
        Assert.Empty(f.hairBuffer[1]);
    }

    [Fact]
    public void Saving_live_records_after_a_new_layer_keeps_the_new_layer()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var f = HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(1), HairSets.Records(4)));
        f.saveToDataFolder = true;
        f.pathToSave = "grown.frelm";
        t.Step();
        f.initDensity = 40;
        f.EditorCreateNewHairLayer(1, "");
        Assert.Equal(2, f.hairBuffer.Count);
        Assert.NotEmpty(f.hairBuffer[1]);
        // The save takes the live records of both layers. If it wrote just the layers that were
        // loaded at the start, the new one would be lost.
        f.EditorSaveHairAsset(isNew: false, layerNumToDelete: -1);
        // A second manager reads the same path, so the comparison is with what was saved and not
        // with the first one's memory. It is disabled, and InitLoadHairSet is called by hand.
        var g = new GameObject("g").AddComponent<FrelmManager>(m => { m.Enabled = false; m.saveToDataFolder = true; m.pathToSave = "grown.frelm"; });
        g.InitLoadHairSet();
        Assert.Equal(f.hairBuffer[1], g.hairBuffer[1]);
        Assert.Equal(HairSets.Records(4), g.hairBuffer[0]);
    }
}
