using System.Numerics;
using System.Runtime.InteropServices;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;

namespace Fringe.Game.Hair;

// Brush editing: one brush step per frame on the active layer's records, the editing phase
// around it, and growing and compacting a layer for planting.
public sealed partial class FrelmManager
{
    /// <summary>Records per editing thread group.</summary>
    public const int EditGroupSize = 64;

    /// <summary>Empty records appended by <see cref="EditorAddDensity"/>: strand and shape layers.</summary>
    public const int StrandDensityBlock = 8192, ShapeDensityBlock = 512;

    /// <summary>A record this short or shorter counts as removed.</summary>
    public const float RemovedLength = 0.004f;

    /// <summary>The dispatch shape written for every editing step, most of it idle.</summary>
    public static readonly (int X, int Y, int Z) FixedEditGroups = (1024, 1024, 1);

    /// <summary>Editing groups sized to a layer: records / 64 + 1 in x. The kernels skip indices past
    /// "haircount" and the buffer, so the result is that of the fixed shape.</summary>
    public static int EditGroups(int records) => records / EditGroupSize + 1;

    public const string LengthProgram = "FrelmEditor/HairLengthCompute", DirectionProgram = "FrelmEditor/HairDirACompute",
        ClumpProgram = "FrelmEditor/ClumpCompute", ColorsProgram = "FrelmEditor/ColorsCompute", CurlProgram = "FrelmEditor/CurlCompute",
        HandProgram = "FrelmEditor/HandCompute", ClumpMultProgram = "FrelmEditor/ClumpMultCompute",
        StraightenProgram = "FrelmEditor/StraightenCompute", ScissorsProgram = "FrelmEditor/ScissorsCompute",
        CutProgram = "FrelmEditor/HairCutCompute", EvenEndsProgram = "FrelmEditor/EvenEndsCompute",
        GuidesApplyProgram = "FrelmEditor/HairGuidesApplyCompute", GuidesSelectProgram = "FrelmEditor/HairGuidesSelectCompute";

    private static readonly int TypeId = Shader.PropertyToID("type");
    private static readonly int BrushPosId = Shader.PropertyToID("brushPos");
    private static readonly int BrushRadId = Shader.PropertyToID("brushRad");
    private static readonly int BrushIntensityId = Shader.PropertyToID("brushIntensity");
    private static readonly int VariabilityId = Shader.PropertyToID("variability");
    private static readonly int BrushSeedId = Shader.PropertyToID("brushSeed");
    private static readonly int ZeroLengthId = Shader.PropertyToID("zeroLength");
    private static readonly int ModeId = Shader.PropertyToID("mode");
    private static readonly int LengthId = Shader.PropertyToID("length");
    private static readonly int DirInId = Shader.PropertyToID("dirIn");
    private static readonly int LayersToEditId = Shader.PropertyToID("layersToEdit");
    private static readonly int BrushNormId = Shader.PropertyToID("brushNorm");
    private static readonly int OpacityId = Shader.PropertyToID("opacity");
    private static readonly int ColorIn0Id = Shader.PropertyToID("colorIn0");
    private static readonly int ColorIn1Id = Shader.PropertyToID("colorIn1");
    private static readonly int ColorIn2Id = Shader.PropertyToID("colorIn2");
    private static readonly int L0Id = Shader.PropertyToID("l0");
    private static readonly int L1Id = Shader.PropertyToID("l1");
    private static readonly int L2Id = Shader.PropertyToID("l2");
    private static readonly int RayDirId = Shader.PropertyToID("rayDir");
    private static readonly int RayOrigId = Shader.PropertyToID("rayOrig");
    private static readonly int ScreenPosInId = Shader.PropertyToID("screenPosIn");
    private static readonly int CamMatrixId = Shader.PropertyToID("camMatrix");
    private static readonly int ProjScaleId = Shader.PropertyToID("projScale");
    private static readonly int PointsAreCardsId = Shader.PropertyToID("pointsAreCards");
    private static readonly int PointsFirstId = Shader.PropertyToID("pointsFirst");
    private static readonly int ClumpCentersId = Shader.PropertyToID("_ClumpCenters");
    private static readonly int ClumpRadId = Shader.PropertyToID("clumpRad");
    private static readonly int ClumpCountId = Shader.PropertyToID("clumpCenterCount");
    private static readonly int DepthBandId = Shader.PropertyToID("depthBand");
    private static readonly int DepthLimitId = Shader.PropertyToID("depthLimit");
    private static readonly int CutProbeId = Shader.PropertyToID("_CutProbe");

    /// <summary>The clippers cut strands where they pass under the pointer, not only around the roots under it.</summary>
    public bool cutThroughStrands = true;

    /// <summary>Records whose strands crossed under the pointer in the last cut (0 when the last step was no cut).</summary>
    public int HairUnderPointer { get; private set; }

    /// <summary>The last <see cref="EditHairs"/> edited hair (a brush ran on records under it).</summary>
    public bool LastStrokeEdited { get; private set; }

