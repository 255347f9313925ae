/*
 * Checks where layout puts things: canvas scaling, anchors and pivots, inherited scale, vertical
 * stacking and drawing order. Most tests build boxes through UIFixture and compare CanvasRect,
 * which is in layout units with y pointing up, against numbers worked out by hand.
 */
using System.Numerics;
using Fringe.Engine.UI;

namespace Fringe.Engine.Tests.UI;

public class UILayoutTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]        // reference aspect, half size
    [InlineData(1080, 1620, 0.84375f, 1280f, 1920f)]  // wider than the reference: height matches
    [InlineData(800, 2000, 0.740741f, 1080f, 2700f)]  // taller: width matches
    [InlineData(1920, 1080, 0.5625f, 3413.33f, 1920f)]
    public void CanvasKeepsTheWholeReferenceVisible(int w, int h, float scale, float cw, float ch)
    {
        // The scale is the smaller of width / 1080 and height / 1920. For 1080 x 1620 these are 1
        // and 0.84375, so the canvas becomes 1080 / 0.84375 = 1280 units wide and keeps its 1920
        // height.
        using var f = new UIFixture(w, h);
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        Assert.Equal(cw, f.Canvas.Size.X, 1);
        Assert.Equal(ch, f.Canvas.Size.Y, 1);
    }

    // anchors, pivot, anchored position, size delta -> canvas rect on a 1080-wide and a 1280-wide canvas.
    [Theory]
    [InlineData("centre", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f, 540f, 910f, 200f, 100f)]
    [InlineData("top-left", 0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 300f, 80f, 20f, 1810f, 300f, 80f, 20f, 1810f, 300f, 80f)]
    [InlineData("top-right", 1f, 1f, 1f, 1f, 1f, 1f, -20f, -20f, 100f, 100f, 960f, 1800f, 100f, 100f, 1160f, 1800f, 100f, 100f)]
    [InlineData("stretch", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 1040f, 1860f, 20f, 30f, 1240f, 1860f)]
    [InlineData("bottom bar", 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 50f, -100f, 200f, 50f, 50f, 980f, 200f, 50f, 50f, 1180f, 200f)]
    [InlineData("split x, pivot corner", 0.25f, 0.5f, 0.75f, 0.5f, 0f, 0f, 10f, 0f, 0f, 100f, 280f, 960f, 540f, 100f, 330f, 960f, 640f, 100f)]
    [InlineData("pivot top-right at centre", 0.5f, 0.5f, 0.5f, 0.5f, 1f, 1f, 0f, 0f, 100f, 50f, 440f, 910f, 100f, 50f, 540f, 910f, 100f, 50f)]
    public void AnchorsAndPivotPlaceTheRect(string name, float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float x, float y, float w, float h,
        float ex1, float ey1, float ew1, float eh1, float ex2, float ey2, float ew2, float eh2)
    {
        // The name only labels the case in the test results.
        _ = name;
        // Both windows give a canvas 1920 units high, so only the horizontal anchors make the two
        // expected rects differ.
        foreach ((int sw, int sh, float ex, float ey, float ew, float eh) in new[] { (540, 960, ex1, ey1, ew1, eh1), (1080, 1620, ex2, ey2, ew2, eh2) })
        {
            using var f = new UIFixture(sw, sh);
            Image box = UIFixture.Box("box", f.Root, new(aminX, aminY), new(amaxX, amaxY), new(px, py), new(x, y), new(w, h));
            // Size is the anchor span plus the size delta, and the pivot sits at the anchored
            // position from the matching point of that span. For "stretch" the width is 1080 - 40
            // = 1040 and x is 540 - 520 = 20.
            UIRect r = box.RectTransform.CanvasRect;
            Assert.Equal(new[] { ex, ey, ew, eh }, new[] { r.X, r.Y, r.Width, r.Height }, new ToleranceComparer(0.01f));
            // The screen rect must be the canvas rect times the scale, in position as well as
            // size.
            UIRect s = box.RectTransform.ScreenRect;
            float k = f.Canvas.ScaleFactor;
            Assert.Equal(new[] { ex * k, ey * k, ew * k, eh * k }, new[] { s.X, s.Y, s.Width, s.Height }, new ToleranceComparer(0.01f));
        }
    }

    /// <summary>
    /// The child hangs on its parent's bottom-right corner, first at (320, 1810). Its own 40 units
    /// are centred there, which gives (300, 1790); after scaling it also doubles to 80, so 40 is
    /// taken off the moved corner.
    /// </summary>
    [Fact]
    public void ChildrenFollowParentAndLocalScaleAppliesAboutThePivot()
    {
        using var f = new UIFixture();
        Image parent = UIFixture.Box("p", f.Root, new(0f, 1f), new(0f, 1f), new(0f, 1f), new(20f, -30f), new(300f, 80f));
        Image child = UIFixture.Box("c", parent.Transform, new(1f, 0f), new(1f, 0f), new(0.5f, 0.5f), Vector2.Zero, new(40f, 40f));
        Assert.Equal(new UIRect(300f, 1790f, 40f, 40f), child.RectTransform.CanvasRect);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // The parent doubles about its top-left pivot (20, 1890): its bottom-right corner moves to (620, 1730).
        Assert.Equal(new UIRect(580f, 1690f, 80f, 80f), child.RectTransform.CanvasRect);
    }

    /// <summary>
    /// Neither an inactive child nor one with ignoreLayout adds height or spacing, and the ignored
    /// one also keeps its own size.
    /// </summary>
    [Fact]
    public void VerticalLayoutStacksActiveChildrenAndTheFitterSizesTheContent()
    {
        using var f = new UIFixture();
        RectTransform content = UIFactory.CreateRect("content", f.Root, new Vector2(400f, 10f));
        // With the pivot on the top edge, the content grows downward when the fitter changes its
        // height.
        content.Pivot = new Vector2(0.5f, 1f);
        content.GameObject.AddComponent<VerticalLayoutGroup>(g => { g.padding = UIPadding.All(10f); g.spacing = 5f; });
        content.GameObject.AddComponent<ContentSizeFitter>();
        RectTransform a = UIFactory.CreateRect("a", content.Transform, new Vector2(50f, 100f));
        RectTransform hidden = UIFactory.CreateRect("hidden", content.Transform, new Vector2(50f, 50f));
        hidden.GameObject.SetActive(false);
        RectTransform b = UIFactory.CreateRect("b", content.Transform, new Vector2(50f, 30f));
        RectTransform ignored = UIFactory.CreateRect("ignored", content.Transform, new Vector2(50f, 70f));
        ignored.GameObject.AddComponent<LayoutElement>(l => l.ignoreLayout = true);

        // Runs the layout at once, since no world step happens here before the rects are read.
        Canvas.ForceUpdateCanvases();

        // The starting height of 10 is replaced by 155: two paddings, two children and a single
        // gap.
        Assert.Equal(10f + 100f + 5f + 30f + 10f, content.Rect.Height, 3);
        UIRect c = content.CanvasRect, ra = a.CanvasRect, rb = b.CanvasRect;
        Assert.Equal(c.YMax - 10f, ra.YMax, 3);
        Assert.Equal(ra.Y - 5f, rb.YMax, 3);
        // The group overrides the child's width of 50 with the content width less both paddings,
        // 400 - 20.
        Assert.Equal(380f, ra.Width, 3);
        Assert.Equal(c.X + 10f, rb.X, 3);
        Assert.Equal(new Vector2(50f, 70f), ignored.Rect.Size);
    }

    [Fact]
    public void LaterSiblingsDrawOnTop()
    {
        using var f = new UIFixture();
        Image a = UIFixture.Box("a", f.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 100f));
        a.color = Mathematics.Color.Red;
        Image b = UIFixture.Box("b", f.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 100f));
        b.color = Mathematics.Color.Blue;
        UIDrawList list = f.T.World.GetService<UISystem>().BuildDrawList();
        // One batch (same texture); the blue quad's vertices come last.
        Assert.Single(list.Commands);
        Assert.Equal(UIVertex.Pack(Mathematics.Color.Blue), list.Vertices[^1].Color);
        // Moving blue to the front of the child list puts it at the back of the picture. The draw
        // list has to be built again for the change to show.
        b.Transform.SetSiblingIndex(0);
        list = f.T.World.GetService<UISystem>().BuildDrawList();
        Assert.Equal(UIVertex.Pack(Mathematics.Color.Red), list.Vertices[^1].Color);
    }

    /// <summary>
    /// Compares absolutely for values up to 1 and relative to b beyond that: with a tolerance of
    /// 0.01, a difference of 2 is allowed at b = 200.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance * MathF.Max(1f, MathF.Abs(b));
        /// <summary>
        /// Values that differ can still count as equal, so they must all share one hash code.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
