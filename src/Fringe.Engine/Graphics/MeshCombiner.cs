using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Graphics;

/// <summary>
/// Merges the meshes of many objects into one skinned mesh drawn in one call per material. Objects
/// are added or deleted, then <see cref="Apply"/> rebuilds the merge; the result is the renderer on
/// the first child of <see cref="Result"/>. A skinned source keeps its own bones and bind poses (a
/// bone shared with the same bind pose is listed once), a plain mesh follows its own transform, so
/// the merge moves exactly as its sources would. Blend shapes are not merged.
/// </summary>
public sealed class MeshCombiner : Behaviour
{
    private readonly List<GameObject> _sources = new();
    private readonly List<GameObject> _toAdd = new();
    private readonly List<GameObject> _toDelete = new();
    private GameObject? _result;
    private SkinnedMeshRenderer? _renderer;
    private Mesh? _mesh;

    /// <summary>Extra room around the bones' bounds, in metres, for what hangs off them.</summary>
    public float boundsMargin = 0.5f;

    /// <summary>The object holding the merge; its first child carries the merged renderer.</summary>
    public GameObject Result => _result ??= MakeResult();

    /// <summary>The objects in the merge after the last <see cref="Apply"/>.</summary>
    public IReadOnlyList<GameObject> Sources => _sources;

    /// <summary>How many times the merge was rebuilt.</summary>
    public int ApplyCount { get; private set; }

    /// <summary>Merged vertex count after the last <see cref="Apply"/>.</summary>
    public int VertexCount => _mesh?.VertexCount ?? 0;

    /// <summary>Queues objects to be merged; with <paramref name="disableSourceRenderers"/> their own renderers stop drawing.</summary>
    public void Add(IEnumerable<GameObject?> objects, bool disableSourceRenderers = true)
    {
        foreach (GameObject? go in objects)
        {
            if (go == null || go.IsDestroyed) continue;
            _toDelete.Remove(go);
            if (!_toAdd.Contains(go)) _toAdd.Add(go);
            if (disableSourceRenderers && go.GetComponent<Renderer>() is { } r) r.Enabled = false;
        }
    }

    /// <summary>Queues objects to be taken out of the merge.</summary>
    public void Delete(IEnumerable<GameObject?> objects)
    {
        foreach (GameObject? go in objects)
        {
            if (go == null) continue;
            _toAdd.Remove(go);
            if (!_toDelete.Contains(go)) _toDelete.Add(go);
        }
    }

    /// <summary>Applies the queued additions and deletions and rebuilds the merged mesh.</summary>
    public void Apply()
    {
        foreach (GameObject go in _toDelete) _sources.Remove(go);
        foreach (GameObject go in _toAdd)
            if (!_sources.Contains(go)) _sources.Add(go);
        _toAdd.Clear();
        _toDelete.Clear();
        _sources.RemoveAll(static g => g.IsDestroyed);
        Rebuild();
        ApplyCount++;
    }

    /// <summary>The merged renderer, or none before the first merge.</summary>
    public SkinnedMeshRenderer? Renderer => _renderer;

    /// <summary>Bounds of the merge from where its bones are now, with <see cref="boundsMargin"/>.</summary>
    public void RecalculateBounds()
    {
        if (_renderer == null || _renderer.Bones.Length == 0) return;
        bool any = false;
        Bounds b = default;
        foreach (Transform bone in _renderer.Bones)
        {
            if (bone == null || bone.IsDestroyed) continue;
            Vector3 p = _renderer.Transform.InverseTransformPoint(bone.Position);
            if (!any) { b = new Bounds(p, Vector3.Zero); any = true; }
            else b.Encapsulate(p);
        }
        if (!any) return;
        b.Expand(boundsMargin * 2f);
        _renderer.RootBone = null;
        _renderer.LocalBounds = b;
    }

    protected internal override void ReleaseResources()
    {
        _mesh?.Release();
        _mesh = null;
    }

    private GameObject MakeResult()
    {
        var result = new GameObject("Merged result", Transform);
        var child = new GameObject("Merged mesh", result.Transform);
        _renderer = child.AddComponent<SkinnedMeshRenderer>();
        return result;
    }

