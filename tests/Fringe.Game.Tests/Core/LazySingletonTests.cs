/*
 * Uses EventManager to test the lazy singleton's life cycle: created or found on first access,
 * kept across scene loads, and not created again in the same world once destroyed. A new TestWorld
 * makes creation possible again.
 */
using Fringe.Engine.Core;
using Fringe.Game.Core;

namespace Fringe.Game.Tests.Core;

public class LazySingletonTests
{
    [Fact]
    public void TheFirstAccessCreatesOneNamedObjectThatSurvivesSceneLoads()
    {
        using var t = new TestWorld();
        t.World.RegisterScene("shop", () => { });
        EventManager bus = EventManager.Instance!;
        Assert.Equal("[EventManager]", bus.GameObject.Name);
        Assert.Same(bus, EventManager.Instance);
        t.World.LoadScene("shop");
        Assert.Same(bus, EventManager.Instance);
        Assert.False(bus.IsDestroyed);
        Assert.Single(t.World.FindObjectsByType<EventManager>());
    }

    [Fact]
    public void AnInstanceAlreadyInTheSceneIsUsed()
    {
        using var t = new TestWorld();
        // Placed before Instance is first read, so the lookup has to find this component instead
        // of creating its own object.
        var placed = new GameObject("bus").AddComponent<EventManager>();
        Assert.Same(placed, EventManager.Instance);
    }

    [Fact]
    public void AfterTheInstanceIsDestroyedNothingIsCreatedUntilANewWorld()
    {
        using (var t = new TestWorld())
        {
            EventManager bus = EventManager.Instance!;
            // Destroys at once, without waiting for a frame, so the next read of Instance already
            // meets the destroyed state. It must give null and leave no new bus in the scene.
            GameObject.DestroyImmediate(bus.GameObject);
            Assert.Null(EventManager.Instance);
            Assert.Null(t.World.FindAnyObjectByType<EventManager>());
        }
        using (new TestWorld())
        {
            Assert.NotNull(EventManager.Instance);
        }
    }
}
