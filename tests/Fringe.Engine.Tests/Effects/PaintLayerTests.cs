/*
 * Checks painting into a component's pixel buffer: disc size, blending of overlapping strokes,
 * wrapping at the texture edge, clearing, and brushes that must leave no mark. The tests paint
 * through PaintUv in texture coordinates and read the bytes straight from Pixels.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Tests.Effects;

public class PaintLayerTests
{
    /// <summary>
    /// Pixels are four bytes each in rows of 32, with alpha last, so this fits only the texture
    /// size of 32 set in the tests.
    /// </summary>
    private static byte Alpha(TexturePainter p, int x, int y) => p.Pixels[(y * 32 + x) * 4 + 3];

    [Fact]
    public void PaintedDiscsCoverTheirRadiusBlendOverEachOtherAndClear()
    {
        using var t = new TestWorld();
        TexturePainter p = new GameObject("Skin").AddComponent<TexturePainter>(x => { x.textureSize = 32; x.paintUnderPointer = false; });
        PaintBrush.Instance.Hardness = 1f;
        // The radius is a fraction of the texture: 0.25 of 32 is 8 texels around (16, 16). Half
        // alpha is about 127.5 of 255.
        p.PaintUv(new Vector2(0.5f, 0.5f), new Color(1f, 0f, 0f, 0.5f), 0.25f);
        Assert.InRange(Alpha(p, 16, 16), 127, 129);
        Assert.Equal(0, Alpha(p, 16, 26)); // 10 texels away, outside the 8-texel radius
        p.PaintUv(new Vector2(0.5f, 0.5f), new Color(0f, 0f, 1f, 0.5f), 0.25f);
        int i = (16 * 32 + 16) * 4;
        // The second layer covers half of what the first left open: 0.5 + 0.5 × 0.5 = 0.75, or
        // about 191.
        Assert.InRange(p.Pixels[i + 3], 190, 192);           // 0.5 over 0.5
        Assert.True(p.Pixels[i + 2] > p.Pixels[i]);        // the newer colour on top
        p.PaintUv(new Vector2(1f, 0.5f), Color.White, 0.25f); // coordinates wrap: 1 is the left edge
        Assert.True(Alpha(p, 1, 16) > 0);
        p.Clear();
        Assert.Equal(0, Alpha(p, 16, 16));
    }

    [Theory]
    [InlineData(0f, 0.2f)]   // transparent colour
    [InlineData(1f, 0f)]     // no radius
    public void ANothingBrushPaintsNothing(float alpha, float radius)
    {
        using var t = new TestWorld();
        TexturePainter p = new GameObject("Skin").AddComponent<TexturePainter>(x => { x.textureSize = 32; x.paintUnderPointer = false; });
        p.PaintUv(new Vector2(0.5f, 0.5f), new Color(1f, 1f, 1f, alpha), radius);
        Assert.DoesNotContain(p.Pixels.ToArray(), b => b != 0);
    }
}
