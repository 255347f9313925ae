/*
 * Checks Bounds against boxes whose results can be worked out by hand: ray entry distance, growth
 * by points and boxes, and the box around a rotated one.
 */
using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Tests.Graphics;

public class BoundsTests
{
    /// <summary>
    /// Distance counts in multiples of the direction vector, which need not have unit length: from
    /// (-1, -1) along (1, 1) the box is met at 1, not at 1.41.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0.5f, 0.5f, 1f, 0f, 0f, true, 5f)]      // hits the -x face
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 1f, true, 0f)]     // starts inside
    [InlineData(-5f, 3f, 0.5f, 1f, 0f, 0f, false, 0f)]       // passes above
    [InlineData(5f, 0.5f, 0.5f, 1f, 0f, 0f, false, 0f)]      // points away
    [InlineData(-1f, -1f, 0.5f, 1f, 1f, 0f, true, 1f)]       // diagonal through the corner edge
    public void IntersectRayFindsEntryDistance(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var box = Bounds.FromMinMax(Vector3.Zero, Vector3.One);
        Assert.Equal(hit, box.IntersectRay(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out float d));
        if (hit) Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void EncapsulateGrowsToHoldPointsAndBoxes()
    {
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2, -1, 0));
        // This box spans (-1, -1, 2) to (1, 1, 4). Joined with the origin and (2, -1, 0) it gives
        // the corners expected below.
        b.Encapsulate(new Bounds(new Vector3(0, 0, 3), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-1, -1, 0), b.Min);
        Assert.Equal(new Vector3(2, 1, 4), b.Max);
        Assert.True(b.Contains(new Vector3(1, 0, 2)));
        Assert.False(b.Contains(new Vector3(1, 0, 4.01f)));
    }

    [Fact]
    public void TransformedHoldsEveryRotatedCorner()
    {
        var b = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6));
        var m = Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -1.1f) * Matrix4x4.CreateTranslation(3, 2, 1);
        var t = b.Transformed(m);
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose min or max on x, y and z, so i = 5 is max x, min y, max
            // z.
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = Vector3.Transform(corner, m);
            // Pulling the corner 0.01% toward the centre absorbs rounding for corners that lie
            // exactly on a face.
            Assert.True(t.Contains(p * 0.9999f + t.Center * 0.0001f), $"corner {i} at {p} outside {t}");
        }
    }
}
