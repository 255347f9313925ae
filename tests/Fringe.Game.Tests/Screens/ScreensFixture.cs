/*
 * Prepares the surroundings of a level-end screen test and gives it the means to advance time and
 * inspect the log. The catalogue has to be created first, because its path decides where the
 * caption lists are copied. Tests then step the world through T or RunUntil, and disposing of the
 * fixture disposes of the catalogue.
 */
using System.Text.Json;
using Fringe.Engine.Analytics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tests.Level;

namespace Fringe.Game.Tests.Screens;

/// <summary>
/// A test world over a seven-level catalogue (reward 75 everywhere) whose tools unlock at levels 1 (by default),
/// 2 and 6, with a canvas for the screens.
/// </summary>
internal sealed class ScreensFixture : IDisposable
{
    private readonly Catalogue _catalogue;

    public ScreensFixture(int level = 3, float accuracy = 1f, int reward = 75)
    {
        _catalogue = Catalogue.FromJson(JsonSerializer.Serialize(new
        {
            levelsData = Enumerable.Range(0, 7).Select(_ => new { variants = new[] { new { Reward = reward, steps = new[] { new { tool = "Cut" } } } } }).ToArray(),
            tools = new object[]
            {
                new { tool = "Cut", UnlockedByDefault = true, UnlockLevel = 1 },
                new { tool = "Remove", UnlockedByDefault = false, UnlockLevel = 2 },
                new { tool = "Drier", UnlockedByDefault = false, UnlockLevel = 6 },
            },
        }));
        // The poll's caption lists, as shipped.
        string shipped = Path.Combine(ContentFolder.Resolve(), "Screens");
        string screens = Path.Combine(Path.GetDirectoryName(_catalogue.CataloguePath)!, "Screens");
        Directory.CreateDirectory(screens);
        foreach (string file in Directory.GetFiles(shipped)) File.Copy(file, Path.Combine(screens, Path.GetFileName(file)));
        // Level and accuracy are static, so each fixture sets both and overwrites whatever an
        // earlier test left there.
        LevelsData.CurrentLevel = level;
        LevelsData.Accuracy = accuracy;
        Canvas = UIFactory.CreateCanvas();
    }

    public TestWorld T => _catalogue.World;
    public Canvas Canvas { get; }

    /// <summary>Steps frames until <paramref name="done"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> done, float seconds = 20f)
    {
        // The cast drops any partial frame. The condition is tested before each step and once more
        // after the last, so one that already holds costs no frame and one met by the final frame
        // still counts.
        int frames = (int)(seconds / T.TimeStep);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            T.Step();
        }
        return done();
    }

    public JsonElement[] Analytics()
    {
        string path = T.World.GetService<AnalyticsKit>().FilePath;
        if (!File.Exists(path)) return Array.Empty<JsonElement>();
        // Each line is a JSON document of its own. Clone detaches the element from the document
        // that parsed it, so it stays usable by itself.
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
    }

    public void AssertNoErrors() => Assert.DoesNotContain(T.Log.Entries, e => e.Level == LogLevel.Error);

    public void Dispose() => _catalogue.Dispose();
}
