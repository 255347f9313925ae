using System.Numerics;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Content;

namespace Fringe.Game.Tests.Content;

public class MeshClusteringTests
{
    /// <summary>A dense ball on bone 0 beside a box on bone 1 touching it, in two colours.</summary>
    private static Mesh Fixture()
    {
        var mb = new MeshBuilder();
        mb.AddEllipsoid(0, Vector3.Zero, new Vector3(0.2f), Quaternion.Identity, 40, 30, _ => new BoneWeight(0, 1f));
        int box = mb.VertexCount;
        mb.AddBox(1, new Vector3(0.3f, 0f, 0f), new Vector3(0.2f));
        mb.Weigh(box, mb.VertexCount, _ => new BoneWeight(1, 1f));
        return MeshColors.Flatten(mb.ToMesh("Fixture", 2), [Color.FromHex("#FF0000"), Color.FromHex("#0000FF")]);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.05f)]
    public void TheCoarseCopyHasFewerTrianglesTheSameOutlineColoursAndBonesAndHardEdges(float cell)
    {
        Mesh fine = Fixture();
        Mesh coarse = MeshClustering.Simplify(fine, cell);
        Assert.True(MeshClustering.Triangles(coarse) < MeshClustering.Triangles(fine) * (cell > 0.02f ? 0.5f : 0.95f),
            $"{MeshClustering.Triangles(fine)} to {MeshClustering.Triangles(coarse)}");
        Assert.InRange(Vector3.Distance(fine.Bounds.Min, coarse.Bounds.Min), 0f, cell * 1.8f);
        Assert.InRange(Vector3.Distance(fine.Bounds.Max, coarse.Bounds.Max), 0f, cell * 1.8f);
        Assert.Equal(fine.Colors.Distinct().Order(Comparer<Vector4>.Create((a, b) => a.X.CompareTo(b.X))),
            coarse.Colors.Distinct().Order(Comparer<Vector4>.Create((a, b) => a.X.CompareTo(b.X))));
        // Nothing of the ball is merged into the box: each vertex keeps its part's bone and colour.
        for (int v = 0; v < coarse.VertexCount; v++)
            Assert.Equal(coarse.BoneWeights[v].BoneIndex0 == 0 ? 1f : 0f, coarse.Colors[v].X);
        // The box's faces stay flat: its normals are still the six axes.
        for (int v = 0; v < coarse.VertexCount; v++)
            if (coarse.BoneWeights[v].BoneIndex0 == 1)
                Assert.Equal(1f, MathF.Max(MathF.Abs(coarse.Normals[v].X), MathF.Max(MathF.Abs(coarse.Normals[v].Y), MathF.Abs(coarse.Normals[v].Z))), 3);
        // Every triangle names three different vertices that exist.
        ReadOnlySpan<int> idx = coarse.GetIndices(0);
        for (int i = 0; i < idx.Length; i += 3)
        {
            Assert.True(idx[i] != idx[i + 1] && idx[i + 1] != idx[i + 2] && idx[i] != idx[i + 2]);
            Assert.True(idx[i] < coarse.VertexCount && idx[i + 1] < coarse.VertexCount && idx[i + 2] < coarse.VertexCount);
        }
    }
}
