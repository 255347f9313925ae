/*
 * Builds and frees what the graphics device needs to draw hair on a host mesh: materials, compute
 * programs and buffers. CreateBuffers wraps CreateBuffersNow, which finds the host through
 * FindHostMesh, checks size limits, clears the previous set, then uploads host data and hair
 * records and sizes the output buffers. A strand layer gets a state buffer of its own, while shape
 * layers share one card vertex buffer, one quad list and one sorter. Per-layer lists and arrays
 * use the layer's index in hairBuffer, so an empty layer keeps its place. ReadLayerRecords copies
 * the records back from the device.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Platform;

namespace Fringe.Game.Hair;

public sealed partial class FrelmManager
{
    /// <summary>
    /// 1168 bytes per strand record: 288 four-byte values and 4 more. It has to agree with the
    /// layout the programs use for _HairOutBuffer.
    /// </summary>
    public const int StrandStateStride = 288 * 4 + 4 * 4;
    public const int CardVertexStride = 48;
    public const int CardVerticesPerRecord = 64;
    /// <summary>
    /// A card's 64 vertices form 32 pairs, and 31 quads fit between 32 pairs.
    /// </summary>
    public const int QuadsPerCard = 31;

    /// <summary>The sorter takes 128 to 1,048,576 quads: shape layers must hold this many records together.</summary>
    public const int MinShapeRecords = 5, MaxShapeRecords = 33825;

    internal static readonly int HAIR_BUFFER = Shader.PropertyToID("_HairBuffer");
    internal static readonly int VERTEX_BUFFER = Shader.PropertyToID("_VertexBuffer");
    internal static readonly int SPEC_COLOR = Shader.PropertyToID("_SpecColor");
    internal static readonly int MAIN_MAP = Shader.PropertyToID("_MainMap");
    internal static readonly int HAIR_OUT_BUFFER = Shader.PropertyToID("_HairOutBuffer");
    internal static readonly int VERTEX_OUT_BUFFER = Shader.PropertyToID("_VertexOutBuffer");
    internal static readonly int INDX_OUT_BUFFER = Shader.PropertyToID("_IndxOutBuffer");
    internal static readonly int SCREEN_RATIO = Shader.PropertyToID("_screenRatio");

    /// <summary>
    /// Indexed by a strand layer's type, in the same order as the submeshes of BuildTemplateMesh: 0
    /// short, 1 medium, 2 long.
    /// </summary>
    private static readonly string[] LengthKeywords = ["SHORT_LENGTH", "MEDIUM_LENGTH", "LONG_LENGTH"];

    /// <summary>Card texture of shape layers; the default hair texture when unset.</summary>
    public Texture2D? hairTexture;

    /// <summary>The 64-vertex template drawn once per strand record.</summary>
    public Mesh? hmesh;

    /// <summary>
    /// One entry per layer, empty layers included, so mat[i] belongs to hairBuffer[i].
    /// </summary>
    internal List<Material> mat = new();
    internal Material? matAlfa;

    internal ComputeShader? skinningCompute, blendShapeCompute, dynamicsCompute, geometryCompute;
    /// <summary>
    /// Held as loaded, not as a copy like the four programs above, so ClearBuffers does not release
    /// it.
    /// </summary>
    internal ComputeShader? bitonicSortCompute;

    /// <summary>
    /// FindHostMesh sets the host fields from here to bones together; ClearBuffers leaves them
    /// alone, which lets it run between the search and the rebuild.
    /// </summary>
    internal Mesh? mesh;
    internal Transform? meshTransform;
    internal SkinnedMeshRenderer? skinnedRenderer;
    internal int meshVertexNum;
    /// <summary>Radius of the round shape strands are kept outside of: the host's largest half-size.</summary>
    internal float wrapRadius;
    internal bool isSkinned, hasBlendshapes, hasShapeLayers;
    internal Transform[]? bones;
    /// <summary>
    /// Sized to the bone list in CreateBuffersNow, but not filled there.
    /// </summary>
    internal Matrix4x4[]? boneMatrices;
    internal vertexStruct[]? vertexBuffer;

    internal GraphicsBuffer? vertexBufferToShader, vertexBufferSkinOutCompute, skinBufferToShader, bonesBuffer,
        blendshapesBuffer, vertexBufferOutCompute;
    /// <summary>
    /// Indexed by layer; the slot of a layer without records stays null.
    /// </summary>
    internal GraphicsBuffer?[] hairBufferToShader = [];
    /// <summary>
    /// Indexed by layer; null for shape layers, whose output goes to the shared card buffer, and
    /// for layers without records.
    /// </summary>
    internal GraphicsBuffer?[] hairOutBuffer = [];
    internal GraphicsBuffer? hairVtxOutBuffer, geomIndxBuffer, selectionOutBuffer, clumpCentersBuffer;
    internal Vector4[][] uvset = [];
    internal FrelmBitonicSort? bitonicSort;
    internal Camera? currentCamera;

    /// <summary>
    /// Null after ClearBuffers, so read it anew for each use instead of keeping the buffer.
    /// </summary>
    public GraphicsBuffer? SelectionBuffer => selectionOutBuffer;

    /// <summary>
    /// Creates the layer materials, loads the programs, reads the host mesh and creates every buffer.
    /// Does nothing without layers, without a host mesh under this object or without a device.
    /// </summary>
    public void CreateBuffers()
    {
        // A failure halfway leaves some buffers made and others not; clearing here brings the
        // component back to the empty state. Exceptions of other types pass through to the caller.
        try
        {
            CreateBuffersNow();
        }
        catch (Exception e) when (e is ShaderCompileException or FileNotFoundException or PlatformException)
        {
            Log.Error($"FRELM: hair of '{GameObject.Name}' is not drawn: {e.Message}");
            ClearBuffers();
        }
    }

    private void CreateBuffersNow()
    {
        if (hairBuffer.Count == 0) return;
        if (GraphicsDevice.Current is not { IsDisposed: false })
        {
            Log.Error($"FRELM: '{GameObject.Name}' has no graphics device; hair buffers not created");
            return;
        }
        if (!FindHostMesh())
        {
            Log.Info($"FRELM: '{GameObject.Name}' has no mesh under it to grow hair on; hair buffers not created");
            return;
        }
        // Nothing is allocated for a set the device cannot hold or a frame cannot draw.
        HairSetLimits limits = HairSetLimits.ForCurrentDevice();
        // Both checks return null when all is well. The host is checked only if the layers pass,
        // so the log names the first problem found.
        if ((limits.Check(layerPropertisList, hairBuffer) ?? limits.CheckHost(mesh!.Name, meshVertexNum, mesh.BlendShapeCount)) is { } tooLarge)
        {
            Log.Error($"FRELM: hair set of '{GameObject.Name}' rejected: {tooLarge}; hair buffers not created");
            ClearBuffers();
            return;
        }
        // Must come before anything is made: it frees the previous set and empties mat, without
        // which the Add calls below would put a layer's material at the wrong index.
        ClearBuffers();
        layerCount = hairBuffer.Count;

        // Half-sizes scaled to the world, then the largest axis: extents (0.1, 0.15, 0.12) at
        // scale 2 give a radius of 0.3.
        Vector3 extents = mesh!.Bounds.Extents * meshTransform!.LossyScale;
        wrapRadius = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));

        // 1. One material per layer; the card material and sorter with the first shape layer.
        hasShapeLayers = false;
        for (int i = 0; i < layerCount; i++)
        {
            layerPropertis props = layerPropertisList[i];
            var m = new Material(FrelmResources.StrandMaterial);
            if (!props.IsShapeLayer)
            {
                m.Shader = FrelmResources.LoadShader(FrelmResources.StrandShaderName);
                // Turns on the one keyword whose position equals the type and turns the others
                // off: type 1 gives off, on, off.
                for (int k = 0; k < LengthKeywords.Length; k++) m.SetKeyword(LengthKeywords[k], k == props.type);
            }
            // One float carries the three colour channels; the fourth is set to 1.
            Vector4 spec = new(FrelmMath.UnpackVectorFromFloat(props.parameter0), 1f);
            m.SetVector(SPEC_COLOR, spec);
            mat.Add(m);
            // Only the first shape layer gets here, since cards of all shape layers are drawn with
            // one material. That layer's specular colour therefore serves them all.
            if (props.IsShapeLayer && !hasShapeLayers)
            {
                hasShapeLayers = true;
                // A texture set beforehand is kept. The default, once filled in, also stays for
                // later rebuilds, because ClearBuffers does not reset it.
                hairTexture ??= FrelmResources.DefaultTexture;
                matAlfa = new Material(FrelmResources.CardMaterial);
                matAlfa.SetVector(SPEC_COLOR, spec);
                matAlfa.SetTexture(MAIN_MAP, hairTexture);
                bitonicSortCompute = FrelmResources.LoadCompute("FrelmBase/FrelmBitonicSort");
            }
        }

        // 2. The per-frame programs are this component's own copies.
        skinningCompute = FrelmResources.LoadCompute("FrelmBase/FrelmSkinning").Instantiate();
        blendShapeCompute = FrelmResources.LoadCompute("FrelmBase/FrelmBlendShape").Instantiate();
        dynamicsCompute = FrelmResources.LoadCompute("FrelmBase/CalculateDynamics").Instantiate();
        geometryCompute = FrelmResources.LoadCompute("FrelmBase/CalculateGeometry").Instantiate();

        // 3. Skin and blend-shape data of the host.
        Mesh host = mesh!;
        if (isSkinned)
        {
            // Vertices past the end of the weight array keep zero weights.
            var skin = new vertexSkinStruct[meshVertexNum];
            BoneWeight[] weights = host.BoneWeights;
            // Indices go up as they are: the kernel drops weights on bones past the list, as the
            // collision proxy does, so drawn hair and brush hits agree.
            for (int v = 0; v < meshVertexNum && v < weights.Length; v++)
            {
                BoneWeight w = weights[v];
                skin[v] = new vertexSkinStruct
                {
                    weight0 = w.Weight0, weight1 = w.Weight1, weight2 = w.Weight2, weight3 = w.Weight3,
                    index0 = w.BoneIndex0, index1 = w.BoneIndex1, index2 = w.BoneIndex2, index3 = w.BoneIndex3,
                };
            }
            // 32 bytes are four float weights and four integer bone indices, the size of
            // vertexSkinStruct.
            skinBufferToShader = new GraphicsBuffer(meshVertexNum, 32);
            skinBufferToShader.SetData(skin);
            bonesBuffer = new GraphicsBuffer(bones!.Length, 64);
            boneMatrices = new Matrix4x4[bones.Length];
        }
        if (hasBlendshapes)
        {
            int shapes = host.BlendShapeCount;
            // Shapes lie one after another, each with an entry for every host vertex: with 1000
            // vertices, vertex 5 of shape 2 is entry 2005.
            var all = new BlendShapeVertex[shapes * meshVertexNum];
            for (int s = 0; s < shapes; s++)
            {
                MeshBlendShape shape = host.GetBlendShape(s);
                for (int j = 0; j < meshVertexNum; j++)
                {
                    all[s * meshVertexNum + j] = new BlendShapeVertex
                    {
                        index = j,
                        pos = shape.DeltaVertices[j],
                        norm = shape.DeltaNormals[j],
                        tang = shape.DeltaTangents[j],
                    };
                }
            }
            // 40 bytes: a four-byte index and three vectors of 12 bytes.
            blendshapesBuffer = new GraphicsBuffer(all.Length, 40);
            blendshapesBuffer.SetData(all);
            // Bound once here, which holds because the program is this component's own copy.
            blendShapeCompute.SetBuffer(0, "inBlendShapeVertices", blendshapesBuffer);
        }

        // 4. Guide state, read by every layer's material.
        vertexBufferOutCompute = new GraphicsBuffer(meshVertexNum, 176);
        foreach (Material m in mat) m.SetBuffer(VERTEX_BUFFER, vertexBufferOutCompute);

        // 5. Rest pose.
        vertexBuffer = RestPose(host);
        // 40 bytes: position 12, normal 12, tangent 16.
        vertexBufferToShader = new GraphicsBuffer(meshVertexNum, 40);
        vertexBufferToShader.SetData(vertexBuffer);
        // Starts as a copy of the rest pose, so a reader that comes before the first skinning pass
        // finds a valid pose and not zeros.
        vertexBufferSkinOutCompute = new GraphicsBuffer(meshVertexNum, 40);
        vertexBufferSkinOutCompute.SetData(vertexBuffer);

        // 6. The records of each layer that has any.
        hairBufferToShader = new GraphicsBuffer?[layerCount];
        totalHairCount = 0;
        for (int i = 0; i < layerCount; i++)
        {
            List<hairStruct> records = hairBuffer[i];
            // An empty layer gets no buffer and its material no records, so drawing has to skip
            // layers whose slot is null.
            if (records.Count == 0) continue;
            WarnOutOfRangeVertices(i, records);
            var b = new GraphicsBuffer(records.Count, hairStruct.Size);
            b.SetData(records);
            hairBufferToShader[i] = b;
            mat[i].SetBuffer(HAIR_BUFFER, b);
            totalHairCount += records.Count;
        }

        // 7. Template mesh.
        hmesh = BuildTemplateMesh();

        // 8-9. Card buffers; strand state per strand layer.
        CreateBuffersForShapeLayers();
        hairOutBuffer = new GraphicsBuffer?[layerCount];
        for (int i = 0; i < layerCount; i++)
        {
            if (layerPropertisList[i].IsShapeLayer || hairBuffer[i].Count == 0) continue;
            hairOutBuffer[i] = new GraphicsBuffer(hairBuffer[i].Count, StrandStateStride);
        }

        // 10. The card sorter, for the quads of all shape layers.
        if (hasShapeLayers) CreateSorter();

        // 11.
        CreateUvSets();
    }

    /// <summary>
    /// Needs the quad list, so it runs after CreateBuffersForShapeLayers. When shape layers hold no
    /// records there is no quad list, and it returns without logging an error.
    /// </summary>
    private void CreateSorter()
    {
        bitonicSort?.Dispose();
        bitonicSort = null;
        if (geomIndxBuffer == null || bitonicSortCompute == null) return;
        int records = shapeLayersCountSum;
        // At 31 quads per record, 4 records make 124 quads, under the sorter's 128, and 5 make
        // 155. At the top, 33,825 records make 1,048,575 quads and one more would pass 1,048,576.
        if (records < MinShapeRecords || records > MaxShapeRecords)
        {
            Log.Error($"FRELM: '{GameObject.Name}' has {records} card records; depth sorting needs {MinShapeRecords} to {MaxShapeRecords}, so its cards are drawn unsorted");
            return;
        }
        // The sorter is sized in quads, not records: 10 records give 310.
        bitonicSort = new FrelmBitonicSort(geomIndxBuffer.Count, bitonicSortCompute);
    }

    /// <summary>Card vertex and quad buffers for the records of all shape layers.</summary>
    public void CreateBuffersForShapeLayers()
    {
        shapeLayersCountSum = 0;
        for (int i = 0; i < hairBuffer.Count && i < layerPropertisList.Count; i++)
            if (layerPropertisList[i].IsShapeLayer) shapeLayersCountSum += hairBuffer[i].Count;
        // Without card records nothing is made, and buffers that already exist are left as they
        // are.
        if (shapeLayersCountSum <= 0) return;
        hairVtxOutBuffer?.Release();
        hairVtxOutBuffer = new GraphicsBuffer(shapeLayersCountSum * CardVerticesPerRecord, CardVertexStride);
        RecreateGeomIndxBuffer(shapeLayersCountSum * QuadsPerCard);
    }

    /// <summary>The quad list: quad k of card c starts at card vertex 64c + 2k.</summary>
    public void RecreateGeomIndxBuffer(int count)
    {
        // The old list is released first, and the field is nulled so that a count of zero leaves
        // no released buffer behind.
        geomIndxBuffer?.Release();
        geomIndxBuffer = null;
        if (count <= 0) return;
        geomIndxBuffer = new GraphicsBuffer(count, 8);
        geomIndxBuffer.SetData(CardQuads(count));
    }

    /// <summary>
    /// Entry 33 is quad 2 of card 1 and starts at vertex 64 + 4 = 68. The last quad of a card
    /// starts at its vertex 60 and ends at 63, so no quad joins two cards. The count should be a
    /// multiple of 31; entries past the last whole card keep default values.
    /// </summary>
    internal static indxOut[] CardQuads(int count)
    {
        var quads = new indxOut[count];
        int cards = count / QuadsPerCard;
        for (int c = 0; c < cards; c++)
            for (int k = 0; k < QuadsPerCard; k++)
                quads[c * QuadsPerCard + k] = new indxOut(CardVerticesPerRecord * c + 2 * k, 0);
        return quads;
    }

    /// <summary>Eight texture rectangles per layer: the layer's own, then the full texture.</summary>
    public void CreateUvSets()
    {
        // Uses layerCount, so that must be set first.
        uvset = new Vector4[layerCount][];
        for (int i = 0; i < layerCount; i++)
        {
            var set = new Vector4[8];
            // A layer past the end of the list, or with a null entry, gets eight default
            // rectangles. One with three of its own keeps them as 0 to 2 and takes the default for
            // 3 to 7; entries past the eighth are ignored.
            List<Vector4>? list = i < hairTexturesUv.Count ? hairTexturesUv[i]?.hairTexturesUvs : null;
            for (int j = 0; j < 8; j++) set[j] = list != null && j < list.Count ? list[j] : UvSetListWrapper.Default;
            uvset[i] = set;
        }
    }

    /// <summary>Releases every graphics buffer, the sorter and this component's program copies. Safe to repeat.</summary>
    public void ClearBuffers()
    {
        _plantingLayer = -1;
        for (int i = 0; i < hairBufferToShader.Length; i++) hairBufferToShader[i]?.Release();
        for (int i = 0; i < hairOutBuffer.Length; i++) hairOutBuffer[i]?.Release();
        // Empty arrays, not null, so the loops above and the length check in ReadLayerRecords work
        // without buffers.
        hairBufferToShader = [];
        hairOutBuffer = [];
        selectionOutBuffer?.Release();
        hairVtxOutBuffer?.Release();
        geomIndxBuffer?.Release();
        vertexBufferOutCompute?.Release();
        vertexBufferToShader?.Release();
        vertexBufferSkinOutCompute?.Release();
        skinBufferToShader?.Release();
        bonesBuffer?.Release();
        blendshapesBuffer?.Release();
        clumpCentersBuffer?.Release();
        // Nulling the fields makes a second call skip them and lets other code test for null to
        // see that nothing is there.
        selectionOutBuffer = hairVtxOutBuffer = geomIndxBuffer = vertexBufferOutCompute = vertexBufferToShader =
            vertexBufferSkinOutCompute = skinBufferToShader = bonesBuffer = blendshapesBuffer = clumpCentersBuffer = null;
        bitonicSort?.Dispose();
        bitonicSort = null;
        // Only the programs made with Instantiate are released; the sorter's program was loaded
        // without a copy.
        skinningCompute?.Release();
        blendShapeCompute?.Release();
        dynamicsCompute?.Release();
        geometryCompute?.Release();
        skinningCompute = blendShapeCompute = dynamicsCompute = geometryCompute = null;
        hmesh?.Release();
        mat.Clear();
        matAlfa = null;
        hasShapeLayers = false;
    }

    /// <summary>
    /// Returns a new list, so the caller can change it without touching hairBuffer.
    /// </summary>
    private List<hairStruct> ReadLayerRecords(int layer)
    {
        int n = hairBuffer[layer].Count;
        // The live records where the layer has a buffer; the in-memory ones where it has none yet
        // (a layer made since the buffers were created), so nothing is saved as zeros.
        hairStruct[] records = hairBuffer[layer].ToArray();
        GraphicsBuffer? b = layer < hairBufferToShader.Length ? hairBufferToShader[layer] : null;
        // Overwrites only as many records as both sides hold: with 120 in memory and 100 in the
        // buffer, the first 100 come from the device and the last 20 from memory.
        if (b is { IsValid: true } && n > 0) b.GetData(records, 0, 0, Math.Min(n, b.Count));
        return new List<hairStruct>(records);
    }

    // ------------------------------------------------------------------ host mesh

    /// <summary>The skinned mesh on this object or below it, else the first static mesh.</summary>
    private bool FindHostMesh()
    {
        // Clears the previous host first, so a failed search leaves no stale mesh or bones.
        isSkinned = hasBlendshapes = false;
        bones = null;
        boneMatrices = null;
        skinnedRenderer = null;
        mesh = null;
        meshTransform = null;
        meshVertexNum = 0;
        // Only the first skinned renderer found is considered. If its mesh is missing or empty,
        // the search goes on to static meshes.
        var skinned = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (skinned is { SharedMesh: { VertexCount: > 0 } skinnedMesh })
        {
            skinnedRenderer = skinned;
            meshTransform = skinned.Transform;
            mesh = skinnedMesh;
            meshVertexNum = skinnedMesh.VertexCount;
            if (skinned.Bones.Length > 0)
            {
                // Without weights the mesh counts as unskinned, so no skin or bone buffers are
                // made; its blend shapes are still used.
                if (skinnedMesh.HasBoneWeights)
                {
                    isSkinned = true;
                    bones = skinned.Bones;
                }
                else Log.Warning($"FRELM: mesh '{skinnedMesh.Name}' has bones but no bone weights; its hair follows the object instead");
            }
            hasBlendshapes = skinnedMesh.BlendShapeCount > 0;
            return true;
        }
        foreach (MeshFilter filter in GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.SharedMesh is not { VertexCount: > 0 } staticMesh) continue;
            mesh = staticMesh;
            meshTransform = filter.Transform;
            meshVertexNum = staticMesh.VertexCount;
            return true;
        }
        return false;
    }

    /// <summary>Positions, normals and tangents; a mesh without normals or tangents gets computed ones.</summary>
    private vertexStruct[] RestPose(Mesh host)
    {
        Vector3[] pos = host.Vertices;
        Vector3[] nor = host.Normals;
        Vector4[] tan = host.Tangents;
        if (!host.HasNormals || !host.HasTangents)
        {
            Log.Info($"FRELM: mesh '{host.Name}' lacks normals or tangents; computing them for its hair");
            // Works on a copy, because computing normals and tangents would otherwise change the
            // host's own mesh.
            var copy = new Mesh(host.Name) { Vertices = (Vector3[])pos.Clone() };
            if (host.HasUv(0)) copy.Uv = host.Uv;
            // Normals and tangents are computed from triangles, so submeshes of other topologies
            // are left out.
            for (int s = 0; s < host.SubMeshCount; s++)
                if (host.GetTopology(s) == MeshTopology.Triangles) copy.SetTriangles(host.GetTriangles(s), s);
            if (host.HasNormals) copy.Normals = nor;
            else copy.RecalculateNormals();
            // Comes after the normals and texture coordinates are in place, since tangents are
            // derived from them.
            copy.RecalculateTangents();
            nor = copy.Normals;
            // Tangents the host has are kept even when its normals had to be computed.
            tan = host.HasTangents ? tan : copy.Tangents;
        }
        var rest = new vertexStruct[pos.Length];
        for (int i = 0; i < pos.Length; i++) rest[i] = new vertexStruct { pos = pos[i], norm = nor[i], tang = tan[i] };
        return rest;
    }

    /// <summary>
    /// Counts and reports only; the records are still uploaded, so record indices stay the same in
    /// memory and on the device. A record with several bad vertices counts once. With 5000 host
    /// vertices, 4999 is the last valid index.
    /// </summary>
    private void WarnOutOfRangeVertices(int layer, List<hairStruct> records)
    {
        int bad = 0;
        uint n = (uint)meshVertexNum;
        foreach (hairStruct h in records)
            if (h.v1 >= n || h.v2 >= n || h.v3 >= n) bad++;
        if (bad > 0)
            Log.Warning($"FRELM: layer {layer} of '{GameObject.Name}' has {bad} records on vertices past the host mesh's {meshVertexNum}; they are not drawn");
    }

    internal static Mesh BuildTemplateMesh()
    {
        // The 64 vertices are all zero; only their indices matter. The three submeshes share them
        // and differ in their index lists.
        var m = new Mesh("FrelmTemplate") { Vertices = new Vector3[64] };
        m.SetTriangles(FrelmMath.indcsShort, 0);
        m.SetTriangles(FrelmMath.indcsMedium, 1);
        m.SetTriangles(FrelmMath.indcsLong, 2);
        // The material places the vertices; these bounds only keep the template from being culled.
        m.Bounds = new Bounds(Vector3.Zero, new Vector3(20f));
        return m;
    }
}
