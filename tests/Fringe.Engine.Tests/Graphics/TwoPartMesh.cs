using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Engine.Tests.Graphics;

/// <summary>A skinned mesh of two copies of a part side by side, each its own submesh on its own bone
/// (0 left, 1 right), with one blend shape that moves only the right copy.</summary>
internal static class TwoPartMesh
{
    public static Mesh Build(Mesh part, float halfGap, Vector3 rightShapeDelta, Func<Vector3, Vector3>? shapePart = null)
    {
        var pv = part.Vertices.Select(shapePart ?? (v => v)).ToArray();
        int n = pv.Length;
        var mesh = new Mesh { Vertices = pv.Select(v => v - new Vector3(halfGap, 0, 0)).Concat(pv.Select(v => v + new Vector3(halfGap, 0, 0))).ToArray() };
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(part.Triangles, 0);
        mesh.SetTriangles(part.Triangles.Select(i => i + n).ToArray(), 1);
        mesh.BoneWeights = Enumerable.Range(0, 2 * n).Select(i => new BoneWeight(i < n ? 0 : 1, 1f)).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        mesh.AddBlendShape("right", Enumerable.Range(0, 2 * n).Select(i => i < n ? Vector3.Zero : rightShapeDelta).ToArray());
        return mesh;
    }

    /// <summary>A renderer of <paramref name="mesh"/> on bones <paramref name="left"/> and <paramref name="right"/>.</summary>
    public static SkinnedMeshRenderer Renderer(Mesh mesh, Transform left, Transform right, params Material?[] materials)
    {
        var smr = new GameObject("Two parts").AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [left, right];
        smr.RootBone = left;
        smr.SharedMaterials = materials;
        return smr;
    }
}
