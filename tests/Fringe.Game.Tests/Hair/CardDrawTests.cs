/*
 * Draws two layers of hair cards through one FrelmManager and reads back what the device produced.
 * The layers hold 10 and 20 records, and one Step fills a shared vertex buffer and a shared list
 * of quads sorted by depth. The test then checks the list for completeness and order, using the
 * camera's view matrix to confirm which end is far.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

public class CardDrawTests
{
    [Fact]
    public void Two_card_layers_share_one_sorted_buffer()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        t.World.GetService<HairQuality>().UseTriangles = true; // the rasteriser blends cards without sorting
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0.3f, 0.6f, -1f);
        cam.Transform.LookAt(Vector3.Zero);
        var ten = Enumerable.Range(0, 10).Select(i => new Vector4(i * 0.1f, i * 0.1f + 0.1f, 0, 1)).ToList();
        var hair = HairScene.StaticHost();
        var f = hair.AddComponent<FrelmManager>(m =>
        {
            m.frelmAsset = new RawDataAsset("cards", HairSets.Bytes(
                (HairSets.Layer(3) with { hairMaxLength = 5f, hairWidth = 3f }, HairSets.Records(10)),
                (HairSets.Layer(4) with { hairMaxLength = 5f, hairWidth = 3f }, HairSets.Records(20, seed: 2))));
            m.hairTexturesUv = new() { new UvSetListWrapper(), new UvSetListWrapper { hairTexturesUvs = ten } };
        });
        t.Step();
        Assert.Equal(30, f.shapeLayersCountSum);
        Assert.Equal(10, f.geometryCompute!.GetInt("_InitHairCount"));
        Assert.Equal(8, f.geometryCompute.GetInt("_ActiveUvSetsCount"));
        // Each hair contributes 31 quads, so 30 hairs give 930 entries.
        Assert.Equal(30 * 31, f.geomIndxBuffer!.Count);

        // Every quad is listed once, far ones first.
        indxOut[] quads = HairScene.Read<indxOut>(f.geomIndxBuffer);
        // Both sides are ordered by first vertex, so this compares the contents only; the loop
        // below checks the sorting.
        Assert.Equal(CardQuads(30 * 31).Select(q => q.indx0).Order(), quads.Select(q => q.indx0).Order());
        // Keys are compared as unsigned, because one with its top bit set would read as a negative
        // int.
        for (int i = 1; i < quads.Length; i++) Assert.True((uint)quads[i - 1].zdist <= (uint)quads[i].zdist);
        float[] v = HairScene.Read<float>(f.hairVtxOutBuffer!);
        Matrix4x4 view = cam.GetComponent<Camera>()!.WorldToCameraMatrix;
        // A vertex takes 12 floats with its position first, and a quad is four vertices in a row.
        // A larger view Z is farther away.
        float Depth(int first) => Enumerable.Range(first, 4).Average(k => Vector3.Transform(new Vector3(v[k * 12], v[k * 12 + 1], v[k * 12 + 2]), view).Z);
        Assert.True(Depth(quads[0].indx0) > Depth(quads[^1].indx0));
        // Card vertices face the camera: the two of a pair differ across the view.
        Vector3 a = new(v[0], v[1], v[2]), b = new(v[12], v[13], v[14]);
        Assert.True(Vector3.Distance(a, b) > 0.001f);
    }
}
