/*
 * Checks the analytics kit by calling it inside a test world and reading back the JSON-lines file
 * it appends to. Kit fetches the service and gives it a fixed clock, so timestamps compare
 * exactly, and Lines parses the file into one element per recorded call. The tests cover the
 * layout of the calls, the JSON kinds of parameter values, the stored on/off setting and a path
 * that cannot be written.
 */
using System.Text.Json;
using Fringe.Engine.Analytics;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.Analytics;

public class AnalyticsKitTests
{
    private sealed class FixedClock : TimeProvider
    {
        /// <summary>
        /// The 456 ms and the zero offset show up in the written time as ".456Z".
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 24, 1, 2, 3, 456, TimeSpan.Zero);
    }

    private static AnalyticsKit Kit(TestWorld t)
    {
        AnalyticsKit kit = t.World.GetService<AnalyticsKit>();
        kit.Clock = new FixedClock();
        return kit;
    }

    /// <summary>
    /// Each line must be a complete JSON document or Parse throws, so reading the file also checks
    /// its format. Clone detaches the element from the lifetime of its JsonDocument.
    /// </summary>
    private static JsonElement[] Lines(AnalyticsKit kit)
        => File.ReadAllLines(kit.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public void EachOfTheFiveCallsIsOneJsonLineWithItsValues()
    {
        using var t = new TestWorld();
        AnalyticsKit kit = Kit(t);
        kit.Setup();
        kit.MissionStarted(3, new Dictionary<string, object?>());
        kit.MissionComplete(new Dictionary<string, object?> { ["level-id"] = 3 });
        kit.CustomEvent("highScore", new Dictionary<string, object?> { ["score"] = 88 });
        kit.LevelUp("stations", "idle-upgrade", 2);

        Assert.Equal(Path.Combine(t.DataPath, "analytics.jsonl"), kit.FilePath);
        Assert.Equal((byte)'{', File.ReadAllBytes(kit.FilePath)[0]); // no byte-order mark before the first line
        JsonElement[] lines = Lines(kit);
        // The order matters as well as the names: lines are appended in call order, and the
        // index-based checks below depend on it.
        Assert.Equal(["setup", "mission-started", "mission-complete", "custom-event", "level-up"], lines.Select(l => l.GetProperty("call").GetString()));
        Assert.All(lines, l => Assert.Equal("2026-12-24T01:02:03.456Z", l.GetProperty("time").GetString()));
        Assert.Equal(3, lines[1].GetProperty("mission").GetInt32());
        Assert.Equal(3, lines[2].GetProperty("params").GetProperty("level-id").GetInt32());
        Assert.Equal("highScore", lines[3].GetProperty("name").GetString());
        Assert.Equal(88, lines[3].GetProperty("params").GetProperty("score").GetInt32());
        Assert.Equal(0, lines[3].GetProperty("destinations").GetInt32());
        Assert.False(lines[3].GetProperty("timed").GetBoolean());
        Assert.False(lines[3].GetProperty("internal").GetBoolean());
        Assert.Equal(("stations", "idle-upgrade", 2),
            (lines[4].GetProperty("name").GetString(), lines[4].GetProperty("kind").GetString(), lines[4].GetProperty("level").GetInt32()));
    }

    [Fact]
    public void ParameterValuesKeepTheirJsonKindsAndNonFiniteNumbersGoAsNames()
    {
        using var t = new TestWorld();
        AnalyticsKit kit = Kit(t);
        kit.CustomEvent("mixed", new Dictionary<string, object?>
        {
            ["text"] = "a \"quoted\" word", ["flag"] = true, ["big"] = 1L << 40, ["half"] = 0.5f, ["nan"] = float.NaN, ["none"] = null,
        });
        JsonElement p = Lines(kit)[0].GetProperty("params");
        Assert.Equal("a \"quoted\" word", p.GetProperty("text").GetString());
        Assert.True(p.GetProperty("flag").GetBoolean());
        // 1L << 40 is 1,099,511,627,776, beyond the range of an Int32, so this shows that longs
        // are not narrowed on the way out.
        Assert.Equal(1L << 40, p.GetProperty("big").GetInt64());
        // 0.5 has an exact binary form, so widening the float to a double needs no tolerance.
        Assert.Equal(0.5, p.GetProperty("half").GetDouble());
        // JSON has no number literal for NaN, hence the string.
        Assert.Equal("NaN", p.GetProperty("nan").GetString());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
    }

    [Fact]
    public void TheStoredSettingTurnsTheKitOffAndBackOn()
    {
        using var t = new TestWorld();
        AnalyticsKit kit = Kit(t);
        // The setting is written straight to the store, so the kit has to pick it up from there
        // and not just from its own property.
        t.World.Settings.SetInt(AnalyticsKit.EnabledKey, 0);
        kit.Setup();
        Assert.False(File.Exists(kit.FilePath));
        kit.Enabled = true;
        kit.Setup();
        // One line in total: the Setup made while the kit was off was dropped, not queued for
        // later.
        Assert.Single(Lines(kit));
    }

    [Fact]
    public void AnUnwritableFileIsReportedOnceAndLaterCallsGoOn()
    {
        using var t = new TestWorld();
        AnalyticsKit kit = Kit(t);
        Directory.CreateDirectory(kit.FilePath); // a folder where the file should be: every append fails
        kit.Setup();
        kit.MissionComplete(new Dictionary<string, object?> { ["level-id"] = 1 });
        // Two calls failed by now, yet there is a single warning.
        Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("analytics: cannot write", StringComparison.Ordinal));
        // With the folder gone the path is writable again, and the next call must create the file
        // although earlier ones failed.
        Directory.Delete(kit.FilePath);
        kit.Setup();
        Assert.Single(Lines(kit));
    }
}
