/*
 * Times FrelmBitonicSort on random cards at three sizes and sets each against a compute copy. For
 * each size it fills a vertex buffer and a quad list, sorts through BenchGpu.Time, then copies as
 * many 16-byte elements as the sorter holds. The buffers and sorter live for one pass of the loop,
 * while the two shader programs are shared by all sizes.
 */
using System.Numerics;
using Fringe.Engine.Graphics;
using Fringe.Game.Hair;

namespace Fringe.Bench;

/// <summary>The card sorter's time per element at three sizes, against a plain GPU copy of the same bytes.</summary>
internal static class HairSortBench
{
    public static int Run(string[] args)
    {
        var (host, device) = BenchGpu.Open();
        using var _ = host;
        // Declared after the host, so the device is disposed first.
        using var __ = device;
        Console.WriteLine($"hair-sort on {host.Renderer}");
        ComputeShader sortProgram = FrelmResources.LoadCompute("FrelmBase/FrelmBitonicSort");
        using ComputeShader copy = BenchGpu.CopyProgram();
        foreach (int cards in new[] { 100, 2000, 33000 })
        {
            int quads = cards * FrelmManager.QuadsPerCard;
            var rng = new Random(cards);
            // Twelve floats a vertex match the 48-byte stride below; only the first three are
            // filled and the rest stay zero.
            var vertices = new float[cards * FrelmManager.CardVerticesPerRecord * 12];
            for (int i = 0; i < vertices.Length; i += 12)
            {
                vertices[i] = rng.NextSingle();
                vertices[i + 1] = rng.NextSingle();
                vertices[i + 2] = rng.NextSingle() * 10f;
            }
            using var vbo = new GraphicsBuffer(cards * FrelmManager.CardVerticesPerRecord, 48);
            vbo.SetData(vertices);
            using var input = new GraphicsBuffer(quads, 8);
            input.SetData(FrelmManager.CardQuads(quads));
            using var sorter = new FrelmBitonicSort(quads, sortProgram);
            double sort = BenchGpu.Time(device, () => sorter.Sort(input, vbo, Matrix4x4.Identity));

            // The sorter's padded count, not the quad count, sizes the copy; the ns/quad figure
            // still divides by real quads.
            int n = sorter.NumElements;
            using var a = new GraphicsBuffer(n, 16);
            using var b = new GraphicsBuffer(n, 16);
            copy.SetInt("count", n);
            copy.SetBuffer(0, "Src", a);
            copy.SetBuffer(0, "Dst", b);
            // Rounds up to whole groups of 128: 129 elements take 2 groups, and the shader's count
            // check skips the surplus invocations.
            double plain = BenchGpu.Time(device, () => copy.Dispatch(0, (n + 127) / 128, 1, 1));
            Console.WriteLine($"  {quads,9:N0} quads (padded {n,9:N0}): sort {sort * 1e3,8:F2} ms, {sort / quads * 1e9,7:F1} ns/quad; " +
                              $"copy of {n * 16 / 1e6:F1} MB {plain * 1e3,7:F3} ms; sort/copy {sort / plain,7:F1}");
        }
        return 0;
    }
}
