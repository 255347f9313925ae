/*
 * Checks EventTracker by reading back the file that AnalyticsKit writes, one JSON object per line.
 * Level events come in through EventDispatcher, idle upgrades through EventManager, and the score
 * through the static PostScore, which takes LevelsData.Accuracy. The order of lines matters, since
 * the tests address them by index. A separate test covers the branch on the rewarded video
 * condition.
 */
using System.Text.Json;
using Fringe.Engine.Analytics;
using Fringe.Engine.Core;
using Fringe.Framework.Actions;
using Fringe.Framework.Events;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Core;

public class EventTrackerTests
{
    /// <summary>
    /// Parses the log afresh on each call. Clone detaches each element from its JsonDocument, and a
    /// file that does not exist yet counts as no lines.
    /// </summary>
    private static JsonElement[] Lines(TestWorld t)
    {
        string path = t.World.GetService<AnalyticsKit>().FilePath;
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray() : [];
    }

    /// <summary>
    /// 0.875 gives 87.5, which goes up to the even 88, while 0.125 gives 12.5, which goes down to
    /// 12. NaN and a value above 1 give 0; 1.5 is not clamped to 100.
    /// </summary>
    [Theory]
    [InlineData(0.875f, 88)]
    [InlineData(0.125f, 12)] // the half goes to the even neighbour
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1.5f, 0)]
    public void TheScoreIsAccuracyTimesAHundredRoundedHalvesToEven(float accuracy, int score)
        => Assert.Equal(score, EventTracker.Score(accuracy));

    [Fact]
    public void LevelStartsCompletionsIdleUpgradesAndScoresAreReportedWhileEnabled()
    {
        using var t = new TestWorld();
        // The kit is created before the tracker, and its "setup" call is the first line expected
        // in the log.
        new GameObject("Kit").AddComponent<PublisherKitInitialize>();
        EventTracker tracker = new GameObject("Tracker").AddComponent<EventTracker>();
        LevelsData.CurrentAnalyticsLevel = 3;
        EventDispatcher.Instance.Raise("start");
        EventDispatcher.Instance.Raise("game-complete");
        EventManager bus = EventManager.Instance!;
        bus.RaiseEvent(new EventManager.IdleUpgradeEvent(EventManager.Events.OnIdleUpgrade, UpgradeType.Stations, 2));
        // A null event must add no line, which the exact list of five calls below confirms.
        tracker.OnIdleUpgraded(null);
        LevelsData.Accuracy = 0.875f;
        EventTracker.PostScore();

        JsonElement[] lines = Lines(t);
        Assert.Equal(["setup", "mission-started", "mission-complete", "level-up", "custom-event"], lines.Select(l => l.GetProperty("call").GetString()));
        Assert.Equal(3, lines[1].GetProperty("mission").GetInt32());
        Assert.Equal(3, lines[2].GetProperty("params").GetProperty("level-id").GetInt32());
        Assert.Equal(("stations", "idle-upgrade", 2),
            (lines[3].GetProperty("name").GetString(), lines[3].GetProperty("kind").GetString(), lines[3].GetProperty("level").GetInt32()));
        Assert.Equal(88, lines[4].GetProperty("params").GetProperty("score").GetInt32());

        // Disabling has to detach the tracker from both sources: the log stays at five lines after
        // two more events, and "start" has no subscriber left.
        tracker.Enabled = false;
        EventDispatcher.Instance.Raise("start");
        bus.RaiseEvent(new EventManager.IdleUpgradeEvent(EventManager.Events.OnIdleUpgrade, UpgradeType.Earnings, 5));
        Assert.Equal(5, Lines(t).Length);
        Assert.Equal(0, EventDispatcher.Instance.SubscriberCount("start"));
    }

    [Fact]
    public void ABranchOnTheRewardedVideoAlwaysTakesTheNoVideoWay()
    {
        using var t = new TestWorld();
        var go = new GameObject("Branch");
        ConditionList video = go.AddComponent<ConditionList>().Add(go.AddComponent<ConditionRewardedVideoAvailable>());
        ClauseList branch = go.AddComponent<ClauseList>(c =>
        {
            c.clauses.Add(new Clause(video, go.AddComponent<ActionList>()));
            c.otherwise = go.AddComponent<ActionList>();
        });
        // The single clause depends on the video condition, so -1 means that no clause held and
        // the otherwise list was taken.
        Assert.Equal(-1, branch.Execute());
    }
}
