using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Framework.Events;
using Fringe.Game.Scenes;
using Fringe.Game.Shop;
using Fringe.Game.Tests.Hair;

namespace Fringe.Game.Tests.Barbershop;

/// <summary>A busy shop over many visits: people are reused, nothing piles up, quiet frames make no garbage.</summary>
public class ShopSteadyStateTests
{
    // Three times faster, the piles collected every second, as a player would.
    private static void Play(TestWorld t, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (t.World.Time.FrameCount % 60 == 0)
                foreach (CashSpawner pile in t.World.FindObjectsByType<CashSpawner>())
                    if (pile.CanPickup) pile.Pickup();
            t.World.Time.TimeScale = 3f;
            t.Step();
        }
    }

    [Fact]
    public void AWarmShopsQuietFramesAllocateNothing()
    {
        using TestWorld t = ShopSceneFlowTests.Open();
        Play(t, 60 * 40);
        Assert.True(t.World.FindObjectsByType<Customer>().Length >= 4, "the shop is not busy");
        // People walk, sit and are served, notes sit on piles, bars fill: frames between the shop's
        // events (a save, a new label) make no garbage.
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() =>
        {
            t.World.Time.TimeScale = 3f;
            t.Step();
        }, 10, windows: 12));
    }

    [Fact]
    public void AReusedCustomerGoesThroughEveryStepOfItsNextVisit()
    {
        using TestWorld t = ShopSceneFlowTests.Open();
        string[] steps = [ShopEvents.OnCustomerGotSeat, ShopEvents.OnCustomerReady, ShopEvents.OnCustomerFinished];
        var seen = new Dictionary<GameObject, List<string>>();
        var names = new Dictionary<GameObject, List<string>>();
        foreach (string e in steps)
            EventDispatcher.Instance.Subscribe(e, c =>
            {
                if (c == null) return;
                (seen.TryGetValue(c, out var l) ? l : seen[c] = new List<string>()).Add(e);
                if (e == ShopEvents.OnCustomerGotSeat) (names.TryGetValue(c, out var n) ? n : names[c] = new List<string>()).Add(c.Name);
            });
        GameObject? again = null;
        for (int i = 0; i < 60 * 240 && again == null; i += 60)
        {
            Play(t, 60);
            again = seen.FirstOrDefault(p => p.Value.Count(e => e == ShopEvents.OnCustomerFinished) >= 2).Key;
        }
        Assert.NotNull(again);
        // The same object, a new customer each time: its visits run the whole way in order.
        Assert.Equal(steps.Concat(steps), seen[again!].Take(6));
        Assert.Equal(2, names[again].Take(2).Distinct().Count());
        int pooled = t.World.FindObjectsByType<Customer>(includeInactive: true).Length;
        Assert.Equal(t.World.FindAnyObjectByType<CustomersManager>()!.prewarm, pooled);
        Assert.DoesNotContain(t.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Fact]
    [Trait("Needs", "Gpu")]
    public void ObjectsAndGpuResourcesStayFlatOverManyVisitsAndEachPersonIsOneDraw()
    {
        using var gpu = HairGpu.Acquire();
        using TestWorld t = ShopSceneFlowTests.Open();
        GraphicsDevice device = GraphicsDevice.Current!;
        RenderSystem rs = t.World.GetService<RenderSystem>();
        int served = 0;
        EventDispatcher.Instance.Subscribe(ShopEvents.OnCustomerFinished, _ => served++);
        Play(t, 60 * 15);
        (int Objects, string Gpu) start = (t.World.ObjectCount, device.DescribeResources());
        int servedStart = served;
        while (served - servedStart < 6 && t.World.Time.FrameCount < 60 * 200) Play(t, 60);
        Assert.True(served - servedStart >= 6, $"only {served - servedStart} served");
        Assert.Equal(start, (t.World.ObjectCount, device.DescribeResources()));

        // A person is one skinned body of one submesh: with the shop standing still, hiding a seated
        // one takes at most its main and shadow draws away. Each count is taken once the shadow map's
        // still casters have settled again (a caster that comes or goes has them drawn anew once).
        Customer seated = t.World.FindObjectsByType<Customer>().First(c => c.CurrentChair != null);
        SkinnedMeshRenderer[] bodies = seated.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.Single(bodies);
        Assert.Equal(1, bodies[0].SharedMesh!.SubMeshCount);
        t.World.Time.TimeScale = 0f;
        t.Step(12);
        int with = rs.DrawCalls;
        bodies[0].Enabled = false;
        t.Step(6);
        int without = rs.DrawCalls;
        bodies[0].Enabled = true;
        t.Step(6);
        Assert.Equal(with, rs.DrawCalls);
        Assert.InRange(with - without, 1, 2);
    }
}