    /// <summary>The editing programs, shared by all components (bindings are set before each dispatch).</summary>
    internal static ComputeShader EditProgram(string name) => FrelmResources.LoadCompute(name);

    // ------------------------------------------------------------------ brush step

    /// <summary>
    /// One brush step of <paramref name="mode"/> for this frame (see the brush modes): modes 6 (hand)
    /// and 11 (scissors) act on what lies under <paramref name="mouseScreenPos"/> (screen pixels,
    /// bottom-left origin) and place <see cref="handBrushPos"/>; every other mode casts
    /// <paramref name="ray"/> at the host, places <see cref="directionalBrushPos"/> on a hit and, for
    /// modes 1 to 9 while the pointer is down or dragging, edits the active layer's records.
    /// </summary>
    public void EditHairs(int mode, Ray ray, Vector2 mouseScreenPos, Camera camera, bool isMouseDown, bool isMouseDrag, float shift)
    {
        if (totalHairNum == 0) totalHairNum = totalHairCount;
        LastStrokeEdited = false;
        HairUnderPointer = 0;
        if (mode == 11)
        {
            ScissorsStroke(ray, mouseScreenPos, camera, isMouseDrag);
            return;
        }
        if (mode == 6)
        {
            HandStroke(ray, mouseScreenPos, camera, isMouseDown, isMouseDrag);
            return;
        }
        bool onHost = RaycastHost(ray, out RaycastHit hit);
        if (onHost) directionalBrushPos = hit.Point;
        if (mode == 1 && shift < 0f && cutThroughStrands && (isMouseDown || isMouseDrag) && float.IsFinite(shift) && BrushIsFinite())
        {
            CutStroke(ray, mouseScreenPos, camera, onHost ? hit : null, shift);
            return;
        }
        if (!onHost) return;
        if (!(isMouseDown || isMouseDrag) || mode < 1 || mode > 9) return;
        if (!float.IsFinite(shift) || !BrushIsFinite()) return;
        LastStrokeEdited = true;
        if (mode == 8 && shift > 0f)
        {
            PlantHair(hit);
            return;
        }
        if (!ActiveLayerBuffer(out int layer, out GraphicsBuffer records)) return;

        ComputeShader cs;
        switch (mode)
        {
            case 1:
            case 9:
                cs = EditProgram(LengthProgram);
                cs.SetInt(ZeroLengthId, 0);
                cs.SetFloat(BrushRadId, brushSize);
                cs.SetInt(ModeId, mode == 1 ? 0 : 1);
                cs.SetFloat(LengthId, paintLength);
                cs.SetFloat(BrushIntensityId, mode == 1 ? brushIntensity * shift * 0.005f : brushIntensity * 0.1f);
                cs.SetFloat(VariabilityId, brushRandomness);
                break;
            case 2 when shift > 0f:
                cs = EditProgram(DirectionProgram);
                cs.SetFloat(BrushRadId, brushSize);
                cs.SetVector(DirInId, new Vector4(directionalBrushRot, 0f));
                cs.SetFloat(BrushIntensityId, brushIntensity);
                cs.SetVector(LayersToEditId, new Vector4(editDryier0 ? 1f : 0f, editDryier1 ? 1f : 0f, editDryier2 ? 1f : 0f, 0f));
                break;
            case 2:
            case 5 when shift <= 0f:
                cs = EditProgram(StraightenProgram);
                cs.SetFloat(BrushRadId, brushSize);
                cs.SetVector(DirInId, new Vector4(directionalBrushRot, 0f));
                cs.SetFloat(BrushIntensityId, brushIntensity);
                break;
            case 3:
            case 4:
                cs = EditProgram(mode == 3 ? ClumpProgram : ClumpMultProgram);
                cs.SetVector(BrushNormId, new Vector4(hit.Normal, 0f));
                cs.SetFloat(BrushRadId, brushSize);
                cs.SetFloat(BrushIntensityId, brushIntensity);
                if (mode == 4) BindClumpCenters(cs);
                break;
            case 5:
                cs = EditProgram(CurlProgram);
                cs.SetFloat(OpacityId, brushIntensity);
                cs.SetFloat(VariabilityId, brushRandomness);
                cs.SetFloat(BrushRadId, brushSize);
                break;
            case 7:
                cs = EditProgram(ColorsProgram);
                cs.SetFloat(OpacityId, brushIntensity * 0.1f);
                cs.SetFloat(BrushRadId, brushSize);
                cs.SetVector(ColorIn0Id, Rgb0(editColorIn0));
                cs.SetVector(ColorIn1Id, Rgb0(editColorIn1));
                cs.SetVector(ColorIn2Id, Rgb0(editColorIn2));
                cs.SetInt(L0Id, editColor0 ? 1 : 0);
                cs.SetInt(L1Id, editColor1 ? 1 : 0);
                cs.SetInt(L2Id, editColor2 ? 1 : 0);
                break;
            case 8:
                cs = EditProgram(LengthProgram);
                cs.SetInt(ZeroLengthId, 1);
                cs.SetFloat(BrushRadId, brushSize);
                cs.SetFloat(BrushIntensityId, brushIntensity * 0.001f);
                cs.SetFloat(VariabilityId, brushRandomness);
                break;
            default:
                return;
        }
        SetCommon(cs, layer, records, hit.Point);
        if (mode is 1 or 8 or 9) BindLengthLimit(cs, layer, records);
        DispatchEdit(cs, records.Count);
        if (mode == 8) hairBufferHasUnappliedChanges = true;
    }

