/*
 * Checks the same path from triangle to saved layer with explicit inputs: a random generator
 * passed in, exact record fields per hair type, and a file written by one manager and read by
 * another. It also covers the table of hair counts per material and edits to a single property of
 * a layer. Triangle supplies one triangle of a chosen area, and Tolerance compares fields that
 * went through lossy packing.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

public class TriangleAndAuthoringTests
{
    [Fact]
    public void An_equilateral_triangle_is_cut_at_p0p1()
    {
        var q = new Queue<FrelmMath.triangle>();
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(0.5f, MathF.Sqrt(3) / 2, 0);
        q.Enqueue(new FrelmMath.triangle(a, b, c));
        FrelmMath.SplitTrianglesRecursively(q);
        FrelmMath.triangle first = q.Dequeue(), second = q.Dequeue();
        Vector3 m = (a + b) / 2;
        Assert.Equal((c, a, m), (first.p0, first.p1, first.p2));
        // Both halves start at c, the corner opposite the cut, and end at the new middle point.
        Assert.Equal((c, b, m), (second.p0, second.p1, second.p2));
    }

    [Fact]
    public void A_right_triangle_is_cut_at_its_hypotenuse_and_three_splits_leave_four()
    {
        var q = new Queue<FrelmMath.triangle>();
        q.Enqueue(new FrelmMath.triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY));
        FrelmMath.SplitTrianglesRecursively(q);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), q.Peek().p2);
        Assert.Equal((Vector3.Zero, Vector3.UnitX), (q.Peek().p0, q.Peek().p1));
        FrelmMath.SplitTrianglesRecursively(q);
        FrelmMath.SplitTrianglesRecursively(q);
        Assert.Equal(4, q.Count);
        // Cutting must neither lose nor add surface: the four pieces still add up to the parent's
        // 0.5.
        Assert.Equal(0.5f, q.Sum(t => t.Area), 5);
    }

    [Fact]
    public void Resampled_points_stay_inside_the_parent()
    {
        var rng = new GameRandom(3);
        // This parent is tilted in space, so the test checks the weights themselves and not
        // positions in a plane.
        var parent = new FrelmMath.triangle(new Vector3(0.2f, 0, 1), new Vector3(1, 0.5f, 0), new Vector3(0, 1, 0.3f));
        var q = new Queue<FrelmMath.triangle>();
        q.Enqueue(parent);
        for (int i = 0; i < 7; i++) FrelmMath.SplitTrianglesRecursively(q);
        // Seven splits leave eight pieces. The parent is added as a ninth case, since a triangle
        // must also be able to be resampled against itself.
        foreach (FrelmMath.triangle sub in q.Append(parent))
            for (int k = 0; k < 50; k++)
            {
                Vector3 w = FrelmMath.BaryToBary(sub, parent, rng);
                Assert.InRange(w.X, -1e-5f, 1f);
                Assert.InRange(w.Y, -1e-5f, 1f);
                Assert.True(w.X + w.Y <= 1f + 1e-5f);
                // The third weight is not returned; it follows as 1 - X - Y, and Z stays exactly
                // zero.
                Assert.Equal(0f, w.Z);
            }
    }

    [Fact]
    public void The_material_table_keeps_the_first_count_of_a_material()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        // The table is static, so counts from an earlier test would otherwise still be there.
        FrelmUtility.matHairCntPairs = null;
        var util = new GameObject("u").AddComponent<FrelmUtility>();
        util.DeleteLayer(new List<Material>());
        var m1 = new Material(Shader.Find("Fringe/Unlit")!);
        // A copy with the same shader and settings still counts as a material of its own in the
        // table.
        var m2 = new Material(m1);
        util.AddLayer(new() { m1 }, new() { 10 });
        // One call may mix known and new materials: m1 keeps its 10 and only m2 is added, with 20.
        util.AddLayer(new() { m1, m2 }, new() { 99, 20 });
        Assert.Equal(10, FrelmUtility.matHairCntPairs![m1]);
        Assert.Equal(20, FrelmUtility.matHairCntPairs[m2]);
        util.DeleteLayer(new() { m1 });
        Assert.False(FrelmUtility.matHairCntPairs.ContainsKey(m1));
    }

    /// <summary>One triangle of the given area in the xz plane.</summary>
    private static (Vector3[] Positions, int[] Triangles) Triangle(float area)
    {
        // The legs of a right triangle with this area. For an area of 0 all three corners fall
        // together, which is the empty case below.
        float side = MathF.Sqrt(area * 2);
        return ([Vector3.Zero, new Vector3(0, 0, side), new Vector3(side, 0, 0)], [0, 1, 2]);
    }

    /// <summary>
    /// At density 100, an area of 0.015 gives 1.5, rounded up to 2, and 0.1 gives 10. The last
    /// column depends on the type alone: 8 roots for type 0, 4 for type 1 and 1 for types 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(2, 0.015f, 2, 1)]
    [InlineData(3, 0.015f, 2, 1)]
    [InlineData(0, 0.015f, 2, 8)]
    [InlineData(1, 0.001f, 1, 4)]
    [InlineData(1, 0.1f, 10, 4)]
    [InlineData(2, 0f, 0, 1)]
    public void Generation_writes_about_area_times_density_records(int type, float area, int records, int roots)
    {
        var (pos, tris) = Triangle(area);
        var layer = GenerateLayer(pos, tris, type, 100, 30, new Color(0.1f, 0.2f, 0.3f), new Color(0.4f, 0.5f, 0.6f), new Color(0.7f, 0.8f, 0.9f),
            new GameRandom(1), out int skipped);
        Assert.Equal(records, layer.Count);
        Assert.Equal(roots, RootsPerRecord(type));
        // A triangle without area is counted as skipped and gets no record, rather than being
        // rounded up to one.
        Assert.Equal(area > 0 ? 0 : 1, skipped);
        foreach (hairStruct h in layer)
        {
            Assert.Equal((0u, 1u, 2u), (h.v1, h.v2, h.v3));
            Assert.Equal(FrelmMath.VectorPackedToFloat(0.1f, 0.2f, 0.3f), h.f1);
            Assert.Equal(0.3f, h.Length, 4);
            if (type == 1) Assert.Equal((FrelmMath.PackedHalfHalfOne, FrelmMath.PackedHalfHalfZero), (h.f10, h.f13));
            // The first value has been packed and unpacked, so it is only close to 0.5; the second
            // is a packed word and must match exactly.
            if (type == 0) Assert.Equal((0.5f, FrelmMath.PackedHalfOneHalf), (FrelmMath.UnpackVectorFromFloat(h.f9).Z, h.f10), new Tolerance());
            if (type >= 2)
            {
                Assert.Equal(FrelmMath.PackedHalfHalfOne, h.f12);
                Assert.Equal(0f, FrelmMath.UnpackVectorFromFloat(h.f13).Y);
            }
        }
    }

    private sealed class Tolerance : IEqualityComparer<(float, uint)>
    {
        public bool Equals((float, uint) a, (float, uint) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && a.Item2 == b.Item2;
        /// <summary>
        /// Values that count as equal must have equal hashes, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode((float, uint) v) => 0;
    }

    [Fact]
    public void A_new_layer_is_appended_with_the_generation_defaults_and_saved()
    {
        using var t = new TestWorld();
        var hair = new GameObject("hair");
        // The mesh sits on a child of the object that carries the manager, so generation has to
        // find it there.
        new GameObject("host", hair.Transform).AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(1f, 2);
        var f = hair.AddComponent<FrelmManager>(m => { m.Enabled = false; m.saveToDataFolder = true; m.pathToSave = "gen.frelm"; m.initType = 2; m.initDensity = 36; });
        f.EditorCreateNewHairLayer(7, "ignored");
        Assert.Equal(1, f.layerCount);
        // The type follows initType, not the 7 passed in, and the name passed is not kept either:
        // it comes out empty.
        Assert.Equal(layerPropertis.Generated(2), f.layerPropertisList[0]);
        Assert.Equal("", f.layerPropertisList[0].name);
        Assert.Equal(8 * 5, f.hairBuffer[0].Count); // 8 triangles of area 1/8, ceil(4.5) records each
        Assert.Single(f.hairTexturesUv);

        // A second manager has nothing in memory from the first, so equal records can only have
        // come through the file, which must be written before this loads it.
        var g = new GameObject("g").AddComponent<FrelmManager>(m => { m.Enabled = false; m.saveToDataFolder = true; m.pathToSave = "gen.frelm"; });
        g.InitLoadHairSet();
        Assert.Equal(f.hairBuffer[0], g.hairBuffer[0]);
    }

    [Fact]
    public void Changing_one_property_keeps_the_others()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        // Two layers of different types, so that an edit to one can be told from an edit to the
        // other.
        var f = HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(1), HairSets.Records(3)), (HairSets.Layer(4), HairSets.Records(5)));
        layerPropertis before = f.layerPropertisList[0];
        f.EditorChangePropertisOfCurrentLayer(inGravity: 0.05f);
        Assert.Equal(before with { gravity = 0.05f }, f.layerPropertisList[0]);

        f.editActiveLayerNumber = 1;
        f.EditorChangePropertisOfCurrentLayer(inSpecular: new Color(1f, 0f, 0f), inName: "cards", inGloss: 0.9f);
        // The specular colour is kept in three places that must agree: the layer's own material,
        // matAlfa, and packed in parameter0, which is what the last check reads.
        Assert.Equal(new Vector4(1, 0, 0, 1), f.mat[1].GetVector("_SpecColor"));
        Assert.Equal(new Vector4(1, 0, 0, 1), f.matAlfa!.GetVector("_SpecColor"));
        // The type was not passed and must still be 4.
        Assert.Equal(("cards", 0.9f, 4), (f.layerPropertisList[1].name, f.layerPropertisList[1].parameter1, f.layerPropertisList[1].type));
        Assert.Equal(FrelmMath.VectorPackedToFloat(1, 0, 0), f.layerPropertisList[1].parameter0);
    }
}
