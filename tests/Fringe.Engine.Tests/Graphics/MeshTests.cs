/*
 * Checks the CPU side of Mesh, with no device needed: derived normals and tangents, version
 * counting, submesh layout, and what happens to bad or outdated data. Each test starts from Quad,
 * a unit square of four vertices and six indices in submesh 0, and the expected counts and offsets
 * follow from those numbers.
 */
using System.Numerics;
using Fringe.Engine.Graphics;

namespace Fringe.Engine.Tests.Graphics;

public class MeshTests
{
    private static Mesh Quad()
    {
        var m = new Mesh("quad");
        m.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        m.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        // Clockwise seen from -z (the viewer in front of the quad).
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    [Fact]
    public void NormalsOfClockwiseQuadFaceTheViewerAndTangentsFollowU()
    {
        var m = Quad();
        m.RecalculateNormals();
        m.RecalculateTangents();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(-1f, m.Normals[i].Z, 5);
            Assert.Equal(1f, m.Tangents[i].X, 5);
            Assert.Equal(1f, MathF.Abs(m.Tangents[i].W));
        }
        // Bitangent = cross(n, t) * w must point along increasing v (+y).
        var n = m.Normals[0];
        var t = m.Tangents[0];
        // With n = (0, 0, -1) and t = (1, 0, 0) the cross product is (0, -1, 0), so w has to be -1
        // to turn it toward +y.
        Assert.True(Vector3.Cross(n, new Vector3(t.X, t.Y, t.Z)).Y * t.W > 0.99f);
    }

    [Fact]
    public void EveryChangeMovesVersion()
    {
        var m = Quad();
        int v = m.Version;
        m.Colors = new Vector4[4];
        Assert.True(m.Version > v);
        v = m.Version;
        m.SetTriangles([0, 1, 2], 1);
        Assert.True(m.Version > v);
        v = m.Version;
        // Writing into the array bypasses the Vertices setter, so the mesh cannot notice the
        // change until MarkChanged is called.
        m.Vertices[0] = new Vector3(-1, 0, 0);
        m.MarkChanged();
        Assert.True(m.Version > v);
    }

    [Fact]
    public void SubMeshesKeepOrderAndOffsets()
    {
        var m = Quad();
        m.SetTriangles([0, 2, 3], 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(0, m.GetIndexStart(0));
        // Submesh 1 starts right after the six indices of submesh 0 in the joined list.
        Assert.Equal(6, m.GetIndexStart(1));
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 2, 3], m.Triangles);
    }

    /// <summary>
    /// With four vertices the valid indices are 0 to 3, so 4 and -1 are out of range, and two
    /// indices do not make a whole triangle.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, 1, -1 })]
    [InlineData(new[] { 0, 1 })]
    public void BadIndicesAreRefusedWithTheMeshName(int[] indices)
    {
        var m = Quad();
        var e = Assert.ThrowsAny<ArgumentException>(() => m.SetTriangles(indices, 0));
        Assert.Contains("quad", e.Message);
        // The refused call must leave the earlier six indices in place.
        Assert.Equal(6, m.GetIndexCount(0));
    }

    [Fact]
    public void AttributeOfWrongLengthIsRefused()
    {
        var m = Quad();
        // Per-vertex data needs exactly one entry for each of the four vertices, and blend shape
        // deltas follow the same rule.
        Assert.Throws<ArgumentException>(() => m.Normals = new Vector3[3]);
        Assert.Throws<ArgumentException>(() => m.AddBlendShape("smile", new Vector3[2]));
    }

    [Fact]
    public void NewVertexCountDropsWhatNoLongerFitsAndRecomputesBounds()
    {
        var m = Quad();
        m.RecalculateNormals();
        m.AddBlendShape("a", new Vector3[4]);
        // Going from four vertices to three leaves the normals, UVs and blend shape one entry too
        // long, so they are dropped rather than cut.
        m.Vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 0, 5)];
        Assert.False(m.HasNormals);
        Assert.False(m.HasUv(0));
        Assert.Equal(0, m.BlendShapeCount);
        Assert.Equal(0, m.GetIndexCount(0)); // indices 3 no longer exists
        Assert.Equal(new Vector3(2, 0, 5), m.Bounds.Max);
    }

    [Fact]
    public void BlendShapesAreFoundByName()
    {
        var m = Quad();
        int i = m.AddBlendShape("open", [Vector3.UnitZ, Vector3.Zero, Vector3.Zero, Vector3.Zero]);
        Assert.Equal(0, i);
        Assert.Equal(0, m.GetBlendShapeIndex("open"));
        // The lookup is case-sensitive and reports a missing name as -1 instead of throwing.
        Assert.Equal(-1, m.GetBlendShapeIndex("Open"));
        // No normal deltas were passed in, so they read as zeros rather than null.
        Assert.Equal(Vector3.Zero, m.GetBlendShape(0).DeltaNormals[0]);
        // The array length is right here, so the duplicate name is the only reason to refuse.
        Assert.Throws<ArgumentException>(() => m.AddBlendShape("open", new Vector3[4]));
    }
}
