using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Hair;

public sealed partial class FrelmManager
{
    /// <summary>Host vertices per dispatch group of the skinning, blend-shape and dynamics kernels.</summary>
    public const int VertexGroupSize = 64;

    private static readonly int InOutMeshVerticesId = Shader.PropertyToID("inOutMeshVertices");
    private static readonly int InBlendShapeVerticesId = Shader.PropertyToID("inBlendShapeVertices");
    private static readonly int VertCountId = Shader.PropertyToID("g_VertCount");
    private static readonly int FirstVertId = Shader.PropertyToID("g_FirstVert");
    private static readonly int WeightId = Shader.PropertyToID("g_Weight");
    private static readonly int SourceVboId = Shader.PropertyToID("g_SourceVBO");
    private static readonly int SourceSkinId = Shader.PropertyToID("g_SourceSkin");
    private static readonly int MeshVertsOutId = Shader.PropertyToID("g_MeshVertsOut");
    private static readonly int BonesId = Shader.PropertyToID("g_mBones");
    private static readonly int TimeValId = Shader.PropertyToID("timeVal");
    private static readonly int StiffnessId = Shader.PropertyToID("stiffness");
    private static readonly int GravityId = Shader.PropertyToID("gravity");
    private static readonly int WindParamId = Shader.PropertyToID("windParam");
    private static readonly int WindPosId = Shader.PropertyToID("windPos");
    private static readonly int ObjMatrixId = Shader.PropertyToID("objMatrix");
    private static readonly int HairTimeId = Shader.PropertyToID("_HairTime");

    private static readonly int HairCountId = Shader.PropertyToID("haircount");
    private static readonly int BuildStepId = Shader.PropertyToID("_BuildStep");
    private static readonly int GeomHairBufferId = Shader.PropertyToID("_hairBuffer");
    private static readonly int HeightId = Shader.PropertyToID("_Height");
    private static readonly int CardHeightId = Shader.PropertyToID("_CardHeight");
    private static readonly int HairVertexOutBufferId = Shader.PropertyToID("_HairVertexOutBuffer");
    private static readonly int InitHairCountId = Shader.PropertyToID("_InitHairCount");
    private static readonly int CameraPosId = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int UvSetsId = Shader.PropertyToID("_UvSets");
    private static readonly int ActiveUvSetsCountId = Shader.PropertyToID("_ActiveUvSetsCount");
    private static readonly int Widths4Id = Shader.PropertyToID("_Widths4");
    private static readonly int Widths8Id = Shader.PropertyToID("_Widths8");
    private static readonly int WidthsId = Shader.PropertyToID("_Widths");
    private static readonly int GlossId = Shader.PropertyToID("_Gloss");
    private static readonly int WrapRadiusId = Shader.PropertyToID("_WrapRadius");
    private static readonly int DroopId = Shader.PropertyToID("_Droop");

    /// <summary>Width factors c, root to tip: each width is w x (1 - c x t).</summary>
    internal static readonly float[] ShortWidthFactors = [0f, 1.1f, 2f, 4.5f];
    internal static readonly float[] MediumWidthFactors = [0f, 0f, 0.6f, 0.8f, 1f, 1.5f, 3f, 4.5f];
    internal static readonly float[] LongWidthFactors =
    [
        0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f,
        0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 0.95f, 1f, 1.05f, 1.1f, 1.2f, 1.25f, 1.4f, 1.6f, 1.8f, 2f, 2.4f, 3f, 4f,
    ];

    private readonly float[] _widths = new float[128];

    /// <summary>Groups of 64 host vertices: vertices / 64 + 1.</summary>
    public static int VertexGroups(int vertices) => vertices / VertexGroupSize + 1;

    /// <summary>Geometry dispatch: one x group per 1024 records, 16 groups of 64 in y.</summary>
    public static (int X, int Y, int Z) GeometryGroups(int records) => (records / 1024 + 1, 16, 1);

    /// <summary>Every how many records the geometry kernel builds one at <paramref name="buildStep"/>
    /// (strands: once a record has no strand left to drop; cards: every buildStep-th): it is
    /// dispatched over those alone.</summary>
    public static int GeometryRecordStep(int type, bool cards, int buildStep)
    {
        buildStep = Math.Max(buildStep, 1);
        return cards ? buildStep : Math.Max(buildStep / FrelmRaster.StrandShape(type).Strands, 1);
    }

