/*
 * Checks the geometry that images produce, without drawing it: each test sets up an Image, asks
 * the UISystem for a draw list, and measures vertices in screen pixels. The fixture's scale of 0.5
 * turns 400 layout units into 200 pixels. The last check reads DrawRect directly, which stays in
 * layout units.
 */
using System.Numerics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Engine.Tests.UI;

public class UIImageTests
{
    /// <summary>
    /// Sums the triangle areas, each half the absolute cross product of two edges. Taking the
    /// absolute value makes winding irrelevant; overlapping triangles would count twice.
    /// </summary>
    private static float Area(UIDrawList list)
    {
        float a = 0f;
        ReadOnlySpan<UIVertex> v = list.Vertices;
        ReadOnlySpan<uint> ix = list.Indices;
        for (int i = 0; i < ix.Length; i += 3)
        {
            Vector2 p = v[(int)ix[i]].Position, q = v[(int)ix[i + 1]].Position, r = v[(int)ix[i + 2]].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }

    // A 400 x 400 layout-unit square (200 x 200 pixels at half scale): the share of it a fill covers.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0.6f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 1, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 3, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f)]
    [InlineData(FillMethod.Radial360, 0, 1.7f, 1f)]   // clamped
    public void FillAmountCoversThatShare(FillMethod method, int origin, float amount, float share)
    {
        using var f = new UIFixture();
        Image img = UIFactory.CreateImage("i", f.Root, new Vector2(400f, 400f), Color.White, SpriteFactory.Circle(64));
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        UIDrawList list = f.T.World.GetService<UISystem>().BuildDrawList();
        // For example, a radial fill of 0.125 must cover 5000 of the 40000 square pixels. The
        // circle sprite does not matter, since its outline lives in the texture and not in the
        // triangles.
        Assert.Equal(share * 200f * 200f, Area(list), 0);
    }

    /// <summary>
    /// The area test cannot tell which part is covered, so this one checks position. The square
    /// spans x 170 to 370 and y 380 to 580 with y pointing up; running anticlockwise would put
    /// vertices left of 270.
    /// </summary>
    [Fact]
    public void RadialFillStartsAtItsOriginAndRunsClockwise()
    {
        using var f = new UIFixture();
        Image img = UIFactory.CreateImage("i", f.Root, new Vector2(400f, 400f), Color.White);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 2; // top
        img.fillAmount = 0.25f;
        UIDrawList list = f.T.World.GetService<UISystem>().BuildDrawList();
        // Top then clockwise: the top-right quarter of the square, right of and above the centre (270, 480).
        foreach (UIVertex v in list.Vertices)
        {
            Assert.InRange(v.Position.X, 270f - 0.01f, 370.01f);
            Assert.InRange(v.Position.Y, 480f - 0.01f, 580.01f);
        }
    }

    [Fact]
    public void SlicedPanelsKeepTheirCornersAndAspectIsKept()
    {
        using var f = new UIFixture();
        Sprite panel = SpriteFactory.RoundedPanel(32);
        Image img = UIFactory.CreateImage("i", f.Root, new Vector2(600f, 200f), Color.White, panel, ImageType.Sliced);
        UIDrawList list = f.T.World.GetService<UISystem>().BuildDrawList();
        // Nine slices with four vertices each, none shared between slices.
        Assert.Equal(9 * 4, list.VertexCount);
        // The bottom-left corner quad is the border (33 layout units) wide at any rect size: 16.5 pixels.
        Assert.Equal(16.5f, list.Vertices[3].Position.X - list.Vertices[0].Position.X, 3);
        Assert.Equal(panel.UvTopLeft.X, list.Vertices[0].Uv.X, 5);

        img.type = ImageType.Simple;
        // A 4 x 2 sprite is twice as wide as high, so in a 400 x 400 rect it becomes 400 x 200.
        // The result is centred on the pivot, hence the corner at (-200, -100).
        img.sprite = new Sprite(SpriteFactory.White.Texture, new UIRect(0, 0, 4, 2));
        img.preserveAspect = true;
        img.RectTransform.SizeDelta = new Vector2(400f, 400f);
        Assert.Equal(new UIRect(-200f, -100f, 400f, 200f), img.DrawRect(img.RectTransform.Rect));
    }
}
