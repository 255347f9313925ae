/*
 * Builds a temporary content folder that holds a level catalogue made from JSON next to a copy of
 * the shipped GlobalVariables.json, and starts a TestWorld on it. Both factory methods end in the
 * private constructor, which drops the cached LevelsData before the world starts, so that reads
 * come from the new file. Dispose goes the other way: world, cached data, then folder.
 */
using System.Text.Json;
using Fringe.Engine.Core;
using Fringe.Game.Core;
using Fringe.Game.Level;

namespace Fringe.Game.Tests.Level;

/// <summary>Test worlds over small, made-up level catalogues.</summary>
internal sealed class Catalogue : IDisposable
{
    private readonly string _content;

    private Catalogue(string catalogueJson)
    {
        _content = Path.Combine(Path.GetTempPath(), "fringe-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_content);
        string shipped = Path.Combine(ContentFolder.Resolve(), "GlobalVariables.json");
        File.Copy(shipped, Path.Combine(_content, "GlobalVariables.json"));
        File.WriteAllText(CataloguePath, catalogueJson);
        LevelsData.ResetInstance();
        World = new TestWorld(contentRoot: _content);
    }

    public TestWorld World { get; }
    public string CataloguePath => Path.Combine(_content, "LevelsData.json");

    public static Catalogue FromJson(string json) => new(json);

    /// <summary>Levels with the given numbers of variants; variant v of level i has one Cut step and Reward 100*i+v.</summary>
    public static Catalogue WithVariants(params int[] variantsPerLevel)
    {
        // WithVariants(1, 2) gives level index 1 two variants; its variant 1 has Reward 101 and
        // idleTotalClients 11.
        var levels = variantsPerLevel.Select((n, i) => new
        {
            variants = Enumerable.Range(0, n).Select(v => new
            {
                Reward = 100 * i + v,
                idleTotalClients = 10 * i + v,
                steps = new[] { new { tool = "Cut", frelmLayer = 0 } },
            }).ToArray(),
        }).ToArray();
        return new Catalogue(JsonSerializer.Serialize(new
        {
            levelsData = levels,
            tools = new[] { new { tool = "Cut", UnlockedByDefault = true, UnlockLevel = 1, icon = "Icons/cut" } },
            idleTotalClientsVariable = new { kind = "Global", name = "idle-total-clients" },
        }));
    }

    public static int RewardOf(int level, int variant) => 100 * level + variant;

    public void Dispose()
    {
        World.Dispose();
        LevelsData.ResetInstance();
        // An IOException, such as a file still held open, leaves the folder behind rather than
        // failing the test.
        try { Directory.Delete(_content, true); }
        catch (IOException) { }
    }
}