    /// <summary>
    /// Records (one for one with layer <see cref="lengthLimitLayer"/>) whose lengths growing stops at:
    /// the style grown out. Null: growing goes on to <see cref="paintLength"/>.
    /// </summary>
    public GraphicsBuffer? lengthLimit;
    public int lengthLimitLayer = -1;

    private static readonly int LengthLimitId = Shader.PropertyToID("lengthLimit");
    private static readonly int LengthLimitBufferId = Shader.PropertyToID("_LengthLimit");

    private void BindLengthLimit(ComputeShader cs, int layer, GraphicsBuffer records)
    {
        bool on = lengthLimit is { IsValid: true } && lengthLimitLayer == layer && lengthLimit.Count == records.Count;
        cs.SetInt(LengthLimitId, on ? 1 : 0);
        cs.SetBuffer(0, LengthLimitBufferId, on ? lengthLimit! : records);
    }

    /// <summary>Depth behind the nearest hair under the pointer that the clippers still reach, world units.</summary>
    public const float CutDepthBand = 0.25f;

    /// <summary>
    /// The clippers: the length brush around the roots under the head's hit (as cutting has always
    /// been), and every strand passing under the pointer cut where it crosses it, from the nearest
    /// hair there to <see cref="CutDepthBand"/> behind it and never behind the head. The nearest
    /// crossing is found on the GPU first and read back (two words) to place the brush.
    /// </summary>
    private void CutStroke(Ray ray, Vector2 pointer, Camera camera, RaycastHit? hostHit, float shift)
    {
        if (!ActiveLayerBuffer(out int layer, out GraphicsBuffer records)) return;
        if (hostHit is { } h)
        {
            ComputeShader length = EditProgram(LengthProgram);
            length.SetInt(ZeroLengthId, 0);
            length.SetFloat(BrushRadId, brushSize);
            length.SetInt(ModeId, 0);
            length.SetFloat(LengthId, paintLength);
            length.SetFloat(BrushIntensityId, brushIntensity * shift * 0.005f);
            length.SetFloat(VariabilityId, brushRandomness);
            SetCommon(length, layer, records, h.Point);
            BindLengthLimit(length, layer, records);
            DispatchEdit(length, records.Count);
            LastStrokeEdited = true;
        }
        ScreenBrushReady();
        ComputeShader cs = EditProgram(CutProgram);
        if (camera == null || !BindScreenBrushTo(cs, 0, layer, pointer, camera) || !BindScreenBrushTo(cs, 1, layer, pointer, camera)) return;
        float limit = 1e30f;
        if (hostHit is { } hit) limit = Vector3.Dot(hit.Point - camera.Transform.Position, camera.Transform.Forward) + 0.01f;
        cs.SetInt(HairCountId, totalHairNum);
        cs.SetInt(TypeId, layerPropertisList[layer].type);
        cs.SetFloat(HeightId, StrandHeight(layer));
        cs.SetVector(RayDirId, new Vector4(ray.Direction, 0f));
        cs.SetVector(RayOrigId, new Vector4(ray.Origin, 0f));
        cs.SetFloat(BrushRadId, brushSize);
        cs.SetFloat(VariabilityId, brushRandomness);
        cs.SetFloat(DepthBandId, CutDepthBand);
        cs.SetFloat(DepthLimitId, limit);
        _cutProbe ??= new GraphicsBuffer(2, sizeof(uint));
        _probeWords[0] = 0x7F7FFFFFu;
        _probeWords[1] = 0u;
        _cutProbe.SetData<uint>(_probeWords);
        for (int k = 0; k <= 1; k++)
        {
            cs.SetBuffer(k, VERTEX_BUFFER, vertexBufferOutCompute);
            cs.SetBuffer(k, HAIR_BUFFER, records);
            cs.SetBuffer(k, CutProbeId, _cutProbe);
        }
        int groups = EditGroups(records.Count);
        cs.Dispatch(1, groups, 1, 1);
        cs.Dispatch(0, groups, 1, 1);
        _cutProbe.GetData<uint>(_probeWords);
        HairUnderPointer = (int)_probeWords[1];
        float nearest = BitConverter.UInt32BitsToSingle(_probeWords[0]);
        // Over hanging lengths the head is not under the pointer: the brush is where the hair is.
        float along = Vector3.Dot(ray.Direction, camera.Transform.Forward);
        if (hostHit == null && HairUnderPointer > 0 && nearest < 1e29f && along > 1e-4f) directionalBrushPos = ray.GetPoint(nearest / along);
        LastStrokeEdited |= HairUnderPointer > 0;
    }

