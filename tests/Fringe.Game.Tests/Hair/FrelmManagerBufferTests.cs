/*
 * Checks which GPU resources the hair manager creates for a hair set, what it puts in them, and
 * that it gives them back. A test takes the GPU, opens a test world, adds a manager to a host
 * object with a set of layers, and reads buffers straight after, since they are created while the
 * component is being added. The expected counts follow from the number of records per layer and
 * the 25 vertices of the static host. Leak checks compare the device's resource count before and
 * after.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

public class FrelmManagerBufferTests
{
    [Fact]
    public void An_empty_set_creates_nothing()
    {
        // Declared before the world, the GPU is disposed after it, because using variables are
        // released in reverse order.
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        int before = gpu.Device.TotalResourceCount;
        var hair = HairScene.StaticHost();
        // A set of just the 64-byte header with layer count zero is valid and has no layers.
        var f = hair.AddComponent<FrelmManager>(m => m.frelmAsset = new RawDataAsset("empty", new byte[64]));
        Assert.Equal(0, f.layerCount);
        Assert.Empty(f.mat);
        Assert.Null(f.vertexBufferOutCompute);
        Assert.Equal(before, gpu.Device.TotalResourceCount);
    }

    [Fact]
    public void Every_layer_gets_its_material_buffers_and_bindings()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var hair = HairScene.StaticHost();
        // Layer types are deliberately out of order, so that a mix-up of layer index and layer
        // type shows. Types 0, 1 and 2 are strands, types 3 and 5 are cards, and index 3 holds a
        // strand layer without records. The last layer gets its own parameter0 so its specular
        // colour differs from that of the other card layer.
        var f = HairScene.Add(hair,
            (HairSets.Layer(0), HairSets.Records(10)),
            (HairSets.Layer(1), HairSets.Records(100)),
            (HairSets.Layer(5), HairSets.Records(2)),
            (HairSets.Layer(2), HairSets.Records(0)),
            (HairSets.Layer(3) with { parameter0 = FrelmMath.VectorPackedToFloat(1, 0, 0) }, HairSets.Records(3)));
        Assert.Equal(5, f.layerCount);
        Assert.Equal(25, f.meshVertexNum);
        Assert.False(f.isSkinned);
        // 10 + 100 + 2 + 0 + 3 = 115 records.
        Assert.Equal(113 + 2, f.totalHairCount);

        Shader strand = FrelmResources.LoadShader(FrelmResources.StrandShaderName);
        // The shader follows the layer type, and the empty strand layer at index 3 still gets a
        // material.
        Assert.Equal(new[] { true, true, false, true, false }, f.mat.Select(m => m.Shader == strand));
        Assert.Equal(new[] { "SHORT_LENGTH" }, f.mat[0].ShaderKeywords);
        Assert.Equal(new[] { "MEDIUM_LENGTH" }, f.mat[1].ShaderKeywords);
        Assert.Empty(f.mat[2].ShaderKeywords);
        Assert.Equal(new[] { "LONG_LENGTH" }, f.mat[3].ShaderKeywords);
        Assert.Equal(new Vector4(FrelmMath.UnpackVectorFromFloat(HairSets.Layer(0).parameter0), 1), f.mat[0].GetVector("_SpecColor"));

        // Host vertices, guide state, records.
        Assert.Equal((25, 40), (f.vertexBufferToShader!.Count, f.vertexBufferToShader.Stride));
        Assert.Equal((25, 40), (f.vertexBufferSkinOutCompute!.Count, f.vertexBufferSkinOutCompute.Stride));
        Assert.Equal((25, 176), (f.vertexBufferOutCompute!.Count, f.vertexBufferOutCompute.Stride));
        // The layers share one guide state buffer, so it is computed once for the host and not per
        // layer.
        Assert.All(f.mat, m => Assert.Same(f.vertexBufferOutCompute, m.GetBuffer("_VertexBuffer")));
        Assert.Equal((100, 64), (f.hairBufferToShader[1]!.Count, f.hairBufferToShader[1]!.Stride));
        Assert.Same(f.hairBufferToShader[1], f.mat[1].GetBuffer("_HairBuffer"));
        Assert.Equal(f.hairBuffer[1], HairScene.Read<hairStruct>(f.hairBufferToShader[1]!));
        Assert.Null(f.skinBufferToShader);
        Assert.Null(f.bonesBuffer);
        Assert.Null(f.blendshapesBuffer);

        // Strand state only for strand layers with records; the empty layer gets nothing.
        Assert.Equal((100, 1168), (f.hairOutBuffer[1]!.Count, f.hairOutBuffer[1]!.Stride));
        Assert.Equal(10, f.hairOutBuffer[0]!.Count);
        Assert.Null(f.hairOutBuffer[2]);
        Assert.Null(f.hairOutBuffer[3]);
        Assert.Null(f.hairBufferToShader[3]);

        // Cards: the first shape layer's specular colour, the default texture, 5 records of quads.
        Assert.True(f.hasShapeLayers);
        // One material draws the cards of both shape layers, so it can carry only one specular
        // colour, that of index 2 and not index 4.
        Assert.Equal(f.mat[2].GetVector("_SpecColor"), f.matAlfa!.GetVector("_SpecColor"));
        Assert.Same(FrelmResources.DefaultTexture, f.matAlfa.GetTexture("_MainMap"));
        Assert.Equal(5, f.shapeLayersCountSum);
        // 5 card records (2 + 3) times 64 template vertices gives 320.
        Assert.Equal((320, 48), (f.hairVtxOutBuffer!.Count, f.hairVtxOutBuffer.Stride));
        indxOut[] quads = HairScene.Read<indxOut>(f.geomIndxBuffer!);
        // A record is a strip of 32 vertex pairs and so has 31 quads; 5 * 31 = 155.
        Assert.Equal(155, quads.Length);
        // A quad is named by its first vertex: quad k of record r starts at 64 * r + 2 * k, so the
        // second record runs from 64 to 124.
        Assert.Equal(Enumerable.Range(0, 31).Select(k => 2 * k), quads[..31].Select(q => q.indx0));
        Assert.Equal(Enumerable.Range(0, 31).Select(k => 64 + 2 * k), quads[31..62].Select(q => q.indx0));
        Assert.All(quads, q => Assert.Equal(0, q.zdist));
        // 256 is the next power of two above 155, the size a bitonic sort works on.
        Assert.Equal(256, f.bitonicSort!.NumElements);

        // Template mesh and UV sets.
        Assert.Equal(64, f.hmesh!.VertexCount);
        // Three index lists over the same 64 vertices, for short, medium and long strands, with
        // the lengths of the tables in FrelmMath.
        Assert.Equal(new[] { 144, 168, 186 }, Enumerable.Range(0, 3).Select(f.hmesh.GetIndexCount));
        Assert.Equal(5, f.uvset.Length);
        Assert.All(f.uvset, set => Assert.Equal(Enumerable.Repeat(new Vector4(0, 1, 0, 1), 8), set));
    }

    [Fact]
    public void Uv_sets_keep_at_most_eight_rectangles_and_pad_with_the_full_texture()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var hair = HairScene.StaticHost();
        var ten = Enumerable.Range(0, 10).Select(i => new Vector4(i, i + 1, 0, 1)).ToList();
        var f = hair.AddComponent<FrelmManager>(m =>
        {
            // Two card layers, because the UV lists are matched to layers by position: ten
            // rectangles for the first, one for the second.
            m.frelmAsset = new RawDataAsset("uv", HairSets.Bytes((HairSets.Layer(3), HairSets.Records(5)), (HairSets.Layer(4), HairSets.Records(5))));
            m.hairTexturesUv = new() { new UvSetListWrapper { hairTexturesUvs = ten }, new UvSetListWrapper { hairTexturesUvs = new() { new Vector4(0, 0.5f, 0, 1) } } };
        });
        Assert.Equal(ten.Take(8), f.uvset[0]);
        Assert.Equal(new Vector4(0, 0.5f, 0, 1), f.uvset[1][0]);
        // The second layer gives one rectangle, so entry 1 is already padding: 0 to 1 in both
        // directions.
        Assert.Equal(new Vector4(0, 1, 0, 1), f.uvset[1][1]);
    }

    [Fact]
    public void Clearing_twice_returns_every_resource()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var layers = new[] { (HairSets.Layer(1), HairSets.Records(50)), (HairSets.Layer(4), HairSets.Records(6)) };
        // Warm the shared programs, shaders and texture, which stay loaded for every component.
        HairScene.Add(HairScene.StaticHost(), layers).ClearBuffers();
        int before = gpu.Device.TotalResourceCount;
        // Comparing the description by kind as well as the count catches one kind leaking while
        // another is released too often.
        string kinds = gpu.Device.DescribeResources();

        var f = HairScene.Add(HairScene.StaticHost(), layers);
        Assert.True(gpu.Device.TotalResourceCount > before);
        // The second call must find nothing left to release; a double release would make the
        // counts drop below the starting point.
        f.ClearBuffers();
        f.ClearBuffers();
        Assert.Equal(kinds, gpu.Device.DescribeResources());
        Assert.Empty(f.hairBufferToShader);
        Assert.Null(f.bitonicSort);

        f.Enabled = true; // already enabled: nothing happens
        // ClearBuffers leaves the component enabled, so the buffers come back only after it is
        // switched off and on again.
        f.Enabled = false;
        f.Enabled = true;
        Assert.Equal(50, f.hairBufferToShader[0]!.Count);
        f.Enabled = false;
        Assert.Equal(before, gpu.Device.TotalResourceCount);
    }

    [Fact]
    public void A_skinned_host_gets_skin_bone_and_blend_shape_buffers()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var hair = new GameObject("hair");
        var boneA = new GameObject("a", hair.Transform).Transform;
        var boneB = new GameObject("b", hair.Transform).Transform;
        // Two segments a side make 3 * 3 = 9 vertices, the number behind the 9 and 18 below.
        Mesh m = PrimitiveMeshes.Plane(1f, 2);
        // Even vertices hang on bone 0 and odd ones on bone 1, so vertex 3 must read back as index
        // 1 with weight 1.
        m.BoneWeights = Enumerable.Range(0, m.VertexCount).Select(i => new BoneWeight(i % 2, 1f)).ToArray();
        m.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        m.AddBlendShape("up", Enumerable.Repeat(Vector3.UnitY, m.VertexCount).ToArray());
        m.AddBlendShape("side", Enumerable.Repeat(Vector3.UnitX, m.VertexCount).ToArray());
        var skin = new GameObject("body", hair.Transform);
        skin.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = m; r.Bones = [boneA, boneB]; });
        var f = HairScene.Add(hair, (HairSets.Layer(1), HairSets.Records(4)));

        Assert.True(f.isSkinned);
        Assert.True(f.hasBlendshapes);
        Assert.Equal((9, 32), (f.skinBufferToShader!.Count, f.skinBufferToShader.Stride));
        Assert.Equal((2, 64), (f.bonesBuffer!.Count, f.bonesBuffer.Stride));
        Assert.Equal(2, f.boneMatrices!.Length);
        // Shapes are stored one after another with an entry per vertex, 2 * 9 = 18. Entry 8 is
        // therefore the last vertex of "up" and entry 9 the first vertex of "side", where the
        // vertex index starts again at 0.
        Assert.Equal((18, 40), (f.blendshapesBuffer!.Count, f.blendshapesBuffer.Stride));
        BlendShapeVertex[] shapes = HairScene.Read<BlendShapeVertex>(f.blendshapesBuffer);
        Assert.Equal((8, Vector3.UnitY), (shapes[8].index, shapes[8].pos));
        Assert.Equal((0, Vector3.UnitX), (shapes[9].index, shapes[9].pos));
        Assert.Same(f.blendshapesBuffer, f.blendShapeCompute!.GetBuffer(0, "inBlendShapeVertices"));
        vertexSkinStruct[] weights = HairScene.Read<vertexSkinStruct>(f.skinBufferToShader);
        Assert.Equal((1f, 1), (weights[3].weight0, weights[3].index0));
    }

    /// <summary>
    /// The rows lie just outside or below the accepted range. 33825 records make 33825 * 31 =
    /// 1048575 quads, one less than 2^20, while 33826 make 1048606 and no longer fit. Three records
    /// make only 93. Both are still given their quads, only without a sorter.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(33826)]
    public void Card_counts_the_sorter_cannot_take_are_reported_and_drawn_unsorted(int records)
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var f = HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(3), HairSets.Records(records)));
        Assert.Null(f.bitonicSort);
        Assert.Equal(records * 31, f.geomIndxBuffer!.Count);
        Assert.True(t.Log.Contains($"has {records} card records; depth sorting needs 5 to 33825"));
    }

    [Fact]
    public void Records_past_the_host_vertices_are_reported()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var records = HairSets.Records(4);
        // Valid host vertices are 0 to 24, so 25 is the first index out of range. The record is
        // reported but kept, which is why the buffer still holds 4.
        records[2] = records[2] with { v3 = 25 };
        var f = HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(1), records));
        Assert.True(t.Log.Contains("layer 0 of 'hair' has 1 records on vertices past the host mesh's 25"));
        Assert.Equal(4, f.hairBufferToShader[0]!.Count);
    }

    [Fact]
    public void Without_a_host_mesh_nothing_is_created()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        int before = gpu.Device.TotalResourceCount;
        var f = HairScene.Add(new GameObject("bald"), (HairSets.Layer(1), HairSets.Records(4)));
        // The set is still parsed, so the layer count is known although no material or buffer
        // follows.
        Assert.Equal(1, f.layerCount);
        Assert.Empty(f.mat);
        Assert.Equal(before, gpu.Device.TotalResourceCount);
        Assert.True(t.Log.Contains("has no mesh under it"));
    }

    [Fact]
    public void Layers_data_and_saving_read_the_live_records_back()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var hair = HairScene.StaticHost();
        var f = hair.AddComponent<FrelmManager>(m =>
        {
            m.frelmAsset = new RawDataAsset("live", HairSets.Bytes((HairSets.Layer(1), HairSets.Records(3)), (HairSets.Layer(0), HairSets.Records(0))));
            m.pathToSave = "live.frelm";
        });
        var edited = HairSets.Records(3, seed: 9);
        // Writing directly to the GPU buffer stands for an edit that hairBuffer, the copy in
        // memory, has not seen.
        f.hairBufferToShader[0]!.SetData(edited);

        // The records are read back from the GPU; a layer without a buffer yields an empty list,
        // so layer indices stay aligned.
        List<List<hairStruct>> data = f.HairLayersData();
        Assert.Equal(edited, data[0]);
        Assert.Empty(data[1]);
        Assert.NotEqual(edited, f.hairBuffer[0]);

        f.saveToDataFolder = true;
        // With -1 no layer is left out: both come back below, the empty one included.
        f.EditorSaveHairAsset(isNew: false, layerNumToDelete: -1);
        // The second manager starts disabled and gets no asset, so the records it loads can come
        // only from the saved path.
        var g = new GameObject("g").AddComponent<FrelmManager>(m => { m.Enabled = false; m.saveToDataFolder = true; m.pathToSave = "live.frelm"; });
        g.InitLoadHairSet();
        Assert.Equal(edited, g.hairBuffer[0]);
        Assert.Empty(g.hairBuffer[1]);
    }
}
