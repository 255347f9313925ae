namespace Fringe.Bench;

/// <summary>Runs one benchmark by name: dotnet run -c Release --project bench/Fringe.Bench -- NAME [args].</summary>
public static class Program
{
    private static readonly Dictionary<string, (Func<string[], int> Run, string About)> Benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["physics"] = (_ => { PhysicsBench.Run(); return 0; }, "ray casts against a 20,000-triangle mesh collider, BVH against brute force"),
        ["frame"] = (FrameBench.Run, "[frames] frame time of the built-in showcase scene against an empty frame (offscreen GPU)"),
        ["hair-parse"] = (HairSetParseBench.Run, "[records] parsing a hair set of a million records against copying its bytes"),
        ["hair-sort"] = (HairSortBench.Run, "card depth sort per element at three sizes against a GPU copy (offscreen GPU)"),
        ["hair-frame"] = (HairFrameBench.Run, "[frames] per-frame hair pass at 2,000, 10,000 and 40,000 records, geometry kernel against a GPU copy"),
    };

    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        if (Benches.TryGetValue(which, out var bench)) return bench.Run(args[1..]);
        Console.WriteLine("Fringe benchmarks: dotnet run -c Release --project bench/Fringe.Bench -- NAME");
        foreach (var (name, b) in Benches) Console.WriteLine($"  {name,-12} {b.About}");
        return which.Length == 0 ? 0 : 1;
    }
}