    private readonly uint[] _probeWords = new uint[2];

    /// <summary>
    /// Trims the records in <paramref name="into"/> (record for record with layer
    /// <paramref name="layer"/>, as a requested look is) so that no strand of this hair as it was last
    /// drawn hangs below world height <paramref name="cutHeight"/>: the ends made even. Nothing
    /// happens before the layer has been drawn once. <paramref name="into"/> may be the layer's own buffer.
    /// </summary>
    public bool TrimEndsEven(int layer, GraphicsBuffer into, float cutHeight)
    {
        if ((uint)layer >= (uint)hairBufferToShader.Length || hairBufferToShader[layer] is not { IsValid: true } reference) return false;
        if (layer >= hairOutBuffer.Length || hairOutBuffer[layer] is not { IsValid: true } state || !into.IsValid) return false;
        if (vertexBufferOutCompute is not { IsValid: true } guides) return false;
        ComputeShader cs = EditProgram(EvenEndsProgram);
        cs.SetBuffer(0, VERTEX_BUFFER, guides);
        cs.SetBuffer(0, HAIR_BUFFER, into);
        cs.SetBuffer(0, ReferenceBufferId, reference);
        cs.SetBuffer(0, HAIR_OUT_BUFFER, state);
        int n = Math.Min(into.Count, reference.Count);
        cs.SetInt(HairCountId, n);
        cs.SetFloat(CutHeightId, cutHeight);
        cs.Dispatch(0, n / EditGroupSize + 1, 1, 1);
        return true;
    }

    private static readonly int ReferenceBufferId = Shader.PropertyToID("_ReferenceBuffer");
    private static readonly int CutHeightId = Shader.PropertyToID("cutHeight");

    private void ScissorsStroke(Ray ray, Vector2 pointer, Camera camera, bool isMouseDrag)
    {
        handBrushPos = ray.GetPoint(1f);
        scissorsBrushMat?.SetVector(SCREEN_RATIO, PreviewRatio());
        if (!isMouseDrag || !BrushIsFinite() || !ActiveLayerBuffer(out int layer, out GraphicsBuffer records)) return;
        if (!ScreenBrushReady()) return;
        ComputeShader cs = EditProgram(ScissorsProgram);
        if (!BindScreenBrush(cs, layer, pointer, camera)) return;
        SetCommon(cs, layer, records, handBrushPos);
        cs.SetFloat(HeightId, StrandHeight(layer));
        cs.SetVector(RayDirId, new Vector4(ray.Direction, 0f));
        cs.SetVector(RayOrigId, new Vector4(ray.Origin, 0f));
        cs.SetFloat(BrushRadId, brushSize * 0.7f);
        cs.SetFloat(BrushIntensityId, brushIntensity * 2f);
        cs.SetFloat(VariabilityId, brushRandomness);
        DispatchEdit(cs, records.Count);
        LastStrokeEdited = true;
    }

    private void HandStroke(Ray ray, Vector2 pointer, Camera camera, bool isMouseDown, bool isMouseDrag)
    {
        handBrushMat?.SetVector(SCREEN_RATIO, PreviewRatio());
        handBrushPos = ray.GetPoint(1f);
        if (isMouseDown)
        {
            initPoint = handBrushPos;
            ScreenBrushReady();
            return;
        }
        if (!isMouseDrag || Vector3.Distance(handBrushPos, initPoint) <= 0.001f) return;
        if (!BrushIsFinite() || !ActiveLayerBuffer(out int layer, out GraphicsBuffer records)) return;
        if (!ScreenBrushReady()) return;
        ComputeShader cs = EditProgram(HandProgram);
        if (!BindScreenBrush(cs, layer, pointer, camera)) return;
        SetCommon(cs, layer, records, handBrushPos);
        cs.SetFloat(HeightId, StrandHeight(layer));
        cs.SetVector(RayDirId, new Vector4(ray.Direction, 0f));
        cs.SetVector(RayOrigId, new Vector4(ray.Origin, 0f));
        cs.SetFloat(BrushRadId, brushSize * 0.7f);
        cs.SetVector(DirInId, new Vector4(Vector3.Normalize(handBrushPos - initPoint) * 0.1f, 0f));
        cs.SetFloat(BrushIntensityId, brushIntensity * 2f);
        cs.SetFloat(VariabilityId, brushRandomness);
        DispatchEdit(cs, records.Count);
        LastStrokeEdited = true;
    }

    /// <summary>The pointer in -1..1 across the screen with y up, as the screen brushes take it.
    /// Pointer positions have their origin at the bottom-left, so no flip is needed.</summary>
    public static Vector2 ScreenPosIn(Vector2 pointer, int screenWidth, int screenHeight)
        => new((pointer.X / Math.Max(1, screenWidth) - 0.5f) * 2f, (pointer.Y / Math.Max(1, screenHeight) - 0.5f) * 2f);

    private Vector4 PreviewRatio() => new(brushSize * 20f * Screen.Height / Math.Max(1, Screen.Width), brushSize * 20f, 0f, 0f);

