/*
 * Plays the way from the shop into a level and back, and checks which scene a profile starts in
 * and that only one fade runs at a time. The long test goes through a Steps helper that names each
 * stage, so a failure tells how far the loop got. Do runs an action at once, while Until steps the
 * world until a condition holds.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Framework.Saving;
using Fringe.Game.Scenes;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

public class GameLoopTests
{
    private sealed class Steps(TestWorld t)
    {
        public void Do(string step, Action act)
        {
            // Wraps a failure so that its message starts with the step's name; only the message of
            // the inner exception is kept.
            try { act(); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"step '{step}': {e.Message}"); }
        }

        public void Until(string step, Func<bool> done, float seconds = 3f)
        {
            // The limit is turned into whole frames. The condition is tested before each step, so
            // one that already holds costs no frame, and once more after the loop, so one met on
            // the last frame counts.
            int frames = (int)(seconds / t.TimeStep);
            for (int i = 0; i < frames && !done(); i++) t.Step();
            Assert.True(done(), $"step '{step}' never happened");
        }
    }

    [Fact]
    public void TheShopOpensTheLevelAndAFinishedLevelComesBackToTheShop()
    {
        using TestWorld t = ShopSceneFlowTests.Open();
        int levels = 0;
        // A stand-in for the haircut level: what matters here is the way in and out.
        t.World.RegisterScene(GameFlow.Game, () => { levels++; new GameObject("Level"); });
        var s = new Steps(t);
        var closed = new List<string>();
        // Stores the scene that is active when the event arrives, which shows that the shop is
        // told to close while it is still the active scene.
        EventDispatcher.Instance.Subscribe(ShopEvents.IdleScheduleToClose, _ => closed.Add(t.World.ActiveScene.Name));
        int line = 0;

        s.Do("let a line form", () =>
        {
            t.RunFor(25f);
            line = t.World.FindAnyObjectByType<CustomersManager>()!.customersInLine.Count;
            Assert.True(line >= 1, "nobody queued");
        });
        // A speed other than 1 is set on purpose, so the later check for normal speed in the level
        // can fail if nothing resets it.
        s.Do("speed the shop up", () => t.World.Time.TimeScale = 2.5f);
        s.Do("tap Level", () => GameObject.Find(ShopPanel.NextLevelButton)!.GetComponent<Button>()!.Press());
        // No frame passes between the press and this check, so the event must be raised inside
        // Press, and exactly once.
        s.Do("the shop is closed at once", () => Assert.Equal([GameFlow.Shop], closed));
        s.Until("the level is on", () => t.World.ActiveScene.Name == GameFlow.Game);
        s.Do("the level runs at normal speed", () => Assert.Equal((1f, 1), (t.World.Time.TimeScale, levels)));
        // A new fade is refused while another exists, so the level is finished only after this one
        // has gone.
        s.Until("the fade has lifted", () => t.World.FindObjectsByType<SceneFade>().Length == 0);

        s.Do("finish the level", LevelFlow.LoadNext);
        s.Until("the shop is back", () => t.World.ActiveScene.Name == GameFlow.Shop);
        // One fewer is allowed because the first in line may already have been given a chair.
        s.Do("with the line it had", () => Assert.True(t.World.FindAnyObjectByType<CustomersManager>()!.customersInLine.Count >= line - 1));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Fact]
    public void ANewProfileStartsWithTheFirstLevelAndASavedOneInTheShop()
    {
        using var t = new TestWorld();
        // The same world gives both answers: the start scene changes as soon as the profile has
        // been saved.
        Assert.Equal(GameFlow.Game, GameFlow.StartScene(t.World));
        SaveLoadManager.Instance.SaveCurrentProfile();
        Assert.Equal(GameFlow.Shop, GameFlow.StartScene(t.World));
    }

    [Fact]
    public void OneFadeAtATime()
    {
        using var t = new TestWorld();
        int built = 0;
        t.World.RegisterScene("next", () => built++);
        Assert.NotNull(SceneFade.Go("next"));
        // Null means the request was refused because a fade is running. The scene is then built
        // once, not twice, and the fade object removes itself.
        Assert.Null(SceneFade.Go("next"));
        t.RunFor(1f);
        Assert.Equal(1, built);
        Assert.Empty(t.World.FindObjectsByType<SceneFade>());
    }
}
