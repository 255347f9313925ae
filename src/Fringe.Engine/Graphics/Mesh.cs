using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Graphics;

/// <summary>
/// Vertex data, submeshes of indices, skinning data and blend shapes, kept on the processor side.
/// The renderer uploads it to the graphics processor on first use and again whenever
/// <see cref="Version"/> has moved. Arrays handed to setters are kept (not copied); after editing
/// one in place call <see cref="MarkChanged"/> so colliders and the renderer see the change.
/// </summary>
public sealed class Mesh
{
    public const int MaxUvChannels = 4;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private readonly Vector2[][] _uvs = [[], [], [], []];
    private Vector4[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private readonly List<SubMesh> _subMeshes = [];
    private readonly List<MeshBlendShape> _blendShapes = [];
    private Bounds _bounds;

    private struct SubMesh
    {
        public int[] Indices;
        public MeshTopology Topology;
    }

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public string Name { get; set; } = "Mesh";

    /// <summary>Grows by one on every change of the mesh's data.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>GPU copy, created and refreshed by the renderer; freed by <see cref="Release"/>.</summary>
    internal MeshGpu? Gpu;

    /// <summary>
    /// Uploads the mesh now, when a device exists, instead of at its first draw: a scene that makes
    /// its meshes up front then makes no GPU objects while it plays.
    /// </summary>
    public void UploadToGpu()
    {
        if (GraphicsDevice.Current is { IsDisposed: false }) MeshGpu.Ensure(this);
    }

    /// <summary>
    /// Positions. Setting a different vertex count drops the per-vertex attributes, skin weights and
    /// blend shapes that no longer fit, and submeshes referring past the end. Bounds follow the
    /// positions.
    /// </summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            int n = value.Length;
            if (n != _vertices.Length)
            {
                if (_normals.Length != n) _normals = [];
                if (_tangents.Length != n) _tangents = [];
                if (_colors.Length != n) _colors = [];
                if (_boneWeights.Length != n) _boneWeights = [];
                for (int i = 0; i < MaxUvChannels; i++)
                    if (_uvs[i].Length != n) _uvs[i] = [];
                _blendShapes.RemoveAll(s => s.DeltaVertices.Length != n);
                for (int s = _subMeshes.Count - 1; s >= 0; s--)
                    if (MaxIndex(_subMeshes[s].Indices) >= n) _subMeshes[s] = new SubMesh { Indices = [], Topology = _subMeshes[s].Topology };
            }
            _vertices = value;
            ComputeBounds();
            MarkChanged();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = CheckLength(value, nameof(Normals)); MarkChanged(); }
    }

    /// <summary>Tangent directions with the bitangent sign in w (+1 or -1).</summary>
    public Vector4[] Tangents
    {
        get => _tangents;
        set { _tangents = CheckLength(value, nameof(Tangents)); MarkChanged(); }
    }

    public Vector2[] Uv
    {
        get => _uvs[0];
        set => SetUVs(0, value);
    }

    public Vector2[] Uv2
    {
        get => _uvs[1];
        set => SetUVs(1, value);
    }

    /// <summary>Vertex colours, linear RGBA.</summary>
    public Vector4[] Colors
    {
        get => _colors;
        set { _colors = CheckLength(value, nameof(Colors)); MarkChanged(); }
    }

    public BoneWeight[] BoneWeights
    {
        get => _boneWeights;
        set { _boneWeights = CheckLength(value, nameof(BoneWeights)); MarkChanged(); }
    }

    /// <summary>Per bone, the inverse of the bone's local-to-mesh matrix at bind time.</summary>
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set { ArgumentNullException.ThrowIfNull(value); _bindPoses = value; MarkChanged(); }
    }

    public Bounds Bounds
    {
        get => _bounds;
        set { _bounds = value; MarkChanged(); }
    }

    public bool HasNormals => _normals.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasTangents => _tangents.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasColors => _colors.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasBoneWeights => _boneWeights.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasUv(int channel) => _uvs[channel].Length == _vertices.Length && _vertices.Length > 0;

    public Vector2[] GetUVs(int channel)
    {
        CheckChannel(channel);
        return _uvs[channel];
    }

    public void SetUVs(int channel, Vector2[] uvs)
    {
        CheckChannel(channel);
        _uvs[channel] = CheckLength(uvs, "UV" + channel);
        MarkChanged();
    }

    // ---- submeshes ----

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(new SubMesh { Indices = [], Topology = MeshTopology.Triangles });
            MarkChanged();
        }
    }

    /// <summary>All triangle indices of all triangle submeshes, in submesh order (a new array).
    /// Setting it replaces every submesh by one.</summary>
    public int[] Triangles
    {
        get
        {
            int total = 0;
            foreach (var s in _subMeshes)
                if (s.Topology == MeshTopology.Triangles) total += s.Indices.Length;
            var all = new int[total];
            int at = 0;
            foreach (var s in _subMeshes)
            {
                if (s.Topology != MeshTopology.Triangles) continue;
                s.Indices.CopyTo(all, at);
                at += s.Indices.Length;
            }
            return all;
        }
        set
        {
            _subMeshes.Clear();
            SetIndices(value, MeshTopology.Triangles, 0);
        }
    }

    /// <summary>Sets the triangle indices of one submesh, adding submeshes up to it when needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh) => SetIndices(triangles, MeshTopology.Triangles, subMesh);

    public void SetIndices(int[] indices, MeshTopology topology, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (topology == MeshTopology.Triangles && indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': triangle index count {indices.Length} is not a multiple of 3.", nameof(indices));
        int n = _vertices.Length;
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)n)
                throw new ArgumentOutOfRangeException(nameof(indices),
                    $"Mesh '{Name}': index {indices[i]} at position {i} is outside the {n} vertices.");
        }
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(new SubMesh { Indices = [], Topology = MeshTopology.Triangles });
        _subMeshes[subMesh] = new SubMesh { Indices = indices, Topology = topology };
        MarkChanged();
    }

    /// <summary>The stored indices of one submesh, without copying.</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh) => _subMeshes[CheckSubMesh(subMesh)].Indices;

    /// <summary>A copy of one submesh's indices.</summary>
    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[CheckSubMesh(subMesh)].Indices.Clone();

    public MeshTopology GetTopology(int subMesh) => _subMeshes[CheckSubMesh(subMesh)].Topology;

    /// <summary>Index of the first index of <paramref name="subMesh"/> in the uploaded index buffer.</summary>
    public int GetIndexStart(int subMesh)
    {
        CheckSubMesh(subMesh);
        int start = 0;
        for (int i = 0; i < subMesh; i++) start += _subMeshes[i].Indices.Length;
        return start;
    }

    public int GetIndexCount(int subMesh) => _subMeshes[CheckSubMesh(subMesh)].Indices.Length;

    // ---- blend shapes ----

    public int BlendShapeCount => _blendShapes.Count;

    /// <summary>Adds a blend shape; missing normal or tangent deltas are zero.</summary>
    public int AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null, Vector3[]? deltaTangents = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        int n = _vertices.Length;
        if (deltaVertices.Length != n || (deltaNormals != null && deltaNormals.Length != n) || (deltaTangents != null && deltaTangents.Length != n))
            throw new ArgumentException($"Mesh '{Name}': blend shape '{name}' needs {n} deltas per array.");
        if (GetBlendShapeIndex(name) >= 0)
            throw new ArgumentException($"Mesh '{Name}': a blend shape named '{name}' already exists.", nameof(name));
        _blendShapes.Add(new MeshBlendShape(name, deltaVertices, deltaNormals ?? new Vector3[n], deltaTangents ?? new Vector3[n]));
        MarkChanged();
        return _blendShapes.Count - 1;
    }

    public MeshBlendShape GetBlendShape(int index) => _blendShapes[index];

    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>Index of the shape named <paramref name="name"/>, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _blendShapes.Count; i++)
            if (string.Equals(_blendShapes[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void ClearBlendShapes()
    {
        _blendShapes.Clear();
        MarkChanged();
    }

    // ---- whole-mesh operations ----

    /// <summary>Removes all data (the GPU copy is refreshed on next use).</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _tangents = [];
        for (int i = 0; i < MaxUvChannels; i++) _uvs[i] = [];
        _colors = [];
        _boneWeights = [];
        _bindPoses = [];
        _subMeshes.Clear();
        _blendShapes.Clear();
        _bounds = default;
        MarkChanged();
    }

    /// <summary>Call after editing a returned array in place.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        ComputeBounds();
        MarkChanged();
    }

    /// <summary>Area-weighted smooth normals from the triangle submeshes.</summary>
    public void RecalculateNormals()
    {
        var v = _vertices;
        var normals = _normals.Length == v.Length ? _normals : new Vector3[v.Length];
        Array.Clear(normals);
        foreach (var s in _subMeshes)
        {
            if (s.Topology != MeshTopology.Triangles) continue;
            var idx = s.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                // Left-handed world: clockwise triangles seen from the front face the viewer.
                Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.UnitY;
        }
        _normals = normals;
        MarkChanged();
    }

    /// <summary>Tangents along increasing u of texture channel 0, with handedness in w.
    /// Without texture coordinates each tangent is any unit vector perpendicular to the normal.</summary>
    public void RecalculateTangents()
    {
        if (!HasNormals) RecalculateNormals();
        var v = _vertices;
        var n = _normals;
        var uv = _uvs[0];
        int count = v.Length;
        var tan = new Vector3[count];
        var bit = new Vector3[count];
        if (uv.Length == count)
        {
            foreach (var s in _subMeshes)
            {
                if (s.Topology != MeshTopology.Triangles) continue;
                var idx = s.Indices;
                for (int i = 0; i + 2 < idx.Length; i += 3)
                {
                    int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                    Vector3 e1 = v[b] - v[a], e2 = v[c] - v[a];
                    Vector2 d1 = uv[b] - uv[a], d2 = uv[c] - uv[a];
                    float det = d1.X * d2.Y - d2.X * d1.Y;
                    if (MathF.Abs(det) < 1e-20f) continue;
                    float r = 1f / det;
                    Vector3 t = (e1 * d2.Y - e2 * d1.Y) * r;
                    Vector3 bt = (e2 * d1.X - e1 * d2.X) * r;
                    tan[a] += t; tan[b] += t; tan[c] += t;
                    bit[a] += bt; bit[b] += bt; bit[c] += bt;
                }
            }
        }
        var result = _tangents.Length == count ? _tangents : new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 normal = n[i];
            Vector3 t = tan[i] - normal * Vector3.Dot(normal, tan[i]);
            if (t.LengthSquared() < 1e-20f)
            {
                Vector3 other = MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
                t = Vector3.Cross(other, normal);
            }
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(normal, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        _tangents = result;
        MarkChanged();
    }

    /// <summary>Frees the GPU copy. The processor-side data stays; safe to call twice.</summary>
    public void Release()
    {
        Gpu?.Dispose();
        Gpu = null;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {SubMeshCount} submeshes)";

    private void ComputeBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    private T[] CheckLength<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {what} has {value.Length} entries for {_vertices.Length} vertices.", nameof(value));
        return value;
    }

    private int CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {_subMeshes.Count} submeshes; {subMesh} asked.");
        return subMesh;
    }

    private static void CheckChannel(int channel)
    {
        if ((uint)channel >= MaxUvChannels)
            throw new ArgumentOutOfRangeException(nameof(channel), $"Texture coordinate channel {channel} is outside 0 to {MaxUvChannels - 1}.");
    }

    private static int MaxIndex(int[] indices)
    {
        int max = -1;
        foreach (int i in indices) if (i > max) max = i;
        return max;
    }
}