    /// <summary>Binds what the hand and scissors kernels read: last frame's drawn points of the layer
    /// and the camera. False when the layer has not been drawn yet.</summary>
    private bool BindScreenBrush(ComputeShader cs, int layer, Vector2 pointer, Camera camera)
        => BindScreenBrushTo(cs, 0, layer, pointer, camera);

    private bool BindScreenBrushTo(ComputeShader cs, int kernel, int layer, Vector2 pointer, Camera camera)
    {
        if (camera == null) return false;
        layerPropertis props = layerPropertisList[layer];
        if (props.IsShapeLayer)
        {
            if (hairVtxOutBuffer is not { IsValid: true }) return false;
            cs.SetBuffer(kernel, HAIR_OUT_BUFFER, hairVtxOutBuffer);
            cs.SetInt(PointsAreCardsId, 1);
            cs.SetInt(PointsFirstId, ShapeRecordsBefore(layer));
        }
        else
        {
            GraphicsBuffer? state = layer < hairOutBuffer.Length ? hairOutBuffer[layer] : null;
            if (state is not { IsValid: true }) return false;
            cs.SetBuffer(kernel, HAIR_OUT_BUFFER, state);
            cs.SetInt(PointsAreCardsId, 0);
            cs.SetInt(PointsFirstId, 0);
        }
        Vector2 s = ScreenPosIn(pointer, Screen.Width, Screen.Height);
        Matrix4x4 projection = camera.ProjectionMatrix;
        cs.SetVector(ScreenPosInId, new Vector4(s.X, s.Y, 0f, 0f));
        cs.SetMatrix(CamMatrixId, camera.ViewProjectionMatrix);
        cs.SetVector(ProjScaleId, new Vector4(projection.M11, projection.M22, 0f, 0f));
        return true;
    }

    private int ShapeRecordsBefore(int layer)
    {
        int sum = 0;
        for (int i = 0; i < layer && i < hairBufferToShader.Length; i++)
            if (layerPropertisList[i].IsShapeLayer && hairBufferToShader[i] is { IsValid: true } b) sum += b.Count;
        return sum;
    }

    private float StrandHeight(int layer) => layerPropertisList[layer].hairMaxLength * ScaleSum * 0.01f;

    private void SetCommon(ComputeShader cs, int layer, GraphicsBuffer records, Vector3 brushPos)
    {
        cs.SetInt(HairCountId, totalHairNum);
        cs.SetBuffer(0, VERTEX_BUFFER, vertexBufferOutCompute);
        cs.SetBuffer(0, HAIR_BUFFER, records);
        cs.SetMatrix(ObjMatrixId, meshTransform != null ? meshTransform.LocalToWorldMatrix : Matrix4x4.Identity);
        cs.SetInt(TypeId, layerPropertisList[layer].type);
        cs.SetVector(BrushPosId, new Vector4(brushPos, 0f));
        cs.SetInt(BrushSeedId, ++_brushSteps);
    }

    private void DispatchEdit(ComputeShader cs, int records)
    {
        if (fixedSizeEditDispatch) cs.Dispatch(0, FixedEditGroups.X, FixedEditGroups.Y, FixedEditGroups.Z);
        else cs.Dispatch(0, EditGroups(records), 1, 1);
    }

    private void BindClumpCenters(ComputeShader cs)
    {
        GraphicsBuffer? centres = clumpCentersBuffer is { IsValid: true } ? clumpCentersBuffer : null;
        if (centres == null && _noClumpCenters is not { IsValid: true }) _noClumpCenters = new GraphicsBuffer(1, 12);
        cs.SetBuffer(0, ClumpCentersId, centres ?? _noClumpCenters);
        cs.SetInt(ClumpCountId, centres?.Count ?? 0);
        cs.SetFloat(ClumpRadId, centres != null ? ClumpCenterRadius : 0f);
    }

    private static Vector4 Rgb0(Color c) => new(c.R, c.G, c.B, 0f);

    /// <summary>The brush settings the kernels read are plain numbers; anything else edits nothing.</summary>
    private bool BrushIsFinite()
    {
        bool ok = float.IsFinite(brushSize) && float.IsFinite(brushIntensity) && float.IsFinite(brushRandomness)
                  && float.IsFinite(paintLength) && Finite(directionalBrushRot)
                  && FiniteColor(editColorIn0) && FiniteColor(editColorIn1) && FiniteColor(editColorIn2);
        if (!ok && !_warnedBadBrush)
        {
            _warnedBadBrush = true;
            Log.Warning($"FRELM: brush settings of '{GameObject.Name}' are not all numbers; the brush edits nothing until they are");
        }
        return ok;

        static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        static bool FiniteColor(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B);
    }

    /// <summary>The active layer's record buffer, when there is one to edit and guides to edit it against.</summary>
    private bool ActiveLayerBuffer(out int layer, out GraphicsBuffer records)
    {
        layer = editActiveLayerNumber;
        records = null!;
        if ((uint)layer >= (uint)hairBufferToShader.Length || layer >= layerPropertisList.Count) return false;
        if (hairBufferToShader[layer] is not { IsValid: true, Count: > 0 } b || vertexBufferOutCompute is not { IsValid: true }) return false;
        records = b;
        return true;
    }

