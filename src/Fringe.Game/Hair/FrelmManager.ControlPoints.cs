using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Hair;

// Authoring on the device: control-point selection and transforms, colour from a texture, the
// clump-centre grid, and switching the authoring edit mode. Every dispatch is sized to the
// layer's records (or the grid's points) like the brushes: the kernels skip what lies beyond.
public sealed partial class FrelmManager
{
    public const string ApplyTextureProgram = "FrelmEditor/ApplyTextureCompute";

    /// <summary>Control points per record, and the selection buffer's bytes per record (16 x, y, z, weight).</summary>
    public const int ControlPointsPerRecord = 16, SelectionStride = ControlPointsPerRecord * 16;

    /// <summary>A control point whose weight is above this counts as selected.</summary>
    public const float SelectedWeight = 0.9f;

    /// <summary>Clump-centre grid spacing and the radius the clump-multiply brush looks for a centre in.</summary>
    public const float ClumpCenterStep = 0.1f, ClumpCenterRadius = 0.053f;

    /// <summary>Most grid points a clump grid may hold (the brush looks at all of them per record).</summary>
    public const int MaxClumpCenters = 65536;

    /// <summary>Soft selection gathers at most this many selected points to measure distances to.</summary>
    public const int SoftSeedCapacity = 4096;

    /// <summary>Kernels of the selection program: one per strand type (cards use the long one), then softening.</summary>
    public const int SelectSoftSpreadKernel = 3, SelectSoftSeedsKernel = 4;

    private static readonly int SelectionOutId = Shader.PropertyToID("_SelectionOutBuffer");
    private static readonly int Sp1Id = Shader.PropertyToID("_sp1");
    private static readonly int Sp2Id = Shader.PropertyToID("_sp2");
    private static readonly int ScreenSizeId = Shader.PropertyToID("_screenSize");
    private static readonly int ScreenOffsetId = Shader.PropertyToID("_screenOffset");
    private static readonly int SelectId = Shader.PropertyToID("_select");
    private static readonly int SoftDistanceId = Shader.PropertyToID("softDistance");
    private static readonly int SoftSeedsId = Shader.PropertyToID("_SoftSeeds");
    private static readonly int RotAxisId = Shader.PropertyToID("rotAxis");
    private static readonly int RotCenterId = Shader.PropertyToID("rotCenter");
    private static readonly int CpDroopId = Shader.PropertyToID("_Droop");
    private static readonly int TexWidthId = Shader.PropertyToID("texWidth");
    private static readonly int TexHeightId = Shader.PropertyToID("texHeight");
    private static readonly int MainColorId = Shader.PropertyToID("mainColor");
    private static readonly int ClumpAxesId = Shader.PropertyToID("_ClumpAxes");
    private static readonly int GridSizeId = Shader.PropertyToID("gridSize");

    // ------------------------------------------------------------------ edit mode

    /// <summary>Toggles the authoring edit mode: leaving it saves and ends the editing phase;
    /// entering it reloads the hair set, re-creates the buffers and starts an editing phase.</summary>
    public void EditorEditHairsSwitch()
    {
        if (editModeIsOn)
        {
            editModeIsOn = false;
            EditorStopEditHairsAndSave(removeCollider: true);
            return;
        }
        editModeIsOn = true;
        ClearBuffers();
        Init();
        totalHairNum = totalHairCount;
        EditorStartEditHairs();
    }

    // ------------------------------------------------------------------ colour from a texture

