using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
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
        t.RunFor(12f);
        foreach (string path in new[] { "Shop/Station 1/Chair", "Shop/Counter", "Shop/Door", "Shop UI/Upgrades/Chairs", "Shop UI/" + ShopPanel.NextLevelButton, "Wallet" })
            Assert.True(GameObject.Find(path) != null, path + " is missing");
        Assert.NotEmpty(t.World.FindObjectsByType<Customer>());
        Assert.NotEmpty(t.World.FindObjectsByType<Assistant>());
        Assert.True(rs.FramesRendered > 0 && rs.DrawCalls > 20, $"{rs.DrawCalls} draw calls");
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