    private bool RaycastHost(Ray ray, out RaycastHit hit)
    {
        hit = default;
        if (!float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z + ray.Direction.X + ray.Direction.Y + ray.Direction.Z)) return false;
        return Application.IsPlaying
            ? GamePhysics.Raycast(ray, out hit, 10f, brushRaycastLayers)
            : GamePhysics.Raycast(ray, out hit, 100f, GamePhysics.AllLayers);
    }

    // ------------------------------------------------------------------ planting

    private void PlantHair(RaycastHit hit)
    {
        int layer = editActiveLayerNumber;
        if ((uint)layer >= (uint)hairBuffer.Count || layer >= layerPropertisList.Count || layer >= hairBufferToShader.Length
            || layer >= mat.Count || mesh == null) return;
        if (meshTransform == null || hit.Transform != meshTransform)
        {
            Log.Info($"FRELM: the brush hit '{hit.Transform?.GameObject.Name}', not the host mesh of '{GameObject.Name}'; nothing planted");
            return;
        }
        if (_hostMeshOf != mesh || _hostTriangles == null || _hostVertices == null)
        {
            _hostTriangles = mesh.Triangles;
            _hostVertices = mesh.Vertices;
            _hostMeshOf = mesh;
        }
        int t = hit.TriangleIndex;
        if (t < 0 || (long)t * 3 + 2 >= _hostTriangles.Length)
        {
            Log.Info($"FRELM: triangle {t} is past the host mesh '{mesh.Name}' of '{GameObject.Name}' ({_hostTriangles.Length / 3} triangles); nothing planted");
            return;
        }
        int i0 = _hostTriangles[3 * t], i1 = _hostTriangles[3 * t + 1], i2 = _hostTriangles[3 * t + 2];
        if ((uint)i0 >= (uint)meshVertexNum || (uint)i1 >= (uint)meshVertexNum || (uint)i2 >= (uint)meshVertexNum) return;
        Vector3 bary = hit.BarycentricCoordinate;
        if (!float.IsFinite(bary.X + bary.Y + bary.Z)) return;

        if (hairBufferHasUnappliedChanges)
        {
            RefreshLayerRecords(layer);
            editorStartHairNum = hairBuffer[layer].Count;
            hairBufferHasUnappliedChanges = false;
        }
        else if (_plantingLayer != layer) editorStartHairNum = hairBuffer[layer].Count;
        _plantingLayer = layer;
        if (editorStartHairNum >= hairBuffer[layer].Count) EditorAddDensity();
        List<hairStruct> list = hairBuffer[layer];
        if (editorStartHairNum < 0 || editorStartHairNum >= list.Count || hairBufferToShader[layer] is not { IsValid: true } buffer) return;

        Vector3 p0 = _hostVertices[i0], p1 = _hostVertices[i1], p2 = _hostVertices[i2];
        float perimeter = Vector3.Distance(p0, p1) + Vector3.Distance(p1, p2) + Vector3.Distance(p2, p0);
        list[editorStartHairNum] = PlantedRecord(layerPropertisList[layer].type, (uint)i0, (uint)i1, (uint)i2, bary, perimeter,
            editColorIn0, editColorIn1, editColorIn2, GameObject.World.Random);
        // Only the new record goes up: the buffer is the live copy, and writing the whole list back
        // would undo every brush edit made since the list was last read.
        buffer.SetData(CollectionsMarshal.AsSpan(list).Slice(editorStartHairNum, 1), editorStartHairNum);
        mat[layer].SetBuffer(HAIR_BUFFER, buffer);
        editorStartHairNum++;
    }

    /// <summary>
    /// A record planted on triangle (<paramref name="i0"/>, <paramref name="i1"/>, <paramref name="i2"/>)
    /// at the ray hit's corner weights <paramref name="bary"/> (corners 0, 1, 2). Records keep the
    /// weights of corners 1 and 2, so the first root is (bary.Y, bary.Z); extra roots spread from it.
    /// </summary>
    public static hairStruct PlantedRecord(int type, uint i0, uint i1, uint i2, Vector3 bary, float perimeter,
        Color colour0, Color colour1, Color colour2, GameRandom random)
    {
        float a = Math.Clamp(bary.Y, 0f, 1f), b = Math.Clamp(bary.Z, 0f, 1f);
        float spread = MathF.Max(0f, MathF.Min(0.1f, MathF.Min(2.1f * perimeter, 1f - a)));
        Span<float> roots = stackalloc float[14];
        for (int k = 0; k < 7; k++)
        {
            float rk = random.Range(0f, spread);
            roots[k * 2] = Math.Clamp(a + rk, 0f, 1f);
            roots[k * 2 + 1] = MathF.Max(0f, b - rk);
        }
        var h = new hairStruct
        {
            v1 = i0, v2 = i1, v3 = i2,
            f1 = PackColor(colour0), f2 = PackColor(colour1), f3 = PackColor(colour2),
            f4 = FrelmMath.VectorPackedToFloat(0.3f, a, b),
        };
        switch (type)
        {
            case 0:
                h.f5 = FrelmMath.VectorPackedToFloat(roots[0], roots[1], roots[2]);
                h.f6 = FrelmMath.VectorPackedToFloat(roots[3], roots[4], roots[5]);
                h.f7 = FrelmMath.VectorPackedToFloat(roots[6], roots[7], roots[8]);
                h.f8 = FrelmMath.VectorPackedToFloat(roots[9], roots[10], roots[11]);
                h.f9 = FrelmMath.VectorPackedToFloat(roots[12], roots[13], 0.5f);
                h.f10 = h.f11 = h.f12 = h.f13 = FrelmMath.PackedHalfOneHalf;
                break;
            case 1:
                h.f5 = FrelmMath.VectorPackedToFloat(roots[0], roots[1], roots[2]);
                h.f6 = FrelmMath.VectorPackedToFloat(roots[3], roots[4], roots[5]);
                h.f7 = h.f8 = h.f9 = h.f10 = FrelmMath.PackedHalfHalfOne;
                h.f11 = h.f12 = h.f13 = FrelmMath.PackedHalfHalfZero;
                break;
            default:
                for (int f = 7; f < 16; f++) h[f] = FrelmMath.PackedHalfHalfOne;
                break;
        }
        return h;
    }

    // ------------------------------------------------------------------ density

    /// <summary>An empty record of length 0: draws nothing and waits for planting.</summary>
    public static hairStruct EmptyRecord()
    {
        var h = new hairStruct { f4 = FrelmMath.VectorPackedToFloat(0f, 0f, 0f), f13 = FrelmMath.VectorPackedToFloat(0f, 0f, 0f) };
        for (int f = 7; f < 15; f++) h[f] = FrelmMath.VectorPackedToFloat(0f, 0f, 1f);
        return h;
    }

    /// <summary>Appends a block of empty records (8192 strand, 512 shape) to the active layer, read
    /// back first so no edit is lost; <see cref="editorStartHairNum"/> is left on the first new slot.</summary>
    public void EditorAddDensity()
    {
        int layer = editActiveLayerNumber;
        if (!LayerHasBuffers(layer)) return;
        bool shape = layerPropertisList[layer].IsShapeLayer;
        int block = shape ? ShapeDensityBlock : StrandDensityBlock;
        List<hairStruct> list;
        _plantingLayer = layer;
        if (hairBuffer[layer].Count > 0 && hairBufferToShader[layer] is { IsValid: true })
        {
            editorStartHairNum = hairBuffer[layer].Count;
            list = RefreshLayerRecords(layer);
        }
        else
        {
            editorStartHairNum = 0;
            list = new List<hairStruct>(block);
        }
        int count = list.Count;
        CollectionsMarshal.SetCount(list, count + block);
        CollectionsMarshal.AsSpan(list)[count..].Fill(EmptyRecord());
        ReplaceLayerRecords(layer, list);
        // Strand state is rewritten every frame, so a buffer that is already large enough (compacting
        // leaves it larger) serves; a new one of 1,168 bytes a record costs more than the rest
        // together, so it grows with a block to spare, and a planting stroke (a block added and
        // compacted away every frame) does not make one each frame.
        if (!shape && (hairOutBuffer[layer] is not { IsValid: true } state || state.Count < list.Count))
        {
            hairOutBuffer[layer]?.Release();
            hairOutBuffer[layer] = new GraphicsBuffer(list.Count + block, StrandStateStride);
        }
        if (shape)
        {
            CreateBuffersForShapeLayers();
            CreateSorter();
        }
        Log.Info("FRELM: new number of hairs or patches in layer: " + list.Count);
    }

    /// <summary>Drops the removed records (length 0.004 or less) of the active layer; a layer whose
    /// records are all removed stays as it is.</summary>
    public void EditorApplyDensity()
    {
        int layer = editActiveLayerNumber;
        if (!LayerHasBuffers(layer)) return;
        int n = hairBuffer[layer].Count;
        editorStartHairNum = n;
        _plantingLayer = layer;
        if (n == 0 || hairBufferToShader[layer] is not { IsValid: true }) return;
        List<hairStruct> records = RefreshLayerRecords(layer);
        Span<hairStruct> all = CollectionsMarshal.AsSpan(records);
        int kept = 0;
        foreach (hairStruct h in all)
            if (h.Length > RemovedLength) all[kept++] = h;
        if (kept == 0) return;
        CollectionsMarshal.SetCount(records, kept);
        ReplaceLayerRecords(layer, records);
        hairBufferHasUnappliedChanges = false;
        if (!layerPropertisList[layer].IsShapeLayer) return;
        for (int i = 0; i < layerCount && i < hairOutBuffer.Length; i++)
        {
            if (layerPropertisList[i].IsShapeLayer || hairBuffer[i].Count == 0) continue;
            hairOutBuffer[i]?.Release();
            hairOutBuffer[i] = new GraphicsBuffer(hairBuffer[i].Count, StrandStateStride);
        }
        CreateBuffersForShapeLayers();
        // A sorter made for the larger list refuses one that shrank below its minimum.
        if (geomIndxBuffer != null && (bitonicSort == null || geomIndxBuffer.Count < bitonicSort.MIN_ELEMENTS
                                       || geomIndxBuffer.Count > bitonicSort.NumElements))
            CreateSorter();
    }

    /// <summary>The layer's list brought up to date from its graphics buffer, in place: a planting
    /// stroke reads and compacts a whole layer every frame, and fresh lists of that size each time
    /// would keep the collector busy.</summary>
    private List<hairStruct> RefreshLayerRecords(int layer)
    {
        List<hairStruct> list = hairBuffer[layer];
        GraphicsBuffer? b = layer < hairBufferToShader.Length ? hairBufferToShader[layer] : null;
        int n = Math.Min(list.Count, b is { IsValid: true } ? b.Count : 0);
        if (n > 0) b!.GetData(CollectionsMarshal.AsSpan(list)[..n]);
        return list;
    }

    private bool LayerHasBuffers(int layer)
        => (uint)layer < (uint)hairBuffer.Count && layer < layerPropertisList.Count && layer < hairBufferToShader.Length
           && layer < hairOutBuffer.Length && layer < mat.Count;

    /// <summary>Replaces a layer's records and its graphics buffer, binds every layer's buffer again
    /// and lets the brushes reach every record.</summary>
    private void ReplaceLayerRecords(int layer, List<hairStruct> records)
    {
        hairBuffer[layer] = records;
        hairBufferToShader[layer]?.Release();
        var b = new GraphicsBuffer(records.Count, hairStruct.Size);
        b.SetData(records);
        hairBufferToShader[layer] = b;
        for (int i = 0; i < hairBufferToShader.Length && i < mat.Count; i++)
            if (hairBufferToShader[i] is { IsValid: true } bi) mat[i].SetBuffer(HAIR_BUFFER, bi);
        totalHairCount = 0;
        foreach (GraphicsBuffer? bi in hairBufferToShader)
            if (bi is { IsValid: true }) totalHairCount += bi.Count;
        totalHairNum = totalHairCount;
    }

    // ------------------------------------------------------------------ editing phase

    /// <summary>Starts an editing phase: a skinned host freezes its pose and gets a collision proxy
    /// built in it; a static host without a collider gets a mesh collider of the host mesh.</summary>
    public void EditorStartEditHairs()
    {
        editModeType = 0;
        if (meshTransform == null || meshTransform.IsDestroyed || mesh == null) return;
        if (isSkinned)
        {
            _pausedAnimator = GetComponent<Animator>() ?? GetComponentInParent<Animator>();
            if (_pausedAnimator != null) _pausedAnimator.Enabled = false;
            var helper = meshTransform.GetComponent<FrelmCollisionHelper>() ?? meshTransform.GameObject.AddComponent<FrelmCollisionHelper>();
            helper.Init();
            return;
        }
        if (meshTransform.GetComponent<Collider>() == null)
        {
            Mesh host = mesh;
            _addedCollider = meshTransform.GameObject.AddComponent<MeshCollider>(c => c.SharedMesh = host);
            collisionAdded = true;
        }
        else collisionAdded = false;
    }

    /// <summary>Leaves nothing but <see cref="editModeType"/> 0.</summary>
    public void StartEdit() => editModeType = 0;

    /// <summary>Ends an editing phase: saves the live records, leaves the authoring mode, and (with
    /// <paramref name="removeCollider"/>, skinned hosts) lets the pose move again without the proxy.</summary>
    public void EditorStopEditHairsAndSave(bool removeCollider)
    {
        EditorSaveHairAsset(false, -1);
        EditorOnExitMode(editModeType);
        if (isSkinned && removeCollider && meshTransform != null && !meshTransform.IsDestroyed)
        {
            if (_pausedAnimator != null && !_pausedAnimator.IsDestroyed) _pausedAnimator.Enabled = true;
            _pausedAnimator = null;
            GameObject.Destroy(meshTransform.GetComponent<FrelmCollisionHelper>());
            GameObject.Destroy(meshTransform.GetComponent<MeshCollider>());
        }
        if (collisionAdded)
        {
            GameObject.Destroy(_addedCollider);
            _addedCollider = null;
            collisionAdded = false;
        }
    }

    /// <summary>Leaves authoring mode <paramref name="mode"/>: mode 8 compacts the layer first.</summary>
    public void EditorOnExitMode(int mode)
    {
        if (mode == 8)
        {
            try
            {
                EditorApplyDensity();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Log.Warning($"FRELM: compacting '{GameObject.Name}' failed: {e.Message}");
            }
        }
        selectionOutBuffer?.Release();
        selectionOutBuffer = null;
    }
}
