using Fringe.Engine.Core;
using Fringe.Framework.Items;
using Fringe.Game.Core;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

/// <summary>Earnings while away, counted from the wall clock saved with the profile.</summary>
public class AwayEarningsTests
{
    private sealed class Clock(DateTimeOffset at) : TimeProvider
    {
        public DateTimeOffset At = at;
        public override DateTimeOffset GetUtcNow() => At;
    }

    private static readonly DateTimeOffset Closed = new(2027, 1, 1, 20, 0, 0, TimeSpan.Zero);

    /// <summary>Opens the shop at <paramref name="at"/> on the profile in <paramref name="folder"/>.</summary>
    private static TestWorld OpenAt(string folder, DateTimeOffset at, out AwayEarnings away)
    {
        var t = new TestWorld(dataPath: folder);
        t.World.GetService<SavePoint>().Clock = new Clock(at);
        _ = DataManager.Instance; // saves on close, as in the game
        t.World.RegisterScene(Fringe.Game.Scenes.GameFlow.Shop, Fringe.Game.Scenes.ShopScene.Build);
        t.World.LoadScene(Fringe.Game.Scenes.GameFlow.Shop);
        away = t.World.FindAnyObjectByType<AwayEarnings>()!;
        return t;
    }

    // With the starting upgrades one chair and one barber serve a customer every 9 s, for a pile of 3 notes of 5.
    [Theory]
    [InlineData("no time at all", 0, 0)]
    [InlineData("half an hour", 30, 3000)]
    [InlineData("twelve hours, of which eight pay", 12 * 60, 48000)]
    [InlineData("a clock moved back two hours", -120, 0)]
    public void TheShopPaysWhatItsBarbersEarnedWhileAway(string label, int minutes, int due)
    {
        string folder = Path.Combine(Path.GetTempPath(), "fringe-away-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (TestWorld t = OpenAt(folder, Closed.AddHours(-1), out AwayEarnings away))
            {
                Assert.Equal(0, away.Due); // a new profile has never been away
                Assert.False(away.panel!.ActiveSelf);
                t.Step();
                t.World.GetService<SavePoint>().Clock = new Clock(Closed);
                t.World.SetPaused(true); // closing the game writes the clock
            }
            using (TestWorld w = OpenAt(folder, Closed.AddMinutes(minutes), out AwayEarnings a))
            {
                Assert.Equal(1.0 / 9 * 15, a.PerSecond(), 6);
                Assert.True(due == a.Due, $"{label}: {a.Due} due, not {due}");
                Assert.Equal(due > 0, a.panel!.ActiveSelf);
                w.Step(30);
                int before = Inventory.Instance.Currency;
                a.collectButton!.Press();
                a.doubleButton!.Press(); // one collect per opening
                Assert.Equal(before + due, Inventory.Instance.Currency);
                Assert.Equal(due, a.Paid);
                w.RunFor(0.5f);
                Assert.False(a.panel.ActiveSelf);
                Assert.DoesNotContain(w.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
            }
            // Collected: the clock moved on with the pay, so opening again at once pays nothing more.
            using (OpenAt(folder, Closed.AddMinutes(Math.Max(minutes, 0) + 0.5), out AwayEarnings again))
                Assert.Equal(0, again.Due);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheDoubledCollectPaysTwiceAndAPayLeftOnThePanelIsCollectedWhenTheGameCloses()
    {
        string folder = Path.Combine(Path.GetTempPath(), "fringe-away-" + Guid.NewGuid().ToString("N"));
        try
        {
            void CloseAt(DateTimeOffset at)
            {
                using (TestWorld t = OpenAt(folder, at, out _))
                {
                    t.Step();
                    t.World.SetPaused(true);
                }
            }
            CloseAt(Closed);
            using (TestWorld t = OpenAt(folder, Closed.AddMinutes(30), out AwayEarnings away))
            {
                t.Step();
                away.doubleButton!.Press();
                Assert.Equal(6000, Inventory.Instance.Currency);
                t.World.SetPaused(true);
            }
            using (TestWorld t = OpenAt(folder, Closed.AddMinutes(60), out AwayEarnings away))
            {
                Assert.Equal(3000, away.Due);
                t.Step();
                t.World.SetPaused(true); // closed with the panel up
            }
            using (var t = new TestWorld(dataPath: folder))
                Assert.Equal(9000, Inventory.Instance.Currency);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
