/*
 * Reads the level catalogue a default TestWorld loads and checks it first as data, then by playing
 * it. xUnit builds the class anew for each test, so the constructor and Dispose bracket each one
 * with a reset of the static LevelsData instance. The data tests walk levels, variants and steps
 * through _data and the Variants helper. The play-through instead drives the static CurrentLevel
 * and the "playing-sim-variant" flag, and depends on the order in which the two are set and read.
 */
using Fringe.Engine.Core;
using Fringe.Game.Level;
using Fringe.Game.Tools;
using static Fringe.Game.Level.LevelsData;

namespace Fringe.Game.Tests.Level;

/// <summary>The catalogue the game ships: its size, pacing, unlocks and rewards, and a play-through past its end.</summary>
public class ShippedCatalogueTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly LevelsData _data;

    public ShippedCatalogueTests()
    {
        // The instance is static and outlives a test. It is reset before the world is built and
        // read after, so _data belongs to this world and carries no variant index moved on by an
        // earlier test.
        LevelsData.ResetInstance();
        _world = new TestWorld();
        _data = LevelsData.Instance!;
    }

    public void Dispose()
    {
        _world.Dispose();
        LevelsData.ResetInstance();
    }

    /// <summary>
    /// Pairs each variant with its level number, counted from 1 as CurrentLevel and UnlockLevel
    /// are: the variants of levelsData[0] come out as level 1.
    /// </summary>
    private IEnumerable<(int Level, LevelDefinition Variant)> Variants() =>
        _data.levelsData.SelectMany((l, i) => l.variants.Select(v => (i + 1, v)));

    [Fact]
    public void ItLoadsCleanlyWithAGamesWorthOfLevelsMostWithSeveralVariants()
    {
        Assert.DoesNotContain(_world.Log.Lines, l => l.Contains("level catalogue"));
        Assert.True(TotalLevels >= 30, $"{TotalLevels} levels");
        Assert.All(_data.levelsData, l => Assert.InRange(l.variants.Count, 1, 3));
        // Three quarters in whole numbers, with no rounding down: of 30 levels, 23 pass (92 >= 90)
        // and 22 do not (88).
        Assert.True(_data.levelsData.Count(l => l.variants.Count >= 2) * 4 >= TotalLevels * 3, "most levels have 2 or 3 variants");
        Assert.Equal(1, CurrentLevel);
        Assert.True(StepTime > 0 && FinishTime > 0);
    }

    [Fact]
    public void EveryToolButNoneUnlocksInsideTheCatalogueOneAtATime()
    {
        Assert.Equal(Enum.GetValues<Tool>().OrderBy(x => x), _data.tools.Select(d => d.tool).OrderBy(x => x));
        var locked = _data.tools.Where(t => t.tool != Tool.None && !t.UnlockedByDefault).ToList();
        // The lower bound is 2 because a tool locked until level 1 would not be locked at all; the
        // upper bound keeps each unlock reachable within the catalogue.
        Assert.All(locked, t => Assert.InRange(t.UnlockLevel, 2, TotalLevels));
        // Dropping duplicates must not shorten the list, so two tools sharing an unlock level fail
        // here.
        Assert.Equal(locked.Count, locked.Select(t => t.UnlockLevel).Distinct().Count());
        // A tool's unlock level is the first level that uses it, and that level teaches it alone
        // or beside tools the player already knows.
        foreach (ToolDefinition t in _data.tools.Where(t => t.tool != Tool.None))
        {
            // Min throws on an empty sequence, so a tool that no variant uses also fails the test,
            // at this line.
            int first = Variants().Where(x => x.Variant.steps.Any(s => s.tool == t.tool)).Min(x => x.Level);
            // An unlock level of 0 counts as level 1, so a tool with that value has to appear in
            // level 1.
            Assert.True(first == Math.Max(1, t.UnlockLevel), $"{t.tool} unlocks at {t.UnlockLevel} but is first used at {first}");
        }
        foreach (var (level, v) in Variants())
            foreach (Step s in v.steps)
            {
                ToolDefinition d = _data.FindTool(s.tool)!;
                Assert.True(d.UnlockedByDefault || d.UnlockLevel <= level, $"level {level} uses {s.tool} before it unlocks at {d.UnlockLevel}");
            }
    }

    [Fact]
    public void EarlyLevelsTeachOneToolAndLaterOnesCombineSeveral()
    {
        var firstLevels = _data.levelsData.Take(3).SelectMany(l => l.variants);
        Assert.All(firstLevels, v => Assert.Single(v.steps));
        // Default tools count as level 1, whatever their UnlockLevel says.
        int lastUnlock = _data.tools.Max(t => t.UnlockedByDefault ? 1 : t.UnlockLevel);
        // Integer division: 30 levels allow a last unlock at level 22 at the latest. This also
        // leaves levels over for the checks on the late ones.
        Assert.True(lastUnlock <= TotalLevels * 3 / 4, $"the last tool unlocks at level {lastUnlock}");
        // Skipping lastUnlock entries starts the list at level lastUnlock + 1, the first level
        // with nothing new to teach.
        var late = _data.levelsData.Skip(lastUnlock).SelectMany(l => l.variants).ToList();
        Assert.All(late, v => Assert.InRange(v.steps.Length, 2, 4));
        Assert.Contains(late, v => v.steps.Length == 4);
        foreach (Tool tool in Enum.GetValues<Tool>().Where(t => t != Tool.None))
        {
            // Counts levels, not variants: a tool used in three variants of one level still counts
            // once.
            int levels = _data.levelsData.Count(l => l.variants.Any(v => v.steps.Any(s => s.tool == tool)));
            Assert.True(levels >= 2, $"{tool} is the point of only {levels} level(s)");
        }
    }

    [Fact]
    public void RewardsGrowWithTheLevel()
    {
        // The lowest-paying variant stands for its level, so the checks below hold for the worst
        // case a player can meet. Equal pay on neighbouring levels is allowed.
        var perLevel = _data.levelsData.Select(l => l.variants.Min(v => v.Reward)).ToList();
        Assert.All(perLevel, r => Assert.True(r > 0));
        for (int i = 1; i < perLevel.Count; i++)
            Assert.True(perLevel[i] >= perLevel[i - 1], $"level {i + 1} pays {perLevel[i]} after {perLevel[i - 1]}");
        Assert.True(perLevel[^1] >= perLevel[0] * 3, "the last levels pay several times the first");
    }

    [Fact]
    public void PlayingPastTheLastLevelReplaysEarlierLevelsWithEveryToolStillUnlocked()
    {
        int count = TotalLevels;
        for (int level = 1; level <= count; level++)
        {
            CurrentLevel = level;
            LevelDefinition v = CurrentLevelVariant;
            Assert.Same(_data.levelsData[level - 1].variants[0], v);
            // Moves this level on to its second variant. The replay checks and the last assertion
            // rely on this having run exactly once per level.
            _data.IncreaseVariantIndex();
        }

        // Past the end, replay mode plays a level already played, on its next variant, and keeps
        // "level" past the catalogue so nothing locks again.
        CurrentLevel = count + 1;
        Fringe.Framework.Variables.GlobalVariables.Instance.SetBool("playing-sim-variant", true);
        var seen = new HashSet<int>();
        for (int round = 0; round < 12; round++)
        {
            LevelData data = CurrentLevelData;
            int index = _data.levelsData.IndexOf(data);
            seen.Add(index);
            LevelDefinition v = CurrentLevelVariant;
            // After one play, a level with several variants shows index 1, and a level with a
            // single variant shows index 0 again. Assert.Same also proves that CurrentLevelData
            // and CurrentLevelVariant agree on the chosen level within a round.
            Assert.Same(data.variants[data.variants.Count > 1 ? 1 : 0], v);
            Assert.Equal(count + 1, CurrentLevel);
            Assert.All(_data.tools, t => Assert.True(t.IsUnlocked, $"{t.tool} locked again"));
            Assert.Null(_data.NextUpgradeDefinition());
            // The level flow leaves replay between levels; the next replay chooses again.
            Fringe.Framework.Variables.GlobalVariables.Instance.SetBool("playing-sim-variant", false);
            // Reading the variant outside replay changes CurrentLevel, so the level is set past
            // the end before the read and again after it; otherwise the next round would start
            // from level 1.
            CurrentLevel = count + 1;
            _ = CurrentLevelVariant; // outside replay: wraps "level" to 1, as the rules say
            Assert.Equal(1, CurrentLevel);
            CurrentLevel = count + 1;
            Fringe.Framework.Variables.GlobalVariables.Instance.SetBool("playing-sim-variant", true);
        }
        // The choice varies between rounds, so the test asks for at least two different levels in
        // 12 rounds and not for a particular sequence.
        Assert.True(seen.Count > 1, "replay keeps choosing the same level");
        // The next level after the end is the first one, on the variant it moved on to.
        Assert.Equal(_data.levelsData[0].variants[1].steps.Select(s => s.tool), GetNextLevelTools().Select(t => t.tool));
    }
}
