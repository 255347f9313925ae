/*
 * Checks that MeshCombiner merges a rigid and a skinned object into one skinned mesh whose
 * vertices land where the sources put them. Add takes the sources and switches off their
 * renderers, Apply builds the merged mesh, and Delete followed by another Apply shrinks it.
 * Skinned computes world positions on the CPU, for the source and the merged renderer alike, so no
 * GPU is needed.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Engine.Tests.Graphics;

public class MeshCombinerTests
{
    private static Mesh Quad(string name)
    {
        var m = new Mesh(name) { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)] };
        m.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        return m;
    }

    /// <summary>Where the skinning puts merged vertex <paramref name="i"/> (the same sum the skinning kernel does).</summary>
    private static Vector3 Skinned(SkinnedMeshRenderer r, int i)
    {
        Mesh m = r.SharedMesh!;
        BoneWeight w = m.BoneWeights[i];
        Vector3 v = m.Vertices[i];
        // Row vectors apply the left matrix first: the bind pose takes the vertex into bone space,
        // then the bone's current matrix takes it to the world.
        Vector3 P(int b) => Vector3.Transform(v, m.BindPoses[b] * r.Bones[b].LocalToWorldMatrix);
        // All four bones are looked up even at weight 0, so unused indices must still point at an
        // existing bone.
        return P(w.BoneIndex0) * w.Weight0 + P(w.BoneIndex1) * w.Weight1 + P(w.BoneIndex2) * w.Weight2 + P(w.BoneIndex3) * w.Weight3;
    }

    [Fact]
    public void TheMergeMovesExactlyAsItsSourcesAndDrawsOncePerMaterial()
    {
        using var t = new TestWorld();
        // A rigid part, and a skinned part on a two-bone skeleton whose bones have moved since binding.
        var rigid = new GameObject("rigid");
        rigid.Transform.Position = new Vector3(3, 0, 0);
        rigid.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        rigid.AddComponent<MeshFilter>(f => f.SharedMesh = Quad("rigid"));
        rigid.AddComponent<MeshRenderer>();
        var root = new GameObject("root").Transform;
        var arm = new GameObject("arm", root).Transform;
        arm.LocalPosition = new Vector3(0, 1, 0);
        Mesh skin = Quad("skin");
        skin.BoneWeights = [new(0, 1f), new(0, 0.5f, 1, 0.5f), new(1, 1f), new(1, 1f)];
        // The arm sits at (0, 1, 0) when bound, so its bind pose is the inverse, a move by -1 in
        // y.
        skin.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        var skinnedGo = new GameObject("skinned");
        skinnedGo.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = skin; r.Bones = [root, arm]; });
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        root.Position = new Vector3(-2, 0, 1);

        // Worked out before the merge and in the order passed to Add: 0 to 3 are the rigid quad, 4
        // to 7 the skinned one.
        Vector3[] expected = [
            .. rigid.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(v => rigid.Transform.TransformPoint(v)),
            .. Enumerable.Range(0, 4).Select(i => Skinned(skinnedGo.GetComponent<SkinnedMeshRenderer>()!, i)),
        ];
        var combiner = new GameObject("combiner").AddComponent<MeshCombiner>();
        combiner.Add([rigid, skinnedGo]);
        Assert.False(rigid.GetComponent<MeshRenderer>()!.Enabled);
        combiner.Apply();
        SkinnedMeshRenderer merged = combiner.Result.Transform.GetChild(0).GameObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(combiner.Renderer, merged);
        Assert.Equal(8, merged.SharedMesh!.VertexCount);
        Assert.Equal(1, merged.SharedMesh.SubMeshCount); // both parts have the same (no) material
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], Skinned(merged, i)) < 1e-4f, $"vertex {i}");
        // Bones that moved after merging carry their part along.
        rigid.Transform.Position += Vector3.UnitZ;
        // There is no second Apply here. The rigid part follows because its transform now acts as
        // a bone of the merged mesh.
        Assert.True(Vector3.Distance(expected[0] + Vector3.UnitZ, Skinned(merged, 0)) < 1e-4f);

        combiner.Delete([rigid]);
        combiner.Apply();
        Assert.Equal([skinnedGo], combiner.Sources);
        // The renderer fetched before the deletion is still the one in use, now with only the
        // skinned quad's four vertices.
        Assert.Equal(4, merged.SharedMesh.VertexCount);
    }
}