    /// <summary>Colours the active layer from <paramref name="texture"/>: every record takes the texel
    /// under its first root, found through the host mesh's first texture coordinates.</summary>
    public void EditorApplyColorTexture(Texture? texture)
    {
        if (texture == null || !texture.IsValid || texture.Width < 1 || texture.Height < 1)
        {
            Log.Warning($"FRELM: '{GameObject.Name}' was given no usable texture to colour from; nothing changed");
            return;
        }
        if (!ActiveLayerBuffer(out int layer, out GraphicsBuffer records))
        {
            Log.Warning($"FRELM: '{GameObject.Name}' has no drawn layer {editActiveLayerNumber} to colour; nothing changed");
            return;
        }
        if (mesh == null || !mesh.HasUv(0))
        {
            Log.Warning($"FRELM: the host mesh of '{GameObject.Name}' has no texture coordinates; nothing changed");
            return;
        }
        Vector2[] uv = mesh.Uv;
        using var uvs = new GraphicsBuffer(uv.Length, 8);
        uvs.SetData(uv);
        ComputeShader cs = EditProgram(ApplyTextureProgram);
        cs.SetInt(TypeId, layerPropertisList[layer].type);
        cs.SetInt(HairCountId, HairCountForEdits());
        cs.SetInt(TexWidthId, texture.Width);
        cs.SetInt(TexHeightId, texture.Height);
        cs.SetTexture(0, MainColorId, texture);
        cs.SetBuffer(0, VERTEX_BUFFER, uvs);
        cs.SetBuffer(0, HAIR_BUFFER, records);
        DispatchAuthoring(cs, 0, records.Count);
        // The dispatch is queued on one context: releasing the buffer after it is safe.
        cs.SetBuffer(0, VERTEX_BUFFER, null);
    }

    // ------------------------------------------------------------------ control points

    /// <summary>A selection buffer for the active layer: 16 control points per record, none selected.</summary>
    public void InitCPoints()
    {
        selectionOutBuffer?.Release();
        selectionOutBuffer = null;
        selectionIsNotEmpty = false;
        selectedVerticesCount = 0;
        if (!ActiveLayerBuffer(out _, out GraphicsBuffer records))
        {
            Log.Warning($"FRELM: '{GameObject.Name}' has no drawn layer {editActiveLayerNumber} to pick control points on");
            return;
        }
        selectionOutBuffer = new GraphicsBuffer(records.Count, SelectionStride);
        selectionOutBuffer.SetData(new float[records.Count * ControlPointsPerRecord * 4]);
    }

    /// <summary>
    /// Selects the control points of the active layer that <paramref name="camera"/> shows inside the
    /// screen rectangle spanned by <paramref name="p1"/> and <paramref name="p2"/> (pointer pixels,
    /// bottom-left origin), softens the selection by <see cref="cPointsSoft"/>, and updates the
    /// selected count and their centroid. A rectangle without area selects nothing and changes nothing.
    /// </summary>
    public void SelectCPoints(Vector2 p1, Vector2 p2, Camera camera)
    {
        if (!(float.IsFinite(p1.X) && float.IsFinite(p1.Y) && float.IsFinite(p2.X) && float.IsFinite(p2.Y)))
        {
            Log.Warning($"FRELM: a selection rectangle of '{GameObject.Name}' has a corner that is not a number; nothing selected");
            return;
        }
        if (p1.X == p2.X || p1.Y == p2.Y)
        {
            Log.Info($"FRELM: the selection rectangle of '{GameObject.Name}' has no area; the selection stays as it was");
            return;
        }
        if (camera == null || !EnsureSelection(out int layer, out GraphicsBuffer records)) return;
        ComputeShader cs = EditProgram(GuidesSelectProgram);
        cs.SetInt(HairCountId, HairCountForEdits());
        cs.SetVector(Sp1Id, new Vector4(MathF.Min(p1.X, p2.X), MathF.Min(p1.Y, p2.Y), 0f, 0f));
        cs.SetVector(Sp2Id, new Vector4(MathF.Max(p1.X, p2.X), MathF.Max(p1.Y, p2.Y), 0f, 0f));
        cs.SetVector(ScreenSizeId, new Vector4(camera.PixelWidth, camera.PixelHeight, 0f, 0f));
        Vector3 offset = camera.ViewportToScreenPoint(Vector3.Zero);
        cs.SetVector(ScreenOffsetId, new Vector4(offset.X, offset.Y, 0f, 0f));
        cs.SetInt(SelectId, 1);
        cs.SetMatrix(CamMatrixId, camera.ViewProjectionMatrix);
        int kernel = SelectKernel(layer);
        BindPointKernel(cs, kernel, layer, records);
        DispatchAuthoring(cs, kernel, records.Count);
        SoftCPoints();
        ReadSelection();
    }

