namespace Fringe.Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run --project bench/Fringe.Bench -c Release -- NAME</c>.</summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["hair-parse"] = HairSetParseBench.Run,
        ["hair-sort"] = HairSortBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benches.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("Fringe benchmarks: " + string.Join(", ", Benches.Keys.Order()));
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}
