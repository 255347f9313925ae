using System.Diagnostics;
using Fringe.Engine.Core;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Bench;

/// <summary>
/// Hair preparation of each level variant of the shipped catalogue: the client model and its strand
/// hair sets grown from nothing (first play, empty data folder), then read back from the data folder's
/// cache (every later play), each parsed into layers as the hair component does. Reported as ratios
/// to the 300 ms a level may spend on its hair, and warm against cold, all measured in this run.
/// </summary>
internal static class LevelHairBench
{
    private const double BudgetMs = 300;

    public static int Run(string[] args)
    {
        string root = Path.Combine(Path.GetTempPath(), "fringe-bench-hair-" + Guid.NewGuid().ToString("N"));
        var rows = new List<(string Name, double Model, double Cold, double Warm)>();
        try
        {
            List<List<LevelsData.LevelDefinition>> levels;
            using (var world = new World(Path.Combine(root, "list")))
                levels = LevelsData.Catalogue.levelsData.Select(l => l.variants.ToList()).ToList();
            // Not counted: the first run of the generator and parser pays the JIT.
            Measure(Path.Combine(root, "warm-up"), levels[0][0]);
            for (int l = 0; l < levels.Count; l++)
                for (int v = 0; v < levels[l].Count; v++)
                {
                    // Every variant on a data folder of its own, so nothing another variant grew is reused.
                    var (model, cold, warm) = Measure(Path.Combine(root, $"{l}-{v}"), levels[l][v]);
                    rows.Add(($"level {l + 1}-{v + 1}", model, cold, warm));
                }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }

        Console.WriteLine("level hair preparation (strand hair sets grown or read, and parsed; the client model apart), against a 300 ms budget:");
        Console.WriteLine($"  {"variant",-12} {"model",8} {"first play",12} {"cached",10}   share of budget: first play / cached");
        foreach (var r in rows)
            Console.WriteLine($"  {r.Name,-12} {r.Model,6:F0}ms {r.Cold,10:F0}ms {r.Warm,8:F0}ms   {r.Cold / BudgetMs,5:F2} / {r.Warm / BudgetMs,5:F2}");
        var worstCold = rows.MaxBy(r => r.Cold);
        var worstWarm = rows.MaxBy(r => r.Warm);
        Console.WriteLine($"worst first play: {worstCold.Name}, {worstCold.Cold / BudgetMs:F2} of budget ({(worstCold.Cold + worstCold.Model) / BudgetMs:F2} with its model)");
        Console.WriteLine($"worst cached:     {worstWarm.Name}, {worstWarm.Warm / BudgetMs:F2} of budget");
        Console.WriteLine($"cached / first play, mean: {rows.Average(r => r.Warm / Math.Max(r.Cold, 1e-3)):F2}");
        return 0;
    }

    /// <summary>Model build, then hair grown on an empty data folder, then read back by a fresh world.</summary>
    private static (double Model, double Cold, double Warm) Measure(string data, LevelsData.LevelDefinition variant)
    {
        double model, cold, warm;
        using (var world = new World(data))
        {
            LevelContent content = world.GetService<LevelContent>();
            content.WithMaterials = false;
            var sw = Stopwatch.StartNew();
            content.Model(variant.character);
            model = sw.Elapsed.TotalMilliseconds;
            cold = Hair(content, variant);
        }
        using (var world = new World(data))
        {
            LevelContent content = world.GetService<LevelContent>();
            content.WithMaterials = false;
            warm = Hair(content, variant);
        }
        return (model, cold, warm);
    }

    private static double Hair(LevelContent content, LevelsData.LevelDefinition variant)
    {
        var sw = Stopwatch.StartNew();
        foreach (var h in variant.hairs)
        {
            if (h.hairType > LevelsData.HairType.FrelmEyebrow) continue;
            RawDataAsset? set = content.HairSet(h.frelmAsset);
            if (set == null) continue;
            FrelmMath.ConvertBytesArrayToHairBuffer(set.Bytes, new List<List<hairStruct>>(), new List<layerPropertis>());
        }
        return sw.Elapsed.TotalMilliseconds;
    }
}
