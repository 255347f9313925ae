/*
 * Builds a one-layer hair set in memory, serialises it once, then times parsing those bytes
 * against a block copy of them. Both go through Median, so their ratio compares like with like. No
 * graphics device is opened; the work is all on the processor.
 */
using System.Diagnostics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Bench;

/// <summary>Parsing a hair set of one million records, against copying the same bytes.</summary>
internal static class HairSetParseBench
{
    public static int Run(string[] args)
    {
        int records = args.Length > 0 ? int.Parse(args[0]) : 1_000_000;
        var layer = new List<hairStruct>(records);
        // The fixed seed gives the same records on each run with the same count; Next never
        // returns a negative, so the top bit of each word stays clear.
        var rng = new Random(1);
        for (int i = 0; i < records; i++)
        {
            var h = new hairStruct();
            for (int f = 0; f < 16; f++) h[f] = (uint)rng.Next();
            layer.Add(h);
        }
        byte[] bytes = FrelmMath.HairSetToBytes([layerPropertis.Generated(1)], [layer]);
        byte[] copy = new byte[bytes.Length];

        double parse = Median(() =>
        {
            // New lists for each run, so the cost of filling them from empty is part of the parse
            // time.
            var layers = new List<List<hairStruct>>();
            FrelmMath.ConvertBytesArrayToHairBuffer(bytes, layers, new List<layerPropertis>());
            if (layers[0].Count != records) throw new InvalidOperationException("parse lost records");
        });
        double memcpy = Median(() => Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length));
        double mb = bytes.Length / 1e6;
        Console.WriteLine($"hair-set parse: {records:N0} records, {mb:F1} MB");
        Console.WriteLine($"  parse  {parse * 1e3,8:F2} ms  {mb / parse,8:F0} MB/s  {parse / records * 1e9,6:F1} ns/record");
        Console.WriteLine($"  memcpy {memcpy * 1e3,8:F2} ms  {mb / memcpy,8:F0} MB/s");
        Console.WriteLine($"  parse / memcpy time ratio: {parse / memcpy:F2}");
        return 0;
    }

    private static double Median(Action work, int runs = 9)
    {
        // The first call is untimed and absorbs one-off costs such as JIT compilation.
        work();
        var times = new double[runs];
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            work();
            times[r] = sw.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        // With the default 9 runs this is index 4, the middle of the sorted times, so one slow run
        // does not shift the result.
        return times[runs / 2];
    }
}
