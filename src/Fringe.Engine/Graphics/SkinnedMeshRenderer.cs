using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>
/// Draws a mesh deformed by blend shapes (weights 0 to 100) and linear blend skinning with up to
/// four bones per vertex (bone i moves a vertex by bind pose i, then bone i's local-to-world
/// matrix). Skinning runs on the GPU before the cameras draw, for renderers a camera can see or
/// with <see cref="UpdateWhenOffscreen"/>. Without bones only blend shapes apply, in the
/// renderer's own space.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer, IBlendShapeWeights
{
    private static readonly int RestId = Shader.PropertyToID("RestVertices");
    private static readonly int SkinId = Shader.PropertyToID("SkinWeights");
    private static readonly int DeltasId = Shader.PropertyToID("ShapeDeltas");
    private static readonly int ShapeWeightsId = Shader.PropertyToID("ShapeWeights");
    private static readonly int BonesId = Shader.PropertyToID("Bones");
    private static readonly int OutId = Shader.PropertyToID("OutVertices");

    private float[] _weights = [];
    private Matrix4x4[] _boneMatrices = [];
    private float[] _shapeWeights = [];
    private GraphicsBuffer? _rest, _skin, _deltas, _shapeW, _bones, _out;
    private ComputeShader? _program;
    private uint _vao;
    // Vertices the buffers hold room for, and the data last written to them: a renderer that
    // changes to a mesh no bigger refills what it has instead of building anew.
    private int _capacity;
    private float[] _restData = [], _skinData = [];
    private Mesh? _builtFor;
    // The mesh's GPU copy this renderer's vertex array reads colours and texture coordinates from:
    // a scene change releases mesh copies, and one uploaded anew needs the array pointed at it.
    private MeshGpu? _builtGpu;
    private int _builtVersion = -1;
    private long _skinnedFrame = -1;
    private bool _usesBones;

    public SkinnedMeshRenderer()
    {
        UpdateWhenOffscreen = false;
    }

    public Mesh? SharedMesh;
    public Transform[] Bones = [];
    public Transform? RootBone;
    /// <summary>Skin every frame even when no camera sees the renderer.</summary>
    public bool UpdateWhenOffscreen;
    /// <summary>Vertices to make room for at least: a later mesh up to this size reuses the GPU buffers.</summary>
    public int VertexCapacity;
    /// <summary>Bounds in the root bone's space (the renderer's without one); when unset, the mesh's
    /// bounds grown by a quarter, carried by the root bone's bind pose.</summary>
    public Bounds? LocalBounds;

    /// <summary>Frame count of the last skinning pass (-1 before the first).</summary>
    internal long LastSkinnedFrame => _skinnedFrame;

    public int BlendShapeCount => SharedMesh?.BlendShapeCount ?? 0;

    /// <summary>Index of the shared mesh's blend shape named <paramref name="name"/>, or -1.</summary>
    public int GetBlendShapeIndex(string name) => SharedMesh?.GetBlendShapeIndex(name) ?? -1;

    public float GetBlendShapeWeight(int index)
    {
        CheckShape(index);
        return index < _weights.Length ? _weights[index] : 0f;
    }

    /// <summary>Weight of blend shape <paramref name="index"/>, 0 (off) to 100 (full).</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckShape(index);
        if (_weights.Length < SharedMesh!.BlendShapeCount) Array.Resize(ref _weights, SharedMesh.BlendShapeCount);
        _weights[index] = weight;
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = SharedMesh;
            if (LocalBounds is Bounds local) return local.Transformed((RootBone ?? Transform).LocalToWorldMatrix);
            var grown = mesh != null ? new Bounds(mesh.Bounds.Center, mesh.Bounds.Size * 1.25f) : default;
            // The mesh's own bounds are in mesh space: they follow the root bone the way its skinned
            // vertices do (through its bind pose), else they sit on the renderer.
            int root = RootBone != null ? Array.IndexOf(Bones, RootBone) : -1;
            if (root >= 0 && mesh != null && root < mesh.BindPoses.Length)
                return grown.Transformed(mesh.BindPoses[root] * RootBone!.LocalToWorldMatrix);
            return grown.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>Skins now (once per frame at most, unless <paramref name="force"/>).</summary>
    public void UpdateSkin(bool force = false)
    {
        var mesh = SharedMesh;
        if (mesh == null || mesh.VertexCount == 0 || GraphicsDevice.Current is not { IsDisposed: false } device) return;
        long frame = GameObject.World.Time.FrameCount;
        if (!force && frame == _skinnedFrame && _builtVersion == mesh.Version) return;
        EnsureBuffers(device, mesh);
        int n = mesh.VertexCount;
        int shapes = mesh.BlendShapeCount;
        // Built anew (no output yet) or asked for: skinned whatever changed. What changes is stamped
        // with this skinning's number, so each submesh can tell whether its own vertices moved.
        int version = s_skinnings + 1;
        bool changed = force || _skinnedFrame < 0;
        if (changed) _wholeVersion = version;
        if (_shapeVersions.Length != shapes) _shapeVersions = new int[shapes];
        for (int s = 0; s < shapes; s++)
        {
            float w = (s < _weights.Length ? _weights[s] : 0f) * 0.01f;
            if (w != _shapeWeights[s]) { _shapeWeights[s] = w; _shapeVersions[s] = version; changed = true; }
        }
        if (_usesBones)
        {
            var bind = mesh.BindPoses;
            if (_boneVersions.Length != _boneMatrices.Length) _boneVersions = new int[_boneMatrices.Length];
            for (int b = 0; b < Bones.Length; b++)
            {
                var bone = Bones[b];
                var bp = b < bind.Length ? bind[b] : Matrix4x4.Identity;
                var m = bone != null && !bone.IsDestroyed ? bp * bone.LocalToWorldMatrix : bp;
                if (m != _boneMatrices[b]) { _boneMatrices[b] = m; _boneVersions[b] = version; changed = true; }
            }
        }
        // Nothing moved since the last skinning: its output stands. A seated client keeps still for
        // long stretches, and a dispatch costs a software device a good share of a millisecond.
        _skinnedFrame = frame;
        if (!changed) return;
        if (shapes > 0) _shapeW!.SetData<float>(_shapeWeights.AsSpan(0, shapes));
        if (_usesBones) _bones!.SetData<Matrix4x4>(_boneMatrices);
        SkinDispatches++;
        VertexVersion = s_skinnings = version;
        var cs = _program!;
        cs.SetInt("vertexCount", n);
        cs.SetInt("shapeCount", shapes);
        cs.SetInt("useBones", _usesBones ? 1 : 0);
        cs.Dispatch(0, (n + 63) / 64, 1, 1);
    }

    /// <summary>Times the skinning kernel has run for this renderer.</summary>
    internal int SkinDispatches { get; private set; }

    // Skinnings by every renderer: a renderer's last one names its output apart from any other
    // renderer's, also one built later from the same mesh.
    private static int s_skinnings;

    /// <summary>Changes whenever the skinned output is written again (see <see cref="DrawItem.VertexVersion"/>).</summary>
    internal int VertexVersion { get; private set; }

    // The skinning that last wrote every vertex, and those that last moved each bone and each shape.
    private int _wholeVersion;
    private int[] _boneVersions = [], _shapeVersions = [];

    /// <summary>The skinning that last moved submesh <paramref name="subMesh"/>'s vertices, from the
    /// bones and shapes that move them; the renderer's <see cref="VertexVersion"/> where they are not known.</summary>
    internal int SubMeshVertexVersion(int subMesh)
    {
        var boxes = subMesh < _subMeshBoxes.Length ? _subMeshBoxes[subMesh] : null;
        if (boxes == null || _boxesFor != SharedMesh) return VertexVersion;
        int v = _wholeVersion;
        foreach (BoneBox b in boxes)
        {
            if (b.Bone < _boneVersions.Length) v = Math.Max(v, _boneVersions[b.Bone]);
            foreach (var (shape, _, _) in b.Shapes)
                if (shape < _shapeVersions.Length) v = Math.Max(v, _shapeVersions[shape]);
        }
        return v;
    }

    /// <summary>The skinned vertices as last written (10 floats each: position, normal, tangent).</summary>
    internal GraphicsBuffer? SkinnedVertexBuffer => _out;

    /// <summary>Writes the current deformed vertices and normals into <paramref name="target"/>, in the
    /// renderer's space; triangles and texture coordinates come from the shared mesh.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = SharedMesh ?? throw new InvalidOperationException($"{this} has no mesh to bake.");
        UpdateSkin(force: true);
        int n = mesh.VertexCount;
        var data = new float[n * 10];
        if (_out != null) _out.GetData(data);
        var toLocal = _usesBones ? Transform.WorldToLocalMatrix : Matrix4x4.Identity;
        var v = new Vector3[n];
        var nn = new Vector3[n];
        var tt = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            int r = i * 10;
            v[i] = Vector3.Transform(new Vector3(data[r], data[r + 1], data[r + 2]), toLocal);
            nn[i] = VectorX.NormalizeSafe(Vector3.TransformNormal(new Vector3(data[r + 3], data[r + 4], data[r + 5]), toLocal), Vector3.UnitY);
            var t3 = VectorX.NormalizeSafe(Vector3.TransformNormal(new Vector3(data[r + 6], data[r + 7], data[r + 8]), toLocal), Vector3.UnitX);
            tt[i] = new Vector4(t3, data[r + 9]);
        }
        if (target.VertexCount != n || target.SubMeshCount != mesh.SubMeshCount)
        {
            target.Clear();
            target.Vertices = v;
            for (int s = 0; s < mesh.SubMeshCount; s++) target.SetIndices(mesh.GetTriangles(s), mesh.GetTopology(s), s);
            for (int c = 0; c < Mesh.MaxUvChannels; c++)
                if (mesh.HasUv(c)) target.SetUVs(c, (Vector2[])mesh.GetUVs(c).Clone());
            if (mesh.HasColors) target.Colors = (Vector4[])mesh.Colors.Clone();
        }
        else
        {
            target.Vertices = v;
        }
        target.Normals = nn;
        target.Tangents = tt;
    }

    internal override void Collect(RenderSystem rs, List<DrawItem> items)
    {
        var mesh = SharedMesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        if (_builtVersion != mesh.Version || _skinnedFrame < 0) UpdateSkin();
        if (_vao == 0) return;
        if (GraphicsDevice.Current is { IsDisposed: false } device) KeepMeshCopy(device, mesh);
        var mats = SharedMaterials;
        var world = _usesBones ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        var bounds = Bounds;
        bool perSubMesh = SubMeshBoundsHold(mesh);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var mat = s < mats.Length ? mats[s] : null;
            if (mat == null || mesh.GetIndexCount(s) == 0) continue;
            var item = DrawItem.ForMesh(mesh, s, mat, world, perSubMesh ? SubMeshBounds(s, bounds) : bounds, CastShadows, ReceiveShadows, Layer);
            item.VaoOverride = _vao;
            item.VertexVersion = perSubMesh ? SubMeshVertexVersion(s) : VertexVersion;
            items.Add(item);
        }
    }

    // Per submesh, for each bone that moves some of its vertices: the mesh-space box of those
    // vertices at rest, and per blend shape that moves them the box of their deltas. With the
    // current shape weights (0 to 1) added in and carried by the bone's skin matrix, the union over
    // the bones holds the submesh wherever its bones go, so a client's trousers and shoes are not
    // drawn while only the head is in view. Null: the submesh's weights are not each vertex's share
    // of one, so its vertices may leave the bones' reach.
    private sealed class BoneBox
    {
        public int Bone;
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public readonly List<(int Shape, Vector3 Min, Vector3 Max)> Shapes = new();
    }

    private BoneBox[]?[] _subMeshBoxes = [];
    private Mesh? _boxesFor;
    private int _boxesVersion = -1;

    private bool SubMeshBoundsHold(Mesh mesh)
    {
        if (!_usesBones || LocalBounds != null) return false;
        for (int k = 0; k < _weights.Length; k++)
            if (_weights[k] < 0f || _weights[k] > 100f) return false;
        if (_boxesFor != mesh || _boxesVersion != mesh.Version) BuildSubMeshBoxes(mesh);
        return true;
    }

    private Bounds SubMeshBounds(int subMesh, in Bounds whole)
    {
        var boxes = subMesh < _subMeshBoxes.Length ? _subMeshBoxes[subMesh] : null;
        if (boxes == null || boxes.Length == 0) return whole;
        Bounds all = default;
        for (int k = 0; k < boxes.Length; k++)
        {
            BoneBox b = boxes[k];
            Vector3 min = b.Min, max = b.Max;
            foreach (var (shape, dMin, dMax) in b.Shapes)
            {
                float w = shape < _weights.Length ? _weights[shape] * 0.01f : 0f;
                min += dMin * w;
                max += dMax * w;
            }
            Bounds carried = Bounds.FromMinMax(min, max).Transformed(_boneMatrices[b.Bone]);
            if (k == 0) all = carried;
            else all.Encapsulate(carried);
        }
        return all;
    }

    private void BuildSubMeshBoxes(Mesh mesh)
    {
        _boxesFor = mesh;
        _boxesVersion = mesh.Version;
        var verts = mesh.Vertices;
        var weights = mesh.BoneWeights;
        int maxBone = _boneMatrices.Length - 1;
        _subMeshBoxes = new BoneBox[]?[mesh.SubMeshCount];
        var byBone = new Dictionary<int, BoneBox>();
        var shapeBoxes = new Dictionary<(int Bone, int Shape), (Vector3 Min, Vector3 Max)>();
        // Each vertex once, though triangles name it several times over.
        var seen = new bool[verts.Length];
        var indices = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            byBone.Clear();
            shapeBoxes.Clear();
            indices.Clear();
            Array.Clear(seen);
            foreach (int v in mesh.GetTriangles(s))
                if (!seen[v]) { seen[v] = true; indices.Add(v); }
            bool holds = true;
            foreach (int v in indices)
            {
                var w = weights[v];
                if (MathF.Abs(w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3 - 1f) > 1e-3f
                    || MathF.Min(MathF.Min(w.Weight0, w.Weight1), MathF.Min(w.Weight2, w.Weight3)) < 0f) { holds = false; break; }
                // As skinning reads them: an index past the bones is the last bone.
                Add(w.BoneIndex0, w.Weight0, v); Add(w.BoneIndex1, w.Weight1, v);
                Add(w.BoneIndex2, w.Weight2, v); Add(w.BoneIndex3, w.Weight3, v);
            }
            if (!holds) continue;
            for (int k = 0; k < mesh.BlendShapeCount; k++)
            {
                var d = mesh.GetBlendShape(k).DeltaVertices;
                foreach (int v in indices)
                {
                    if (v >= d.Length || d[v] == Vector3.Zero) continue;
                    var w = weights[v];
                    AddDelta(w.BoneIndex0, w.Weight0, k, d[v]); AddDelta(w.BoneIndex1, w.Weight1, k, d[v]);
                    AddDelta(w.BoneIndex2, w.Weight2, k, d[v]); AddDelta(w.BoneIndex3, w.Weight3, k, d[v]);
                }
            }
            foreach (var ((bone, shape), (min, max)) in shapeBoxes) byBone[bone].Shapes.Add((shape, min, max));
            _subMeshBoxes[s] = byBone.Values.ToArray();
        }

        void Add(int bone, float weight, int v)
        {
            if (weight == 0f) return;
            bone = Math.Clamp(bone, 0, maxBone);
            if (!byBone.TryGetValue(bone, out var b)) byBone[bone] = b = new BoneBox { Bone = bone };
            b.Min = Vector3.Min(b.Min, verts[v]);
            b.Max = Vector3.Max(b.Max, verts[v]);
        }

        // A shape's deltas of a bone's vertices, as a box that holds zero: a vertex the shape leaves
        // where it is counts as well.
        void AddDelta(int bone, float weight, int shape, Vector3 delta)
        {
            if (weight == 0f) return;
            var key = (Math.Clamp(bone, 0, maxBone), shape);
            var (min, max) = shapeBoxes.TryGetValue(key, out var had) ? had : (Vector3.Zero, Vector3.Zero);
            shapeBoxes[key] = (Vector3.Min(min, delta), Vector3.Max(max, delta));
        }
    }

    private void EnsureBuffers(GraphicsDevice device, Mesh mesh)
    {
        if (_builtFor == mesh && _builtVersion == mesh.Version && _out is { IsValid: true })
        {
            KeepMeshCopy(device, mesh);
            return;
        }
        if (CanRefill(mesh)) Refill(device, mesh);
        else Build(device, mesh);
        _builtFor = mesh;
        _builtVersion = mesh.Version;
        _skinnedFrame = -1;
    }

    private bool CanRefill(Mesh mesh)
        => _out is { IsValid: true } && _program != null && _vao != 0 && mesh.VertexCount <= _capacity
            && mesh.BlendShapeCount == 0 && _shapeWeights.Length == 1 && _deltas is { Count: 1 }
            && (Bones.Length > 0 && mesh.HasBoneWeights) == _usesBones && Math.Max(1, Bones.Length) == _boneMatrices.Length;

    private void Refill(GraphicsDevice device, Mesh mesh)
    {
        int n = mesh.VertexCount;
        FillRest(mesh);
        _rest!.SetData<float>(_restData.AsSpan(0, n * 10));
        _out!.SetData<float>(_restData.AsSpan(0, n * 10));
        if (_usesBones)
        {
            FillSkin(mesh);
            _skin!.SetData<float>(_skinData.AsSpan(0, n * 8));
        }
        BindVertexArray(device, mesh);
    }

    private void Build(GraphicsDevice device, Mesh mesh)
    {
        ReleaseGpu();
        int n = mesh.VertexCount;
        _capacity = Math.Max(n, VertexCapacity);
        _program = SkinningProgram.Shared.Instantiate();
        if (_restData.Length < _capacity * 10) _restData = new float[_capacity * 10];
        FillRest(mesh);
        _rest = new GraphicsBuffer(_capacity, 40);
        _rest.SetData<float>(_restData.AsSpan(0, n * 10));
        _out = new GraphicsBuffer(_capacity, 40);
        _out.SetData<float>(_restData.AsSpan(0, n * 10));

        _usesBones = Bones.Length > 0 && mesh.HasBoneWeights;
        _skin = new GraphicsBuffer(_usesBones ? _capacity : 1, 32);
        if (_usesBones)
        {
            if (_skinData.Length < _capacity * 8) _skinData = new float[_capacity * 8];
            FillSkin(mesh);
            _skin.SetData<float>(_skinData.AsSpan(0, n * 8));
        }
        _boneMatrices = new Matrix4x4[Math.Max(1, Bones.Length)];
        _bones = new GraphicsBuffer(_boneMatrices.Length, 64);

        int shapes = mesh.BlendShapeCount;
        _shapeWeights = new float[Math.Max(1, shapes)];
        _shapeW = new GraphicsBuffer(_shapeWeights.Length, 4);
        _deltas = new GraphicsBuffer(Math.Max(1, shapes * n), 36);
        if (shapes > 0)
        {
            var d = new float[shapes * n * 9];
            for (int s = 0; s < shapes; s++)
            {
                var bs = mesh.GetBlendShape(s);
                for (int i = 0; i < n; i++)
                {
                    int k = (s * n + i) * 9;
                    var dv = bs.DeltaVertices[i]; var dn = bs.DeltaNormals[i]; var dt = bs.DeltaTangents[i];
                    d[k] = dv.X; d[k + 1] = dv.Y; d[k + 2] = dv.Z;
                    d[k + 3] = dn.X; d[k + 4] = dn.Y; d[k + 5] = dn.Z;
                    d[k + 6] = dt.X; d[k + 7] = dt.Y; d[k + 8] = dt.Z;
                }
            }
            _deltas.SetData(d);
        }
        _program.SetBuffer(0, RestId, _rest);
        _program.SetBuffer(0, SkinId, _skin);
        _program.SetBuffer(0, DeltasId, _deltas);
        _program.SetBuffer(0, ShapeWeightsId, _shapeW);
        _program.SetBuffer(0, BonesId, _bones);
        _program.SetBuffer(0, OutId, _out);

        _vao = device.Gl.GenVertexArray();
        BindVertexArray(device, mesh);
    }

    private void FillRest(Mesh mesh)
    {
        int n = mesh.VertexCount;
        float[] rest = _restData;
        var pos = mesh.Vertices;
        var nor = mesh.HasNormals ? mesh.Normals : null;
        var tan = mesh.HasTangents ? mesh.Tangents : null;
        for (int i = 0; i < n; i++)
        {
            int r = i * 10;
            rest[r] = pos[i].X; rest[r + 1] = pos[i].Y; rest[r + 2] = pos[i].Z;
            var ni = nor != null ? nor[i] : Vector3.UnitY;
            rest[r + 3] = ni.X; rest[r + 4] = ni.Y; rest[r + 5] = ni.Z;
            var ti = tan != null ? tan[i] : new Vector4(1, 0, 0, 1);
            rest[r + 6] = ti.X; rest[r + 7] = ti.Y; rest[r + 8] = ti.Z; rest[r + 9] = ti.W;
        }
    }

    private void FillSkin(Mesh mesh)
    {
        int n = mesh.VertexCount;
        float[] sw = _skinData;
        var bw = mesh.BoneWeights;
        int maxBone = Bones.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var w = bw[i];
            int k = i * 8;
            sw[k] = w.Weight0; sw[k + 1] = w.Weight1; sw[k + 2] = w.Weight2; sw[k + 3] = w.Weight3;
            sw[k + 4] = BitConverter.Int32BitsToSingle(Math.Clamp(w.BoneIndex0, 0, maxBone));
            sw[k + 5] = BitConverter.Int32BitsToSingle(Math.Clamp(w.BoneIndex1, 0, maxBone));
            sw[k + 6] = BitConverter.Int32BitsToSingle(Math.Clamp(w.BoneIndex2, 0, maxBone));
            sw[k + 7] = BitConverter.Int32BitsToSingle(Math.Clamp(w.BoneIndex3, 0, maxBone));
        }
    }

    private void KeepMeshCopy(GraphicsDevice device, Mesh mesh)
    {
        if (_vao != 0 && (_builtGpu is not { IsValid: true } || _builtGpu != mesh.Gpu)) BindVertexArray(device, mesh);
    }

    // Positions, normals and tangents from the skinned output; colours and texture coordinates from the mesh.
    private void BindVertexArray(GraphicsDevice device, Mesh mesh)
    {
        var gpu = MeshGpu.Ensure(mesh);
        _builtGpu = gpu;
        var gl = device.Gl;
        gl.BindVertexArray(_vao);
        gpu.BindAttributes(gl, _out!.Handle, 0, 40, 12, 40, 24, 40);
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }

    private void CheckShape(int index)
    {
        int count = SharedMesh?.BlendShapeCount ?? 0;
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{this}: blend shape {index} asked, the mesh has {count}.");
    }

    private void ReleaseGpu()
    {
        _rest?.Release(); _skin?.Release(); _deltas?.Release(); _shapeW?.Release(); _bones?.Release(); _out?.Release();
        _rest = _skin = _deltas = _shapeW = _bones = _out = null;
        _program?.Release();
        _program = null;
        if (_vao != 0 && GraphicsDevice.Current is { IsDisposed: false } d) d.Gl.DeleteVertexArray(_vao);
        _vao = 0;
        _capacity = 0;
        _builtFor = null;
        _builtGpu = null;
        _builtVersion = -1;
    }

    // Pooled people are skinned while still inactive and may die with their scene never having woken.
    protected internal override void ReleaseResources() => ReleaseGpu();
}
