/*
 * Checks the steps that turn a mesh into hair records: cutting triangles into pieces, drawing
 * weighted points inside them, generating a layer's records, then editing, saving and reloading
 * that layer. The first tests call plain functions on one small triangle. The later ones go
 * through a FrelmManager and compare its per-layer lists before and after a call. The material
 * count table is static, so its test clears it before use.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;
using Tri = Fringe.Game.Hair.FrelmMath.triangle;

namespace Fringe.Game.Tests.Hair;

public class LayerAuthoringTests
{
    private static readonly Vector3 A = new(0, 0, 0), B = new(1, 0, 0), C = new(0, 1, 0);

    [Fact]
    public void Splitting_cuts_the_rule_edge_and_grows_the_queue_by_one()
    {
        // All three sides are as good as equal, so this pins the rule for a tie: p0p1 is the edge
        // cut, and the corner opposite it, p2, leads both halves.
        var eq = new Tri(new(0, 0, 0), new(1, 0, 0), new(0.5f, MathF.Sqrt(3) / 2, 0));
        var q = new Queue<Tri>(new[] { eq });
        FrelmMath.SplitTrianglesRecursively(q);
        Vector3 m = (eq.p0 + eq.p1) * 0.5f;
        Tri[] halves = q.ToArray();
        Assert.Equal((eq.p2, eq.p0, m), (halves[0].p0, halves[0].p1, halves[0].p2));
        Assert.Equal((eq.p2, eq.p1, m), (halves[1].p0, halves[1].p1, halves[1].p2));

        q = new Queue<Tri>(new[] { new Tri(A, B, C) });
        FrelmMath.SplitTrianglesRecursively(q);
        Tri first = q.Peek();
        // Here B to C is the longest side, so the cut falls at its middle, (0.5, 0.5, 0), and A,
        // the corner opposite, comes first.
        Assert.Equal((A, B, new Vector3(0.5f, 0.5f, 0)), (first.p0, first.p1, first.p2));
        FrelmMath.SplitTrianglesRecursively(q);
        FrelmMath.SplitTrianglesRecursively(q);
        // Each call replaces one triangle by two, so three calls take the queue from 1 to 4.
        Assert.Equal(4, q.Count);
    }

    [Fact]
    public void Resampled_points_lie_inside_the_piece_they_were_drawn_from()
    {
        using var t = new TestWorld(seed: 3);
        var parent = new Tri(A, B, C);
        var q = new Queue<Tri>(new[] { parent });
        for (int i = 0; i < 5; i++) FrelmMath.SplitTrianglesRecursively(q);
        foreach (Tri sub in q)
        {
            for (int k = 0; k < 20; k++)
            {
                Vector3 w = FrelmMath.BaryToBary(sub, parent);
                Assert.True(w.X >= -1e-5f && w.Y >= -1e-5f && w.X + w.Y <= 1 + 1e-5f, w.ToString());
                // The weights refer to the parent's edges from A, not to the piece's own. With
                // these corners p comes out as (w.X, w.Y, 0).
                Vector3 p = A + w.X * (B - A) + w.Y * (C - A);
                Assert.True(Inside(sub, p), $"{p} outside its piece");
            }
        }
    }

    /// <summary>
    /// A point is inside when it lies on the same side of all three edges. Both signs are accepted
    /// because the two halves of a cut wind in opposite directions: (p2, p0, m) against (p2, p1,
    /// m). The small margin lets points on an edge pass.
    /// </summary>
    private static bool Inside(Tri t, Vector3 p)
    {
        // Barycentric test in the plane z = 0.
        float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        float d1 = Cross(t.p0, t.p1, p), d2 = Cross(t.p1, t.p2, p), d3 = Cross(t.p2, t.p0, p);
        const float e = 1e-5f;
        return (d1 >= -e && d2 >= -e && d3 >= -e) || (d1 <= e && d2 <= e && d3 <= e);
    }

    /// <summary>
    /// The count is area times density, rounded up: 0.015 * 100 = 1.5 gives 2 records, 0.001 * 100
    /// = 0.1 still gives 1, and a triangle without area gives none.
    /// </summary>
    [Theory]
    // type, triangle area, expected records, roots written per record
    [InlineData(2, 0.015f, 2)]
    [InlineData(0, 0.015f, 2)]
    [InlineData(1, 0.001f, 1)]
    [InlineData(1, 0.035f, 4)]
    [InlineData(3, 0f, 0)]
    public void Generation_writes_records_by_area_and_density(int type, float area, int expected)
    {
        using var t = new TestWorld(seed: 5);
        var hair = new FrelmManager { initType = type, initDensity = 100 };
        // A right triangle with two legs of this length has the area side * side / 2, which gives
        // back the area asked for.
        float side = MathF.Sqrt(2f * area);
        Vector3[] pos = { A, new(side, 0, 0), new(0, side, 0) };
        List<hairStruct> records = hair.GenerateLayer(pos, new[] { 0, 1, 2 });
        Assert.Equal(expected, records.Count);
        foreach (hairStruct r in records)
        {
            Assert.Equal((0u, 1u, 2u), (r.v1, r.v2, r.v3));
            Assert.Equal(0.3f, r.Length, 3);
            Vector3 root0 = FrelmMath.UnpackVectorFromFloat(r.f4);
            // Y and Z are weights that may add up to at most 1. The extra 0.01 is for the rounding
            // of three numbers packed into one 32-bit word.
            Assert.True(root0.Y + root0.Z <= 1.01f);
        }
        if (type == 0 && records.Count > 0)
        {
            Assert.Equal(0.5f, FrelmMath.UnpackVectorFromFloat(records[0].f9).Z, 2);
            Assert.Equal(FrelmMath.PackedHalfOneHalf, records[0].f13);
        }
        if (type == 1 && records.Count > 0) Assert.Equal(FrelmMath.PackedHalfHalfZero, records[0].f11);
    }

    [Fact]
    public void Property_changes_touch_only_what_is_given_and_new_layers_get_the_defaults()
    {
        using var t = new TestWorld();
        var hair = new FrelmManager();
        hair.layerPropertisList.Add(layerPropertis.Generated(2) with { name = "beard" });
        layerPropertis before = hair.layerPropertisList[0];
        hair.EditorChangePropertisOfCurrentLayer(inGravity: 0.05f);
        // Comparing whole records catches a change to any other property, not just a wrong
        // gravity.
        Assert.Equal(before with { gravity = 0.05f }, hair.layerPropertisList[0]);
        hair.EditorChangePropertisOfCurrentLayer(inSpecular: new Color(1f, 0f, 0f), inName: "red");
        Assert.Equal("red", hair.layerPropertisList[0].name);
        // No tolerance is needed, as 0 and 1 come through packing unchanged.
        Assert.Equal(new Vector3(1, 0, 0), FrelmMath.UnpackVectorFromFloat(hair.layerPropertisList[0].parameter0));
        hair.editActiveLayerNumber = 4; // no such layer: nothing happens
        hair.EditorChangePropertisOfCurrentLayer(inGravity: 1f);
        Assert.Equal(0.05f, hair.layerPropertisList[0].gravity);
    }

    [Fact]
    public void A_generated_layer_is_saved_with_the_generation_defaults()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var go = HairScene.StaticHost(PrimitiveMeshes.Plane(1f, 2));
        var hair = go.AddComponent<FrelmManager>(f =>
        {
            f.saveToDataFolder = true;
            f.pathToSave = "generated.hair";
            f.initType = 2;
        });
        hair.EditorCreateNewHairLayer(7, "ignored");
        Assert.Single(hair.layerPropertisList);
        // The type comes from initType, and neither the 7 nor the name passed above shows up in
        // the stored layer.
        Assert.Equal(layerPropertis.Generated(2), hair.layerPropertisList[0]);
        Assert.Equal(1, hair.layerCount);
        Assert.True(File.Exists(Path.Combine(t.DataPath, "generated.hair")));
        int records = hair.hairBuffer[0].Count;
        // Rounding up happens per triangle: the plane's 8 triangles of area 1/8 get ceil(12.5) =
        // 13 records each, 104 in all, so the total can't fall below 100.
        Assert.True(records >= 100, $"a unit plane at density 100 should get about 100 records, got {records}");

        // The count was taken before this call because loading fills hairBuffer anew from the
        // file.
        hair.Init(); // reload from the data folder
        Assert.Equal(records, hair.hairBuffer[0].Count);
        Assert.Equal(layerPropertis.Generated(2), hair.layerPropertisList[0]);
    }

    [Fact]
    public void The_material_count_table_keeps_first_values()
    {
        // The table is static and outlives a test, so entries left by another one must go first.
        FrelmUtility.matHairCntPairs = null;
        FrelmUtility.DeleteLayer(new List<Material>()); // no table yet: nothing happens
        Assert.Null(FrelmUtility.matHairCntPairs);
        using var gpu = HairGpu.Acquire();
        var m = new Material(Shader.Find("Fringe/Unlit")!);
        FrelmUtility.AddLayer(new() { m }, new() { 10 });
        // A material already in the table keeps its count: the 99 is dropped and 10 stays.
        FrelmUtility.AddLayer(new() { m }, new() { 99 });
        Assert.Equal(10, FrelmUtility.matHairCntPairs![m]);
        FrelmUtility.DeleteLayer(new() { m });
        Assert.Empty(FrelmUtility.matHairCntPairs);
    }
}