    private void Rebuild()
    {
        _ = Result;
        var bones = new List<Transform>();
        var bind = new List<Matrix4x4>();
        var boneIndex = new Dictionary<(Transform, Matrix4x4), int>();
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var tan = new List<Vector4>();
        var uv = new List<Vector2>();
        var col = new List<Vector4>();
        var weights = new List<BoneWeight>();
        var byMaterial = new List<(Material? Material, List<int> Indices)>();
        bool anyColors = false;

        int Bone(Transform t, Matrix4x4 bp)
        {
            if (boneIndex.TryGetValue((t, bp), out int i)) return i;
            i = bones.Count;
            bones.Add(t);
            bind.Add(bp);
            boneIndex[(t, bp)] = i;
            return i;
        }

        List<int> Indices(Material? m)
        {
            foreach (var (mat, list) in byMaterial)
                if (ReferenceEquals(mat, m)) return list;
            var l = new List<int>();
            byMaterial.Add((m, l));
            return l;
        }

        foreach (GameObject go in _sources)
        {
            Mesh? mesh;
            Material?[] mats;
            int[]? remap = null;
            int rigid = -1;
            if (go.GetComponent<SkinnedMeshRenderer>() is { SharedMesh: { } sm } skinned)
            {
                mesh = sm;
                mats = skinned.SharedMaterials;
                if (sm.HasBoneWeights && skinned.Bones.Length > 0)
                {
                    remap = new int[skinned.Bones.Length];
                    for (int b = 0; b < remap.Length; b++)
                        remap[b] = skinned.Bones[b] is { IsDestroyed: false } t
                            ? Bone(t, b < sm.BindPoses.Length ? sm.BindPoses[b] : Matrix4x4.Identity)
                            : Bone(go.Transform, Matrix4x4.Identity);
                }
                else rigid = Bone(go.Transform, Matrix4x4.Identity);
            }
            else if (go.GetComponent<MeshFilter>() is { SharedMesh: { } m } && go.GetComponent<MeshRenderer>() is { } plain)
            {
                mesh = m;
                mats = plain.SharedMaterials;
                rigid = Bone(go.Transform, Matrix4x4.Identity);
            }
            else continue;

            int baseVertex = pos.Count;
            int n = mesh.VertexCount;
            pos.AddRange(mesh.Vertices);
            if (mesh.HasNormals) nor.AddRange(mesh.Normals); else for (int i = 0; i < n; i++) nor.Add(Vector3.UnitY);
            if (mesh.HasTangents) tan.AddRange(mesh.Tangents); else for (int i = 0; i < n; i++) tan.Add(new Vector4(1, 0, 0, 1));
            if (mesh.HasUv(0)) uv.AddRange(mesh.Uv); else for (int i = 0; i < n; i++) uv.Add(Vector2.Zero);
            if (mesh.HasColors) { col.AddRange(mesh.Colors); anyColors = true; }
            else for (int i = 0; i < n; i++) col.Add(Vector4.One);
            if (remap != null)
            {
                BoneWeight[] src = mesh.BoneWeights;
                for (int i = 0; i < n; i++) weights.Add(Remap(src[i], remap));
            }
            else for (int i = 0; i < n; i++) weights.Add(new BoneWeight(rigid, 1f));
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.GetTopology(s) != MeshTopology.Triangles) continue;
                List<int> into = Indices(s < mats.Length ? mats[s] : null);
                foreach (int idx in mesh.GetIndices(s)) into.Add(idx + baseVertex);
            }
        }

        _mesh ??= new Mesh("Merged");
        _mesh.Clear();
        _mesh.Vertices = pos.ToArray();
        _mesh.Normals = nor.ToArray();
        _mesh.Tangents = tan.ToArray();
        _mesh.Uv = uv.ToArray();
        if (anyColors) _mesh.Colors = col.ToArray();
        _mesh.BoneWeights = weights.ToArray();
        _mesh.BindPoses = bind.ToArray();
        _mesh.SubMeshCount = Math.Max(1, byMaterial.Count);
        for (int s = 0; s < byMaterial.Count; s++) _mesh.SetTriangles(byMaterial[s].Indices.ToArray(), s);
        _mesh.RecalculateBounds();
        _mesh.MarkChanged();

        SkinnedMeshRenderer r = _renderer!;
        r.Bones = bones.ToArray();
        r.SharedMesh = _mesh;
        r.SharedMaterials = byMaterial.Select(static x => x.Material).ToArray();
        r.Enabled = pos.Count > 0;
        RecalculateBounds();
    }

    private static BoneWeight Remap(BoneWeight w, int[] remap)
    {
        int M(int i) => (uint)i < (uint)remap.Length ? remap[i] : remap[0];
        return new BoneWeight(M(w.BoneIndex0), w.Weight0, M(w.BoneIndex1), w.Weight1, M(w.BoneIndex2), w.Weight2, M(w.BoneIndex3), w.Weight3);
    }
}
