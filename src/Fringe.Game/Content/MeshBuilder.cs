using System.Numerics;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Content;

/// <summary>
/// Collects the pieces of a procedural mesh. Every Add call is its own smoothing group: normals are
/// averaged over vertices at the same position inside a group (so sphere seams and poles shade
/// smoothly) but never across groups (so box edges stay crisp). Triangles are wound so that they face
/// away from the outward hint the caller gives, whatever the parameter direction of the surface.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<BoneWeight> _weights = new();
    private readonly List<int> _groups = new();
    private readonly List<List<int>> _subMeshes = new();
    private int _groupCount;

    public int VertexCount => _positions.Count;

    /// <summary>A smoothing group several Add calls can share.</summary>
    public int NewGroup() => _groupCount++;

    /// <summary>Moves vertices [start, end) after the fact (blend-shape targets are made this way too).</summary>
    public void Transform(int start, int end, Func<Vector3, Vector3> move)
    {
        for (int i = start; i < end; i++) _positions[i] = move(_positions[i]);
    }

    public IReadOnlyList<Vector3> Positions => _positions;

    /// <summary>Gives vertices [start, end) their bone weights after the fact (for pieces added without a weight function).</summary>
    public void Weigh(int start, int end, Func<Vector3, BoneWeight> weight)
    {
        while (_weights.Count < _positions.Count) _weights.Add(new BoneWeight(0, 1f));
        for (int i = start; i < end; i++) _weights[i] = weight(_positions[i]);
    }

    /// <summary>Adds a grid surface. <paramref name="surface"/> maps (u, v) in [0,1]² to a point;
    /// <paramref name="outward"/> gives, for a point, a direction the front face should look along.
    /// Rows or columns that wrap get their seam vertices duplicated (the texture coordinates differ).</summary>
    public void AddGrid(int subMesh, int nu, int nv, Func<float, float, Vector3> surface, Func<Vector3, Vector3> outward,
        Func<Vector3, BoneWeight>? weight = null, Func<float, float, bool>? keepCell = null, int group = -1,
        Func<float, float, Vector3>? outwardAtCell = null)
    {
        if (group < 0) group = _groupCount++;
        int start = _positions.Count;
        for (int j = 0; j <= nv; j++)
        {
            float v = (float)j / nv;
            for (int i = 0; i <= nu; i++)
            {
                float u = (float)i / nu;
                AddVertex(surface(u, v), new Vector2(u, v), weight, group);
            }
        }
        var list = Sub(subMesh);
        for (int j = 0; j < nv; j++)
        {
            for (int i = 0; i < nu; i++)
            {
                if (keepCell != null && !keepCell((i + 0.5f) / nu, (j + 0.5f) / nv)) continue;
                int a = start + j * (nu + 1) + i, b = a + 1, c = a + nu + 1, d = c + 1;
                var hint = outward;
                if (outwardAtCell != null)
                {
                    Vector3 h = outwardAtCell((i + 0.5f) / nu, (j + 0.5f) / nv);
                    hint = _ => h;
                }
                AddTriangle(list, a, b, d, hint);
                AddTriangle(list, a, d, c, hint);
            }
        }
    }

    /// <summary>Adds loose triangles over vertices made by <paramref name="vertices"/>, as one group.</summary>
    public void AddTriangles(int subMesh, IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector2> uvs, IReadOnlyList<int> triangles,
        Func<Vector3, Vector3> outward, Func<Vector3, BoneWeight>? weight = null)
    {
        int group = _groupCount++;
        int start = _positions.Count;
        for (int i = 0; i < vertices.Count; i++) AddVertex(vertices[i], uvs[i], weight, group);
        var list = Sub(subMesh);
        for (int t = 0; t + 2 < triangles.Count; t += 3)
            AddTriangle(list, start + triangles[t], start + triangles[t + 1], start + triangles[t + 2], outward);
    }

    /// <summary>An ellipsoid with radii <paramref name="radii"/> along the axes of <paramref name="rotation"/>.</summary>
    public void AddEllipsoid(int subMesh, Vector3 center, Vector3 radii, Quaternion rotation, int segments, int rings,
        Func<Vector3, BoneWeight>? weight = null)
    {
        AddGrid(subMesh, segments, rings,
            (u, v) => center + Vector3.Transform(Sphere(u, v) * radii, rotation),
            p => p - center, weight);
    }

    /// <summary>A part of a sphere: polar angle 0 to <paramref name="maxAngle"/> (radians) around
    /// <paramref name="axis"/>. Used for eye caps (iris, pupil, lids).</summary>
    public void AddSphereCap(int subMesh, Vector3 center, float radius, Vector3 axis, float minAngle, float maxAngle, int segments, int rings,
        Func<Vector3, BoneWeight>? weight = null, Vector3? scale = null)
    {
        axis = Vector3.Normalize(axis);
        Vector3 side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)) : Vector3.UnitX;
        Vector3 up = Vector3.Cross(axis, side);
        Vector3 s = scale ?? Vector3.One;
        AddGrid(subMesh, segments, rings, (u, v) =>
        {
            float theta = minAngle + (maxAngle - minAngle) * v;
            float phi = u * MathF.Tau;
            Vector3 d = axis * MathF.Cos(theta) + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * MathF.Sin(theta);
            return center + d * radius * s;
        }, p => p - center, weight);
    }

    /// <summary>A tube along a smooth curve through <paramref name="points"/> with elliptic rings
    /// (radius x along the ring's side, y along its up), closed with rounded ends.</summary>
    public void AddTube(int subMesh, IReadOnlyList<Vector3> points, IReadOnlyList<Vector2> radii, int segments, int ringsPerSpan,
        Func<Vector3, BoneWeight>? weight = null, Vector3? upHint = null, bool roundStart = true, bool roundEnd = true, bool flatEnd = false)
    {
        var curve = Curves.SampleCatmullRom(points, radii, ringsPerSpan);
        var centers = new List<Vector3>();
        var rads = new List<Vector2>();
        const int capRings = 4;
        if (roundStart)
        {
            Vector3 dir = Vector3.Normalize(curve.Points[1] - curve.Points[0]);
            float len = MathF.Min(curve.Radii[0].X, curve.Radii[0].Y);
            for (int k = capRings; k >= 1; k--)
            {
                float a = (float)k / capRings * MathF.PI * 0.5f;
                centers.Add(curve.Points[0] - dir * len * MathF.Sin(a));
                rads.Add(curve.Radii[0] * MathF.Max(MathF.Cos(a), 0.0f));
            }
        }
        centers.AddRange(curve.Points);
        rads.AddRange(curve.Radii);
        if (roundEnd)
        {
            int last = curve.Points.Count - 1;
            Vector3 dir = Vector3.Normalize(curve.Points[last] - curve.Points[last - 1]);
            float len = MathF.Min(curve.Radii[last].X, curve.Radii[last].Y);
            for (int k = 1; k <= capRings; k++)
            {
                float a = (float)k / capRings * MathF.PI * 0.5f;
                centers.Add(curve.Points[last] + dir * len * MathF.Sin(a));
                rads.Add(curve.Radii[last] * MathF.Max(MathF.Cos(a), 0.0f));
            }
        }
        var frames = Curves.Frames(centers, upHint ?? Vector3.UnitY);
        int n = centers.Count;
        AddGrid(subMesh, segments, n - 1, (u, v) =>
        {
            int k = Math.Clamp((int)MathF.Round(v * (n - 1)), 0, n - 1);
            float phi = u * MathF.Tau;
            var (side, up) = frames[k];
            return centers[k] + side * (MathF.Cos(phi) * rads[k].X) + up * (MathF.Sin(phi) * rads[k].Y);
        }, p => p - Curves.ClosestPoint(curve.Points, p), weight);
        if (flatEnd && !roundEnd)
        {
            var (side, up) = frames[n - 1];
            Vector3 c = centers[n - 1], r = new(rads[n - 1].X, rads[n - 1].Y, 0f);
            Vector3 axis = Vector3.Normalize(centers[n - 1] - centers[n - 2]);
            AddGrid(subMesh, segments, 2, (u, v) =>
            {
                float phi = u * MathF.Tau;
                return c + (side * (MathF.Cos(phi) * r.X) + up * (MathF.Sin(phi) * r.Y)) * (1f - v);
            }, _ => axis, weight);
        }
    }

    /// <summary>An axis-aligned box (before <paramref name="rotation"/>), each face its own group.</summary>
    public void AddBox(int subMesh, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        Vector3 h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            Vector3 t1 = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 t2 = Vector3.Cross(n, t1);
            Vector3 faceCenter = n * h;
            Vector3 e1 = t1 * h, e2 = t2 * h;
            Vector3 worldN = Vector3.Transform(n, rot);
            AddGrid(subMesh, 1, 1,
                (u, v) => center + Vector3.Transform(faceCenter + e1 * (u * 2 - 1) + e2 * (v * 2 - 1), rot),
                _ => worldN);
        }
    }

    /// <summary>A cylinder along <paramref name="axis"/> from <paramref name="bottom"/>, with flat caps.</summary>
    public void AddCylinder(int subMesh, Vector3 bottom, Vector3 axis, float height, float radiusBottom, float radiusTop, int segments,
        bool capBottom = true, bool capTop = true, float radiusScaleZ = 1f)
    {
        axis = Vector3.Normalize(axis);
        Vector3 side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)) : Vector3.UnitX;
        Vector3 up = Vector3.Cross(axis, side);
        Vector3 top = bottom + axis * height;
        Vector3 Ring(float u, float r) => side * (MathF.Cos(u * MathF.Tau) * r) + up * (MathF.Sin(u * MathF.Tau) * r * radiusScaleZ);
        AddGrid(subMesh, segments, 1, (u, v) => Vector3.Lerp(bottom, top, v) + Ring(u, radiusBottom + (radiusTop - radiusBottom) * v),
            p => p - (bottom + axis * Vector3.Dot(p - bottom, axis)));
        if (capBottom)
            AddGrid(subMesh, segments, 1, (u, v) => bottom + Ring(u, radiusBottom * (1 - v)), _ => -axis);
        if (capTop)
            AddGrid(subMesh, segments, 1, (u, v) => top + Ring(u, radiusTop * (1 - v)), _ => axis);
    }

    /// <summary>A box with rounded vertical edges and a rounded top and bottom rim: a soft cushion.</summary>
    public void AddRoundedBox(int subMesh, Vector3 center, Vector3 size, float radius, Quaternion? rotation = null, int segments = 6)
    {
        var rot = rotation ?? Quaternion.Identity;
        Vector3 h = size * 0.5f;
        radius = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f);
        Vector3 inner = h - new Vector3(radius);
        // A superquadric-like surface: the sphere direction pushed out to the inner box, plus the radius.
        AddGrid(subMesh, segments * 4, segments * 2, (u, v) =>
        {
            Vector3 d = Sphere(u, v);
            Vector3 core = new(MathF.Sign(d.X) * MathF.Min(1f, MathF.Abs(d.X) * 4f), MathF.Sign(d.Y) * MathF.Min(1f, MathF.Abs(d.Y) * 4f),
                MathF.Sign(d.Z) * MathF.Min(1f, MathF.Abs(d.Z) * 4f));
            return center + Vector3.Transform(core * inner + d * radius, rot);
        }, p => p - center);
    }

    public void Clear()
    {
        _positions.Clear();
        _uvs.Clear();
        _weights.Clear();
        _groups.Clear();
        _subMeshes.Clear();
        _groupCount = 0;
    }

    /// <summary>After <see cref="ToMesh"/>: the new index of each vertex added, or -1 for vertices no
    /// triangle used (seam copies at collapsed poles, cells left out), which the mesh drops.</summary>
    public int[] OldToNew { get; private set; } = [];

    /// <summary>Builds the mesh: unused vertices dropped, smooth normals per group, tangents from the
    /// texture coordinates, bone weights when any piece had a weight function.</summary>
    public Mesh ToMesh(string name, int subMeshCount = -1)
    {
        Compact();
        var mesh = new Mesh(name) { Vertices = _positions.ToArray() };
        mesh.Uv = _uvs.ToArray();
        int subs = Math.Max(subMeshCount, _subMeshes.Count);
        for (int s = 0; s < subs; s++) mesh.SetTriangles(s < _subMeshes.Count ? _subMeshes[s].ToArray() : [], s);
        mesh.Normals = SmoothNormals();
        mesh.RecalculateTangents();
        if (_weights.Count == _positions.Count && _weights.Count > 0) mesh.BoneWeights = _weights.ToArray();
        return mesh;
    }

    /// <summary>Smooth normals of the current triangles over other positions (a blend-shape target).</summary>
    public Vector3[] SmoothNormals(IReadOnlyList<Vector3>? positions = null)
    {
        var pos = positions ?? _positions;
        var acc = new Vector3[_positions.Count];
        foreach (var list in _subMeshes)
        {
            for (int t = 0; t + 2 < list.Count; t += 3)
            {
                int a = list[t], b = list[t + 1], c = list[t + 2];
                Vector3 n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                acc[a] += n; acc[b] += n; acc[c] += n;
            }
        }
        // Vertices at the same place in the same group share their normal (seams, poles, cube edges).
        var root = Weld();
        var sum = new Vector3[acc.Length];
        for (int i = 0; i < acc.Length; i++) sum[root[i]] += acc[i];
        var normals = new Vector3[acc.Length];
        for (int i = 0; i < acc.Length; i++)
        {
            Vector3 n = sum[root[i]];
            float len = n.Length();
            normals[i] = len > 1e-20f ? n / len : Vector3.UnitY;
        }
        return normals;
    }

    private void Compact()
    {
        var used = new bool[_positions.Count];
        foreach (var list in _subMeshes) foreach (int i in list) used[i] = true;
        var map = new int[_positions.Count];
        int n = 0;
        for (int i = 0; i < map.Length; i++) map[i] = used[i] ? n++ : -1;
        bool weighted = _weights.Count == _positions.Count && _weights.Count > 0;
        for (int i = 0; i < map.Length; i++)
        {
            if (map[i] < 0) continue;
            _positions[map[i]] = _positions[i];
            _uvs[map[i]] = _uvs[i];
            _groups[map[i]] = _groups[i];
            if (weighted) _weights[map[i]] = _weights[i];
        }
        _positions.RemoveRange(n, _positions.Count - n);
        _uvs.RemoveRange(n, _uvs.Count - n);
        _groups.RemoveRange(n, _groups.Count - n);
        if (weighted) _weights.RemoveRange(n, _weights.Count - n);
        foreach (var list in _subMeshes)
            for (int k = 0; k < list.Count; k++) list[k] = map[list[k]];
        OldToNew = map;
    }

    /// <summary>For each vertex, the first vertex of its group within the weld distance.</summary>
    private int[] Weld()
    {
        const float cell = 1e-4f, tolerance2 = 2e-5f * 2e-5f;
        var root = new int[_positions.Count];
        var grid = new Dictionary<(int, int, int, int), List<int>>();
        for (int i = 0; i < _positions.Count; i++)
        {
            Vector3 p = _positions[i];
            int cx = (int)MathF.Floor(p.X / cell), cy = (int)MathF.Floor(p.Y / cell), cz = (int)MathF.Floor(p.Z / cell);
            int found = -1;
            for (int dx = -1; dx <= 1 && found < 0; dx++)
                for (int dy = -1; dy <= 1 && found < 0; dy++)
                    for (int dz = -1; dz <= 1 && found < 0; dz++)
                    {
                        if (!grid.TryGetValue((_groups[i], cx + dx, cy + dy, cz + dz), out var list)) continue;
                        foreach (int j in list)
                            if (Vector3.DistanceSquared(_positions[j], p) <= tolerance2) { found = j; break; }
                    }
            root[i] = found >= 0 ? root[found] : i;
            var key = (_groups[i], cx, cy, cz);
            if (!grid.TryGetValue(key, out var own)) grid[key] = own = new List<int>();
            own.Add(i);
        }
        return root;
    }

    private void AddVertex(Vector3 p, Vector2 uv, Func<Vector3, BoneWeight>? weight, int group)
    {
        _positions.Add(p);
        _uvs.Add(uv);
        _groups.Add(group);
        if (weight != null)
        {
            // Pieces added before the first weighted one get the first bone.
            while (_weights.Count < _positions.Count - 1) _weights.Add(new BoneWeight(0, 1f));
            _weights.Add(weight(p));
        }
        else if (_weights.Count > 0)
        {
            _weights.Add(new BoneWeight(0, 1f));
        }
    }

    private void AddTriangle(List<int> list, int a, int b, int c, Func<Vector3, Vector3> outward)
    {
        Vector3 pa = _positions[a], pb = _positions[b], pc = _positions[c];
        Vector3 n = Vector3.Cross(pb - pa, pc - pa);
        // Collapsed cells (sphere poles, cap centres) add nothing.
        if (n.LengthSquared() < 1e-18f) return;
        if (Vector3.Dot(n, outward((pa + pb + pc) / 3f)) < 0f) (b, c) = (c, b);
        list.Add(a); list.Add(b); list.Add(c);
    }

    private List<int> Sub(int index)
    {
        while (_subMeshes.Count <= index) _subMeshes.Add(new List<int>());
        return _subMeshes[index];
    }

    /// <summary>Unit sphere point: u around the y axis from +z, v from the top pole to the bottom.</summary>
    public static Vector3 Sphere(float u, float v)
    {
        float theta = v * MathF.PI;
        float phi = u * MathF.Tau;
        float s = MathF.Sin(theta);
        return new Vector3(MathF.Sin(phi) * s, MathF.Cos(theta), MathF.Cos(phi) * s);
    }
}
