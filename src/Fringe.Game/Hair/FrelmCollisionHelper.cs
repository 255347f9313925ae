using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;

namespace Fringe.Game.Hair;

/// <summary>
/// A mesh collider that matches an animated head in the pose it has when <see cref="Init"/> runs:
/// the skinned mesh on this object is skinned once on the processor into a proxy mesh with the
/// same vertex and triangle order, so brush rays hit the triangles the hair grows on.
/// </summary>
public class FrelmCollisionHelper : Behaviour
{
    /// <summary>The size the proxy was first made for; larger meshes are still built in full.</summary>
    public const int DocumentedLimit = 32767;

    public CWeightList[] nodeWeights = [];
    public Vector3[] newVert = [];
    public Mesh? mesh;
    public MeshCollider? meshCollider;
    public bool initialized;

    private float[] _weightSum = [];

    // The proxy's hierarchy is built when cutting starts: its code is compiled while the level loads.
    protected override void Awake() => TriangleBvh.Prepare();

    /// <summary>Builds the proxy once; later calls do nothing.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        var skinned = GetComponent<SkinnedMeshRenderer>();
        var existing = GetComponent<MeshCollider>();
        if (existing != null)
        {
            meshCollider = existing;
            return;
        }
        Mesh? source = skinned?.SharedMesh;
        if (skinned == null || source == null)
        {
            Log.Warning($"FRELM: '{GameObject.Name}' has no skinned mesh to build a collision proxy from");
            return;
        }
        Transform[] boneList = skinned.Bones;
        int vertexCount = source.VertexCount;
        if (vertexCount > DocumentedLimit || boneList.Length > DocumentedLimit)
            Log.Info($"FRELM: collision proxy of '{GameObject.Name}' has {vertexCount} vertices and {boneList.Length} bones, past {DocumentedLimit}; it is built in full");

        meshCollider = GameObject.AddComponent<MeshCollider>();
        mesh = new Mesh(source.Name + " (proxy)") { Vertices = (Vector3[])source.Vertices.Clone() };
        if (source.HasUv(0)) mesh.Uv = (Vector2[])source.Uv.Clone();
        mesh.Triangles = source.Triangles;

        newVert = new Vector3[vertexCount];
        nodeWeights = new CWeightList[boneList.Length];
        for (int b = 0; b < boneList.Length; b++) nodeWeights[b] = new CWeightList { transform = boneList[b] };

        BoneWeight[] weights = source.BoneWeights;
        Matrix4x4[] bind = source.BindPoses;
        Vector3[] positions = source.Vertices;
        int skipped = 0;
        for (int i = 0; i < vertexCount && i < weights.Length; i++)
        {
            BoneWeight w = weights[i];
            skipped += AddWeight(i, w.BoneIndex0, w.Weight0, positions[i], bind);
            skipped += AddWeight(i, w.BoneIndex1, w.Weight1, positions[i], bind);
            skipped += AddWeight(i, w.BoneIndex2, w.Weight2, positions[i], bind);
            skipped += AddWeight(i, w.BoneIndex3, w.Weight3, positions[i], bind);
        }
        if (skipped > 0)
            Log.Warning($"FRELM: collision proxy of '{GameObject.Name}' skipped {skipped} weights on bones it does not have");
        UpdateCollisionMesh();
    }

    private int AddWeight(int vertex, int bone, float weight, Vector3 position, Matrix4x4[] bind)
    {
        if (weight == 0f) return 0;
        if ((uint)bone >= (uint)nodeWeights.Length) return 1;
        Matrix4x4 bindPose = bone < bind.Length ? bind[bone] : Matrix4x4.Identity;
        nodeWeights[bone].weights.Add(new CVertexWeight(vertex, Vector3.Transform(position, bindPose), weight));
        return 0;
    }

    /// <summary>Skins the proxy to the bones' current pose and hands it to the collider.</summary>
    public void UpdateCollisionMesh()
    {
        if (mesh == null) return;
        Array.Clear(newVert);
        if (_weightSum.Length != newVert.Length) _weightSum = new float[newVert.Length];
        Array.Clear(_weightSum);
        foreach (CWeightList list in nodeWeights)
        {
            if (list.transform == null || list.transform.IsDestroyed) continue;
            Matrix4x4 boneToWorld = list.transform.LocalToWorldMatrix;
            foreach (CVertexWeight w in list.weights)
            {
                newVert[w.index] += Vector3.Transform(w.localPosition, boneToWorld) * w.weight;
                _weightSum[w.index] += w.weight;
            }
        }
        // Weights are renormalised over the bones that exist, and a vertex with none stays where the
        // mesh has it on this object, as the hair's own skinning places them.
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        Vector3[] rest = mesh.Vertices;
        for (int i = 0; i < newVert.Length; i++)
            newVert[i] = _weightSum[i] > 0f ? Vector3.Transform(newVert[i] / _weightSum[i], toLocal) : rest[i];
        mesh.Vertices = (Vector3[])newVert.Clone();
        mesh.RecalculateBounds();
        if (meshCollider != null)
        {
            meshCollider.SharedMesh = mesh;
            meshCollider.Rebuild();
        }
    }
}