    /// <summary>Softens the selection: with <see cref="cPointsSoft"/> above 0, unselected control points
    /// within that distance of a selected one get a weight easing from 1 to 0 with the distance.</summary>
    public void SoftCPoints()
    {
        if (!(cPointsSoft > 0f)) return;
        if (!float.IsFinite(cPointsSoft))
        {
            Log.Warning($"FRELM: soft-selection distance of '{GameObject.Name}' is not a number; the selection is not softened");
            return;
        }
        if (selectionOutBuffer is not { IsValid: true } selection) return;
        _softSeeds ??= new GraphicsBuffer(SoftSeedCapacity + 1, 16);
        _softSeeds.SetData(new uint[4]);
        ComputeShader cs = EditProgram(GuidesSelectProgram);
        cs.SetInt(HairCountId, HairCountForEdits());
        cs.SetBuffer(SelectSoftSeedsKernel, SelectionOutId, selection);
        cs.SetBuffer(SelectSoftSeedsKernel, SoftSeedsId, _softSeeds);
        DispatchAuthoring(cs, SelectSoftSeedsKernel, selection.Count);
        cs.SetFloat(SoftDistanceId, cPointsSoft);
        cs.SetBuffer(SelectSoftSpreadKernel, SelectionOutId, selection);
        cs.SetBuffer(SelectSoftSpreadKernel, SoftSeedsId, _softSeeds);
        DispatchAuthoring(cs, SelectSoftSpreadKernel, selection.Count);
    }

    /// <summary>
    /// Transforms the selected control points of the active layer, each in proportion to its weight:
    /// <paramref name="transformMode"/> 0 moves them by <paramref name="moveDir"/> (world units), 1
    /// turns them by <paramref name="rotAngle"/> degrees about <paramref name="rotAxis"/> through
    /// <paramref name="rotCenter"/>, 2 scales them about <paramref name="rotCenter"/> by
    /// <paramref name="scale"/> (lengthening or shortening the strands with them). The records are
    /// fitted to the moved points and the selection's positions refreshed. Values that are not
    /// numbers change nothing.
    /// </summary>
    public void EditHairCPoints(int transformMode, Vector3 moveDir, Vector3 rotCenter, Vector3 rotAxis, float rotAngle, float scale)
    {
        if (!Finite(moveDir) || !Finite(rotCenter) || !Finite(rotAxis) || !float.IsFinite(rotAngle) || !float.IsFinite(scale))
        {
            Log.Warning($"FRELM: a control-point transform of '{GameObject.Name}' has values that are not numbers; nothing changed");
            return;
        }
        if (selectionOutBuffer is not { IsValid: true } selection || !ActiveLayerBuffer(out int layer, out GraphicsBuffer records)
            || selection.Count != records.Count)
        {
            Log.Info($"FRELM: '{GameObject.Name}' has no control points picked on layer {editActiveLayerNumber}; nothing changed");
            return;
        }
        if (transformMode == 1 && rotAxis.LengthSquared() < 1e-12f)
        {
            Log.Warning($"FRELM: a rotation of '{GameObject.Name}' has no axis; nothing changed");
            return;
        }
        if (transformMode == 2 && !(scale > 0f))
        {
            Log.Warning($"FRELM: a scale of {scale} for '{GameObject.Name}' would turn strands inside out; nothing changed");
            return;
        }
        ComputeShader apply = EditProgram(GuidesApplyProgram);
        apply.SetInt(HairCountId, HairCountForEdits());
        apply.SetVector(DirInId, new Vector4(moveDir, 0f));
        apply.SetVector(RotAxisId, new Vector4(rotAxis, 0f));
        apply.SetVector(RotCenterId, new Vector4(rotCenter, 0f));
        apply.SetInt(TypeId, layerPropertisList[layer].type);
        apply.SetMatrix(ObjMatrixId, meshTransform != null ? meshTransform.LocalToWorldMatrix : Matrix4x4.Identity);
        if (transformMode is >= 0 and <= 2)
        {
            float intensity = transformMode switch
            {
                0 => layerPropertisList[layer].hairMaxLength * 8f * ScaleSum * moveDir.Length(),
                1 => rotAngle,
                _ => scale,
            };
            apply.SetFloat(BrushIntensityId, intensity);
            BindPointKernel(apply, transformMode, layer, records);
            DispatchAuthoring(apply, transformMode, records.Count);
        }
        // Refresh the points where the fitted records put them.
        ComputeShader select = EditProgram(GuidesSelectProgram);
        select.SetInt(HairCountId, HairCountForEdits());
        select.SetInt(SelectId, 0);
        BindPointKernel(select, 2, layer, records);
        select.SetInt(TypeId, layerPropertisList[layer].type);
        DispatchAuthoring(select, 2, records.Count);
        ReadSelection();
    }

