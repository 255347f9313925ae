using System.Numerics;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Physics;

/// <summary>
/// The triangles of a mesh, in the mesh's own vertex and triangle order, so a hit's triangle index
/// t names indices 3t..3t+2 of <see cref="Mesh.Triangles"/> (all triangle submeshes in order).
/// A bounding volume hierarchy is built on first use and again whenever the mesh's
/// <see cref="Mesh.Version"/> moves, or on <see cref="Rebuild"/> after editing arrays in place.
/// Hollow: a body inside it is not pushed out, and rays hit front faces unless the physics world
/// says otherwise.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _builtVersion = int.MinValue;
    private Mesh? _builtMesh;
    private readonly TriangleBvh _bvh = new();
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private Vector2[] _uv = [];
    private readonly List<int> _candidates = new();

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _builtMesh = null; }
    }

    /// <summary>How many times the hierarchy was built (tests and diagnostics).</summary>
    public int BuildCount { get; private set; }

    public int TriangleCount { get { EnsureBuilt(); return _bvh.TriangleCount; } }

    /// <summary>Rebuilds from the mesh now (for in-place edits that did not bump its version).</summary>
    public void Rebuild()
    {
        _builtMesh = null;
        EnsureBuilt();
    }

    private void EnsureBuilt()
    {
        Mesh? m = _mesh;
        if (m == _builtMesh && (m == null || m.Version == _builtVersion)) return;
        _builtMesh = m;
        if (m == null)
        {
            _vertices = [];
            _indices = [];
            _uv = [];
            _bvh.Build([], []);
            return;
        }
        _builtVersion = m.Version;
        // Own copies: the mesh's arrays may be edited in place while we hold the hierarchy.
        Vector3[] v = m.Vertices;
        if (_vertices.Length != v.Length) _vertices = new Vector3[v.Length];
        v.CopyTo(_vertices, 0);
        _indices = m.Triangles;
        Vector2[] uv = m.Uv;
        if (uv.Length == v.Length)
        {
            if (_uv.Length != uv.Length) _uv = new Vector2[uv.Length];
            uv.CopyTo(_uv, 0);
        }
        else _uv = [];
        _bvh.Build(_vertices, _indices);
        BuildCount++;
    }

    public override Bounds Bounds
    {
        get
        {
            EnsureBuilt();
            return _bvh.TriangleCount == 0 ? new Bounds(Transform.Position, Vector3.Zero) : _bvh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        EnsureBuilt();
        Vector3 best = point;
        float bestD = float.PositiveInfinity;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        for (int t = 0; t < _indices.Length / 3; t++)
        {
            GetWorldTriangle(t, m, out Vector3 a, out Vector3 b, out Vector3 c);
            Vector3 q = Geometry.ClosestOnTriangle(point, a, b, c);
            float d = Vector3.DistanceSquared(q, point);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxDistance, bool backfaces, ref RaycastHit hit)
    {
        EnsureBuilt();
        if (_bvh.TriangleCount == 0) return false;
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal)) return false;
        // The same parameter t walks the local ray as the world one (affine map), so distances agree.
        Vector3 lo = Vector3.Transform(o, toLocal), ld = Vector3.TransformNormal(d, toLocal);
        // Mirrored objects flip the winding.
        bool flipped = toWorld.GetDeterminant() < 0f;
        if (!_bvh.Raycast(lo, ld, maxDistance, backfaces || flipped, out float t, out int tri, out float u, out float v)) return false;
        int i0 = _indices[3 * tri], i1 = _indices[3 * tri + 1], i2 = _indices[3 * tri + 2];
        Vector3 a = _vertices[i0], b = _vertices[i1], c = _vertices[i2];
        Vector3 localN = Vector3.Cross(b - a, c - a);
        if (flipped && !backfaces && Vector3.Dot(localN, ld) < 0f) return false;
        hit.Distance = t;
        hit.Point = o + d * t;
        // Normals go by the inverse transpose.
        Vector3 n = Vector3.TransformNormal(localN, Matrix4x4.Transpose(toLocal));
        n = VectorX.NormalizeSafe(flipped ? -n : n, -d);
        // A back face hit reports the side the ray came from.
        hit.Normal = Vector3.Dot(n, d) > 0f ? -n : n;
        hit.TriangleIndex = tri;
        hit.BarycentricCoordinate = new Vector3(1f - u - v, u, v);
        hit.TextureCoord = _uv.Length == 0 ? Vector2.Zero : _uv[i0] * (1f - u - v) + _uv[i1] * u + _uv[i2] * v;
        return true;
    }

    internal override bool TryGetConvex(out ConvexShape shape)
    {
        shape = default;
        return false;
    }

    private void GetWorldTriangle(int t, in Matrix4x4 m, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Vector3.Transform(_vertices[_indices[3 * t]], m);
        b = Vector3.Transform(_vertices[_indices[3 * t + 1]], m);
        c = Vector3.Transform(_vertices[_indices[3 * t + 2]], m);
    }

    /// <summary>Triangles whose boxes may touch the world box, as world triangles.</summary>
    internal List<int> Candidates(Bounds worldBox, out Matrix4x4 toWorld)
    {
        EnsureBuilt();
        _candidates.Clear();
        toWorld = Transform.LocalToWorldMatrix;
        if (_bvh.TriangleCount == 0 || !Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal)) return _candidates;
        Bounds local = worldBox.Transformed(toLocal);
        _bvh.Overlap(local.Min, local.Max, _candidates);
        return _candidates;
    }

    internal bool OverlapsConvex(in ConvexShape other, Bounds otherBounds)
    {
        List<int> list = Candidates(otherBounds, out Matrix4x4 m);
        for (int i = 0; i < list.Count; i++)
        {
            GetWorldTriangle(list[i], m, out Vector3 a, out Vector3 b, out Vector3 c);
            if (Gjk.Intersects(ConvexShape.Triangle(a, b, c), other)) return true;
        }
        return false;
    }

    internal override bool SphereContact(Vector3 p, float r, float margin, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = float.NegativeInfinity;
        // Points that sank a little behind a face are still pushed back out through it.
        float thickness = MathF.Max(r, 0.05f);
        float reach = r + MathF.Max(margin, thickness);
        List<int> list = Candidates(new Bounds(p, new Vector3(2f * reach)), out Matrix4x4 m);
        bool found = false;
        for (int i = 0; i < list.Count; i++)
        {
            GetWorldTriangle(list[i], m, out Vector3 a, out Vector3 b, out Vector3 c);
            Vector3 fn = Vector3.Cross(b - a, c - a);
            float len = fn.Length();
            if (len < 1e-12f) continue;
            fn /= len;
            Vector3 q = Geometry.ClosestOnTriangle(p, a, b, c);
            Vector3 d = p - q;
            float dist = d.Length();
            float s = Vector3.Dot(d, fn);
            Vector3 n;
            float dep;
            if (dist < 1e-7f) { n = fn; dep = r; }
            else if (s >= 0f) { n = d / dist; dep = r - dist; }
            else if (-s < thickness && dist - MathF.Abs(s) < 1e-4f) { n = fn; dep = r + dist; }
            else continue;
            if (dep <= -margin || dep <= depth) continue;
            depth = dep;
            normal = n;
            found = true;
        }
        return found;
    }

    internal override void AddProbes(List<Probe> probes)
    {
        EnsureBuilt();
        Bounds b = _bvh.Bounds;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? b.Max.X : b.Min.X, (i & 2) != 0 ? b.Max.Y : b.Min.Y, (i & 4) != 0 ? b.Max.Z : b.Min.Z);
            probes.Add(new Probe(Vector3.Transform(corner, m), 0f));
        }
    }

    internal override Vector3 UnitInertia()
    {
        EnsureBuilt();
        Vector3 s = Vector3.Abs(VectorX.Scale(_bvh.Bounds.Size, Transform.LossyScale));
        Vector3 sq = s * s;
        return new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) * (1f / 12f);
    }
}
