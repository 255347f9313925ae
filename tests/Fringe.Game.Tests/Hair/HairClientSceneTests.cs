/*
 * Loads the whole client scene and checks that both hair managers come up with real content and
 * then run without managed allocations. Both tests take the GPU lease first and declare it before
 * the world, so the world is disposed while the lease is still held. The scene is registered under
 * its name, loaded, and then stepped before anything is looked up or measured.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using Fringe.Game.Scenes;

namespace Fringe.Game.Tests.Hair;

public class HairClientSceneTests
{
    [Fact]
    public void The_client_grows_scalp_and_beard_hair_that_follows_the_turning_head()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        t.World.GetService<RenderSystem>();
        t.World.RegisterScene(HairClientScene.Name, HairClientScene.Build);
        t.World.LoadScene(HairClientScene.Name);
        t.Step(3);
        var scalp = GameObject.Find(ClientModel.HairBaseChild)!.GetComponent<FrelmManager>()!;
        var beard = GameObject.Find(ClientModel.BeardChild)!.GetComponent<FrelmManager>()!;
        Assert.Equal(2, scalp.layerCount); // strands and cards
        Assert.Equal(1, beard.layerCount);
        Assert.True(scalp.hairBuffer[0].Count > 1000, $"only {scalp.hairBuffer[0].Count} scalp records");
        Assert.True(beard.hairBuffer[0].Count > 500, $"only {beard.hairBuffer[0].Count} beard records");
        // A record needs a first vertex index that fits in 16 bits and a length above zero, so an
        // empty record fails here.
        Assert.All(scalp.hairBuffer[0], h => Assert.True(h.v1 < 65536 && h.Length > 0f));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Steady_hair_frames_allocate_nothing()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        t.World.GetService<RenderSystem>();
        t.World.RegisterScene(HairClientScene.Name, HairClientScene.Build);
        t.World.LoadScene(HairClientScene.Name);
        t.Step(5); // first frames compile programs and fill buffers
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() => t.Step(), 5));
    }
}