    /// <summary>The selection read back: 16 (x, y, z, weight) per record of the active layer; empty without one.</summary>
    public Vector4[] ReadControlPoints()
    {
        if (selectionOutBuffer is not { IsValid: true } b) return [];
        var points = new Vector4[b.Count * ControlPointsPerRecord];
        b.GetData(points);
        return points;
    }

    /// <summary>Kernel of the selection program for a layer: its type for strands, 2 for cards.</summary>
    public static int SelectKernelFor(int type) => type is >= 0 and <= 2 ? type : 2;

    private int SelectKernel(int layer) => SelectKernelFor(layerPropertisList[layer].type);

    /// <summary>The selection buffer fits the active layer, made afresh when it does not.</summary>
    private bool EnsureSelection(out int layer, out GraphicsBuffer records)
    {
        if (!ActiveLayerBuffer(out layer, out records))
        {
            Log.Warning($"FRELM: '{GameObject.Name}' has no drawn layer {editActiveLayerNumber} to pick control points on");
            return false;
        }
        if (selectionOutBuffer is not { IsValid: true } s || s.Count != records.Count) InitCPoints();
        return selectionOutBuffer is { IsValid: true };
    }

    /// <summary>What the point kernels read: the layer's records, the guides, the selection, and the
    /// strand's length and droop (the same as drawing uses).</summary>
    private void BindPointKernel(ComputeShader cs, int kernel, int layer, GraphicsBuffer records)
    {
        layerPropertis props = layerPropertisList[layer];
        cs.SetInt(TypeId, props.type);
        cs.SetFloat(HeightId, StrandHeight(layer));
        cs.SetFloat(CpDroopId, Droop(props));
        cs.SetBuffer(kernel, SelectionOutId, selectionOutBuffer);
        cs.SetBuffer(kernel, VERTEX_BUFFER, vertexBufferOutCompute);
        cs.SetBuffer(kernel, HAIR_BUFFER, records);
    }

    private void ReadSelection()
    {
        Vector4[] points = ReadControlPoints();
        int count = 0;
        Vector3 sum = Vector3.Zero;
        foreach (Vector4 p in points)
        {
            if (!(p.W > SelectedWeight)) continue;
            count++;
            sum += new Vector3(p.X, p.Y, p.Z);
        }
        selectedVerticesCount = count;
        if (count > 0) cpointHandlePrevPos = sum / count;
        selectionIsNotEmpty = count > 0;
    }

    private int HairCountForEdits()
    {
        if (totalHairNum == 0) totalHairNum = totalHairCount;
        return totalHairNum;
    }

