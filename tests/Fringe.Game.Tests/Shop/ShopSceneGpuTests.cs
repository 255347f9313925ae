/*
 * Draws the built shop scene on a real graphics device and checks the result, first by the objects
 * present and the draw calls made, then by reading pixels from a screenshot. The device is
 * acquired before the world, so the using declarations dispose the world first and the device
 * after it.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;
using Fringe.Game.Scenes;
using Fringe.Game.Shop;
using Fringe.Game.Tests.Hair;

namespace Fringe.Game.Tests.Barbershop;

public class ShopSceneGpuTests
{
    [Fact]
    [Trait("Needs", "Gpu")]
    public void TheShopDrawsItsPeopleAndFurnitureWithoutErrors()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        RenderSystem rs = t.World.GetService<RenderSystem>();
        t.World.RegisterScene(GameFlow.Shop, ShopScene.Build);
        t.World.LoadScene(GameFlow.Shop);
        // Gives customers time to walk in before they are looked for.
        t.RunFor(12f);
        foreach (string path in new[] { "Shop/Station 1/Chair", "Shop/Counter", "Shop/Door", "Shop UI/Upgrades/Chairs", "Shop UI/" + ShopPanel.NextLevelButton, "Wallet" })
            Assert.True(GameObject.Find(path) != null, path + " is missing");
        Assert.NotEmpty(t.World.FindObjectsByType<Customer>());
        Assert.NotEmpty(t.World.FindObjectsByType<Assistant>());
        Assert.True(rs.FramesRendered > 0 && rs.DrawCalls > 20, $"{rs.DrawCalls} draw calls");
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    [Trait("Needs", "Gpu")]
    public void A_card_that_cannot_be_bought_fades_without_the_street_showing_through()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        t.World.RegisterScene(GameFlow.Shop, ShopScene.Build);
        t.World.LoadScene(GameFlow.Shop);
        t.RunFor(1f);
        var card = GameObject.Find("Shop UI/Upgrades/Barbers")!;
        // The button fades; its price stays in full-strength ink beside a lock.
        Assert.Equal(0.5f, GameObject.Find("Shop UI/Upgrades/Barbers/Buy")!.GetComponent<CanvasGroup>()!.alpha);
        // A group on the card itself would fade the whole card and let the street show through, so
        // only the button may have one.
        Assert.Null(card.GetComponent<CanvasGroup>());
        Text price = GameObject.Find("Shop UI/Upgrades/Barbers/Price")!.GetComponent<Text>()!;
        Assert.True(price.color.A == 1f && price.color.R < 0.5f, $"price drawn in {price.color}");
        Assert.True(GameObject.Find("Shop UI/Upgrades/Barbers/Price/Lock")!.ActiveInHierarchy);
        string file = Path.Combine(t.World.DataPath, "shop.png");
        t.World.GetService<RenderSystem>().RequestScreenshot(file);
        // The screenshot is only requested above; frames have to run before the file can be read.
        t.Step(2);
        byte[] px = ImageCodec.DecodeRgba(File.ReadAllBytes(file), out int w, out int h);
        // Down the card's left margin, beside its texts and button and over the street's markings
        // behind it, the card's own colour (rows come bottom first, as the screen rectangle's).
        UIRect r = card.GetComponent<RectTransform>()!.ScreenRect;
        int x = (int)(r.X + r.Width * 0.06f);
        foreach (float up in new[] { 0.25f, 0.5f, 0.75f })
        {
            // Four bytes a pixel, w pixels a row: at x 10 and y 2 in an image 1280 wide, i is (2 *
            // 1280 + 10) * 4 = 10280.
            int y = (int)(r.Y + r.Height * up), i = (y * w + x) * 4;
            var (cr, cg, cb) = (px[i], px[i + 1], px[i + 2]);
            // Each channel may be off by four, so a red of 251 passes, while a street marking
            // blended in would shift the colour further.
            Assert.True(Math.Abs(cr - 255) <= 4 && Math.Abs(cg - 250) <= 4 && Math.Abs(cb - 242) <= 4, $"card at ({x}, {y}) shows ({cr}, {cg}, {cb})");
        }
    }
}