    /// <summary>(sum of the world scale's components) used by widths and lengths.</summary>
    private float ScaleSum
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            return s.X + s.Y + s.Z;
        }
    }

    // After every update of the frame: pose the host, advance the guides, build and draw strands.
    // With the rasteriser the layers are handed in now and the GPU work waits for the camera's
    // opaque draws (RunDeferredBuild), which rasterise meanwhile on a software device.
    protected override void LateUpdate()
    {
        bool playing = Application.IsPlaying;
        bool hasLayers = hairBuffer.Count > 0;
        if (playing && hasLayers)
        {
            editModeIsOn = false;
            UpdateHairBounds();
        }
        if (playing && hasLayers && !UsesTriangles && PlanLayers())
        {
            SubmitLayers();
            _buildPending = true;
            _raster ??= GameObject.World.GetService<FrelmRaster>();
            _raster.QueueBuild(this);
            return;
        }
        if (editModeIsOn || (playing && hasLayers))
        {
            FrameTimeline.Mark("late update");
            PoseAndSimulate();
        }
        if (playing) DrawProceduralHairs();
        FrameTimeline.Mark("hair: geometry");
    }

    // Poses the host mesh and advances the guides.
    private void PoseAndSimulate()
    {
        if (!PoseHolds())
        {
            ApplyBlendShapes();
            Skin();
        }
        FrameTimeline.Mark("hair: blend shapes, skinning");
        Simulate();
        FrameTimeline.Mark("hair: dynamics");
    }

    // Set while this frame's layers are handed in and their GPU work has not run yet.
    private bool _buildPending;

    /// <summary>This frame's GPU work if it is still waiting: pose, dynamics, geometry.</summary>
    internal void RunDeferredBuild()
    {
        if (!_buildPending) return;
        _buildPending = false;
        if (IsDestroyed) return;
        FrameTimeline.Mark("render: other draws");
        PoseAndSimulate();
        BuildGeometry();
        FrameTimeline.Mark("hair: geometry");
    }

    // What the host was last posed from (its bone matrices are boneMatrices), and into which buffer:
    // while none of it changes (a seated client keeps still for long stretches) the posed vertices
    // stand, and their dispatches and uploads are saved.
    private float[] _posedWeights = [];
    private Matrix4x4 _posedObject;
    private GraphicsBuffer? _posedInto;

    /// <summary>Times the host has been posed (blend shapes and skinning run).</summary>
    internal int PoseCount { get; private set; }

    /// <summary>Whether last frame's posed host still stands: the same bones, shape weights and
    /// transform, into the same buffers. Otherwise remembers this frame's (the bone matrices Skin
    /// uploads among them) and returns false.</summary>
    private bool PoseHolds()
    {
        GraphicsBuffer? into = isSkinned ? vertexBufferSkinOutCompute : vertexBufferToShader;
        bool holds = into is { IsValid: true } && ReferenceEquals(into, _posedInto);
        Matrix4x4 obj = meshTransform != null ? meshTransform.LocalToWorldMatrix : Matrix4x4.Identity;
        if (obj != _posedObject) { _posedObject = obj; holds = false; }
        int shapes = hasBlendshapes && mesh != null ? mesh.BlendShapeCount : 0;
        if (_posedWeights.Length != shapes) { _posedWeights = new float[shapes]; holds = false; }
        for (int s = 0; s < shapes; s++)
        {
            float w = skinnedRenderer != null ? skinnedRenderer.GetBlendShapeWeight(s) : 0f;
            if (w != _posedWeights[s]) { _posedWeights[s] = w; holds = false; }
        }
        if (isSkinned && bones != null && boneMatrices != null && mesh != null)
        {
            Matrix4x4[] bind = mesh.BindPoses;
            for (int i = 0; i < bones.Length && i < boneMatrices.Length; i++)
            {
                Transform? bone = bones[i];
                Matrix4x4 bindPose = i < bind.Length ? bind[i] : Matrix4x4.Identity;
                Matrix4x4 m = bone != null && !bone.IsDestroyed ? bindPose * bone.LocalToWorldMatrix : bindPose;
                if (m != boneMatrices[i]) { boneMatrices[i] = m; holds = false; }
            }
        }
        _posedInto = into;
        if (!holds) PoseCount++;
        return holds;
    }

    private void ApplyBlendShapes()
    {
        if (!hasBlendshapes || blendShapeCompute == null || vertexBufferToShader is not { IsValid: true } || vertexBuffer == null
            || blendshapesBuffer is not { IsValid: true } || mesh == null) return;
        vertexBufferToShader.SetData(vertexBuffer);
        blendShapeCompute.SetBuffer(0, InOutMeshVerticesId, vertexBufferToShader);
        int shapes = mesh.BlendShapeCount;
        // The last shape is left out, as the hair sets were authored that way.
        for (int s = 0; s < shapes - 1; s++)
        {
            blendShapeCompute.SetBuffer(0, InBlendShapeVerticesId, blendshapesBuffer);
            blendShapeCompute.SetInt(VertCountId, meshVertexNum);
            blendShapeCompute.SetInt(FirstVertId, s * meshVertexNum);
            float weight = skinnedRenderer != null ? skinnedRenderer.GetBlendShapeWeight(s) : 0f;
            if (weight == 0f) continue; // adds nothing: one dispatch fewer
            blendShapeCompute.SetFloat(WeightId, weight * 0.01f);
            blendShapeCompute.Dispatch(0, VertexGroups(meshVertexNum), 1, 1);
        }
    }

    private void Skin()
    {
        // boneMatrices were brought up to date by PoseHolds.
        if (!isSkinned || skinningCompute == null || bones == null || boneMatrices == null || mesh == null) return;
        if (bonesBuffer is not { IsValid: true } || skinBufferToShader == null) return;
        bonesBuffer.SetData(boneMatrices);
        skinningCompute.SetFloat(TimeValId, GameObject.World.Time.DeltaTime);
        int kernel = skinningCompute.FindKernel("main");
        skinningCompute.SetBuffer(kernel, SourceVboId, vertexBufferToShader);
        skinningCompute.SetBuffer(kernel, SourceSkinId, skinBufferToShader);
        skinningCompute.SetBuffer(kernel, MeshVertsOutId, vertexBufferSkinOutCompute);
        skinningCompute.SetBuffer(kernel, BonesId, bonesBuffer);
        skinningCompute.SetInt(VertCountId, meshVertexNum);
        skinningCompute.SetMatrix(ObjMatrixId, meshTransform != null ? meshTransform.LocalToWorldMatrix : Matrix4x4.Identity);
        skinningCompute.Dispatch(kernel, VertexGroups(meshVertexNum), 1, 1);
    }

    private void Simulate()
    {
        if (vertexBufferOutCompute is not { IsValid: true } || dynamicsCompute == null) return;
        ComputeShader cs = dynamicsCompute;
        if (layerPropertisList.Count > 0)
        {
            cs.SetFloat(StiffnessId, layerPropertisList[0].hairStiffness);
            cs.SetFloat(GravityId, layerPropertisList[0].gravity);
        }
        if (FrelmWind.IsEnabledIn(GameObject.World))
        {
            cs.SetVector(WindParamId, FrelmWind.windparams);
            cs.SetVector(WindPosId, FrelmWind.windPosDecay);
        }
        GraphicsBuffer? source = hasBlendshapes && !isSkinned ? vertexBufferToShader : vertexBufferSkinOutCompute;
        cs.SetBuffer(0, SourceVboId, source);
        cs.SetBuffer(0, MeshVertsOutId, vertexBufferOutCompute);
        cs.SetInt(VertCountId, meshVertexNum);
        WorldTime time = GameObject.World.Time;
        cs.SetFloat(TimeValId, time.DeltaTime);
        cs.SetFloat(HairTimeId, (float)(time.TimeD % 10000.0));
        cs.SetMatrix(ObjMatrixId, isSkinned || meshTransform == null ? Matrix4x4.Identity : meshTransform.LocalToWorldMatrix);
        cs.Dispatch(0, VertexGroups(meshVertexNum), 1, 1);
    }

    // This frame's plan per layer: whether it is built and drawn, its detail, build step and first card slot.
    private bool[] _planned = [];
    private HairDetail[] _planDetail = [];
    private int[] _planStep = [], _planFirst = [];
    private bool _planRasterised;

    /// <summary>Builds every layer's geometry on the GPU and queues its draws; cards are sorted first.</summary>
    public void DrawProceduralHairs()
    {
        if (!PlanLayers()) return;
        BuildGeometry();
        SubmitLayers();
        if (_planRasterised) return;
        if (shapeLayersCountSum < 1 || matAlfa == null || hairVtxOutBuffer == null || geomIndxBuffer == null) return;
        if (bitonicSort != null && currentCamera != null)
            bitonicSort.Sort(geomIndxBuffer, hairVtxOutBuffer, currentCamera.WorldToCameraMatrix);
        matAlfa.SetBuffer(VERTEX_OUT_BUFFER, hairVtxOutBuffer);
        matAlfa.SetBuffer(INDX_OUT_BUFFER, geomIndxBuffer);
        if (FirstShapeLayer() is int first) matAlfa.SetFloat(GlossId, layerPropertisList[first].parameter1);
        Draw.Procedural(matAlfa, m_meshBound, MeshTopology.Triangles, shapeLayersCountSum * QuadsPerCard * 6, 1,
            castShadows: !disableShadowcasting, receiveShadows: true, layer: 0);
    }

    /// <summary>Decides this frame's detail and card slots per layer; false when nothing can be built.</summary>
    private bool PlanLayers()
    {
        shapeLayersCountSum = 0;
        if (geometryCompute == null || vertexBufferOutCompute is not { IsValid: true } || hmesh == null) return false;
        if (!editModeIsOn || currentCamera == null) currentCamera = Camera.Main;
        bool rasterised = !UsesTriangles;
        _planRasterised = rasterised;
        // The rasteriser draws a share of the strands; only that share is built, unless a screen
        // brush (which reads every strand's points) is at work, or the triangle path draws them all.
        long frame = GameObject.World.Time.FrameCount;
        bool full = !rasterised || editModeIsOn || Quality.BuildEveryStrand || frame <= _fullGeometryUntil;
        _lastGeometryFull = full;
        float pixelsAcross = rasterised ? PixelsAcross() : float.MaxValue;
        int n = Math.Min(layerCount, hairBufferToShader.Length);
        if (_planned.Length < n)
        {
            _planned = new bool[n];
            _planDetail = new HairDetail[n];
            _planStep = new int[n];
            _planFirst = new int[n];
        }
        for (int i = 0; i < n; i++)
        {
            _planned[i] = false;
            GraphicsBuffer? records = hairBufferToShader[i];
            if (records is not { IsValid: true }) continue;
            layerPropertis props = layerPropertisList[i];
            if (!props.IsShapeLayer && (i >= hairOutBuffer.Length || hairOutBuffer[i] is not { IsValid: true })) continue;
            if (props.IsShapeLayer && hairVtxOutBuffer is not { IsValid: true }) continue;
            HairDetail detail = props.IsShapeLayer
                ? HairQuality.CardDetailFor(Quality.Level, pixelsAcross)
                : HairQuality.DetailFor(Quality.Level, props.type, pixelsAcross, records.Count);
            _planned[i] = true;
            _planDetail[i] = detail;
            _planStep[i] = full ? 1 : detail.StrandStep;
            _planFirst[i] = shapeLayersCountSum;
            if (props.IsShapeLayer) shapeLayersCountSum += records.Count;
        }
        return true;
    }

    /// <summary>Runs the geometry kernel over every planned layer.</summary>
    private void BuildGeometry()
    {
        ComputeShader? cs = geometryCompute;
        if (cs == null || vertexBufferOutCompute is not { IsValid: true }) return;
        float scale = ScaleSum;
        int n = Math.Min(Math.Min(layerCount, hairBufferToShader.Length), _planned.Length);
        for (int i = 0; i < n; i++)
        {
            GraphicsBuffer? records = hairBufferToShader[i];
            if (!_planned[i] || records is not { IsValid: true }) continue;
            layerPropertis props = layerPropertisList[i];
            int kernel = props.type;
            cs.SetInt(BuildStepId, _planStep[i]);
            SetWidthsToMaterial(mat[i], i, true);
            cs.SetInt(HairCountId, records.Count);
            cs.SetFloat(WrapRadiusId, wrapRadius);
            cs.SetFloat(DroopId, Droop(props));
            cs.SetBuffer(kernel, VERTEX_BUFFER, vertexBufferOutCompute);
            cs.SetBuffer(kernel, GeomHairBufferId, records);
            if (!props.IsShapeLayer)
            {
                GraphicsBuffer? state = i < hairOutBuffer.Length ? hairOutBuffer[i] : null;
                if (state is not { IsValid: true }) continue;
                cs.SetBuffer(kernel, HAIR_OUT_BUFFER, state);
                cs.SetFloat(HeightId, props.hairMaxLength * scale * 0.01f);
            }
            else
            {
                if (hairVtxOutBuffer is not { IsValid: true }) continue;
                cs.SetBuffer(kernel, HairVertexOutBufferId, hairVtxOutBuffer);
                cs.SetInt(InitHairCountId, _planFirst[i]);
                Vector3 cam = currentCamera != null ? currentCamera.Transform.Position : Vector3.Zero;
                cs.SetVector(CameraPosId, new Vector4(cam, 0f));
                if (i < uvset.Length) cs.SetVectorArray(UvSetsId, uvset[i]);
                int uvCount = i < hairTexturesUv.Count && hairTexturesUv[i]?.hairTexturesUvs is { } list ? list.Count : 1;
                cs.SetInt(ActiveUvSetsCountId, Math.Min(uvCount, 8));
                cs.SetFloat(CardHeightId, props.hairMaxLength * scale * 0.01f);
            }
            int recordStep = GeometryRecordStep(props.type, props.IsShapeLayer, _planStep[i]);
            var (gx, gy, gz) = GeometryGroups((records.Count + recordStep - 1) / recordStep);
            cs.Dispatch(kernel, gx, gy, gz);
            if (FrameTimeline.Enabled) FrameTimeline.Mark($"hair: geometry type {props.type} x{records.Count}");
        }
    }

    /// <summary>Hands every planned layer to the rasteriser, or queues its GL draw.</summary>
    private void SubmitLayers()
    {
        int n = Math.Min(Math.Min(layerCount, hairBufferToShader.Length), _planned.Length);
        for (int i = 0; i < n; i++)
        {
            if (!_planned[i] || hairBufferToShader[i] is not { IsValid: true } records) continue;
            layerPropertis props = layerPropertisList[i];
            if (!props.IsShapeLayer) DrawStrandLayer(i, props, _planDetail[i]);
            else if (_planRasterised) DrawCardLayer(i, props, _planFirst[i], records.Count, _planDetail[i]);
        }
    }

    /// <summary>Bend under weight along a strand: gravity over stiffness, within 0 to 4.</summary>
    public static float Droop(layerPropertis props)
        => Math.Clamp(props.gravity / MathF.Max(props.hairStiffness, 0.02f) * 4f, 0f, 4f);

    private int? FirstShapeLayer()
    {
        for (int i = 0; i < layerPropertisList.Count; i++)
            if (layerPropertisList[i].IsShapeLayer) return i;
        return null;
    }

    /// <summary>
    /// Passes layer <paramref name="layer"/>'s width per strand point, root to tip, to the geometry
    /// program (with <paramref name="useComputeShader"/>, the only way it is called).
    /// </summary>
    public void SetWidthsToMaterial(Material material, int layer, bool useComputeShader)
    {
        if (!useComputeShader || geometryCompute == null) return;
        layerPropertis props = layerPropertisList[layer];
        int count = WidthProfile(props.type, props.hairWidth, props.hairTaper, ScaleSum, _widths);
        int id = props.type switch { 0 => Widths4Id, 1 => Widths8Id, _ => WidthsId };
        geometryCompute.SetFloats(id, _widths.AsSpan(0, count * 4));
    }

    /// <summary>
    /// Writes one width per point into <paramref name="into"/>, four floats each (the width, then
    /// zeros), and returns the number of points: w = width x 0.001 x scale sum, t = min(taper, 0.2).
    /// </summary>
    public static int WidthProfile(int type, float hairWidth, float hairTaper, float scaleSum, Span<float> into)
    {
        float w = hairWidth * 0.001f * scaleSum;
        float t = MathF.Min(hairTaper, 0.2f);
        float[] factors = type switch { 0 => ShortWidthFactors, 1 => MediumWidthFactors, _ => LongWidthFactors };
        for (int k = 0; k < factors.Length; k++)
        {
            into[k * 4] = w * (1f - factors[k] * t);
            into[k * 4 + 1] = 0f;
            into[k * 4 + 2] = 0f;
            into[k * 4 + 3] = 0f;
        }
        return factors.Length;
    }
}