    private void DispatchAuthoring(ComputeShader cs, int kernel, int count)
    {
        if (fixedSizeEditDispatch) cs.Dispatch(kernel, FixedEditGroups.X, FixedEditGroups.Y, FixedEditGroups.Z);
        else cs.Dispatch(kernel, EditGroups(count), 1, 1);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ------------------------------------------------------------------ clump centres

    /// <summary>
    /// Builds the clump-centre grid over the host's world bounds (points 0.1 apart from the bounds'
    /// minimum while below its maximum; an axis without extent keeps its one value) on the device,
    /// and hands it to the clump-multiply brush with a reach of 0.053.
    /// </summary>
    public void CreateClumpCenters()
    {
        if (HostWorldBounds() is not Bounds b)
        {
            Log.Warning($"FRELM: '{GameObject.Name}' has no mesh to lay clump centres over; no grid made");
            return;
        }
        float[]? xs = ClumpAxis(b.Min.X, b.Max.X), ys = ClumpAxis(b.Min.Y, b.Max.Y), zs = ClumpAxis(b.Min.Z, b.Max.Z);
        if (xs == null || ys == null || zs == null || (xs.Length == 1 && ys.Length == 1 && zs.Length == 1))
        {
            Log.Warning($"FRELM: the mesh bounds of '{GameObject.Name}' are empty ({b.Min} to {b.Max}); no clump grid made");
            return;
        }
        long points = (long)xs.Length * ys.Length * zs.Length;
        if (points > MaxClumpCenters)
        {
            Log.Warning($"FRELM: a clump grid over '{GameObject.Name}' would hold {points} points (at most {MaxClumpCenters}); no grid made");
            return;
        }
        int n = (int)points;
        var axes = new float[xs.Length + ys.Length + zs.Length];
        xs.CopyTo(axes, 0);
        ys.CopyTo(axes, xs.Length);
        zs.CopyTo(axes, xs.Length + ys.Length);
        using var axisBuffer = new GraphicsBuffer(axes.Length, 4);
        axisBuffer.SetData(axes);
        clumpCentersBuffer?.Release();
        clumpCentersBuffer = new GraphicsBuffer(n, 12);
        ComputeShader cs = EditProgram(ClumpMultProgram);
        int kernel = cs.FindKernel("ClumpCenters");
        cs.SetBuffer(kernel, ClumpAxesId, axisBuffer);
        cs.SetBuffer(kernel, ClumpCentersId, clumpCentersBuffer);
        cs.SetInts(GridSizeId, [xs.Length, ys.Length, zs.Length, n]);
        DispatchAuthoring(cs, kernel, n);
        cs.SetBuffer(kernel, ClumpAxesId, null);
        clumpCenters = new List<Vector3>(n);
        var read = new Vector3[n];
        clumpCentersBuffer.GetData(read);
        clumpCenters.AddRange(read);
        BindClumpCenters(cs);
    }

    /// <summary>World bounds of the host: the first skinned mesh's, else the first static mesh's.</summary>
    public Bounds? HostWorldBounds()
    {
        if (GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true) is { SharedMesh: not null } skinned) return skinned.Bounds;
        foreach (MeshFilter f in GetComponentsInChildren<MeshFilter>(includeInactive: true))
            if (f.SharedMesh is { } m) return m.Bounds.Transformed(f.Transform.LocalToWorldMatrix);
        return null;
    }

    /// <summary>Values from <paramref name="min"/> while below <paramref name="max"/>, 0.1 apart, the
    /// steps added up in single precision; one value when the axis has no extent; null when the
    /// bounds are not numbers or run backwards.</summary>
    public static float[]? ClumpAxis(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max) || max < min) return null;
        if (max == min) return [min];
        var values = new List<float>();
        for (float v = min; v < max && values.Count <= MaxClumpCenters; v += ClumpCenterStep) values.Add(v);
        return values.ToArray();
    }
}
