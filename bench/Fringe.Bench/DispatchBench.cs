using Fringe.Engine.Graphics;

namespace Fringe.Bench;

/// <summary>
/// What one dispatch costs by itself on this device: a kernel of one thread group run many times,
/// with and without the barrier after each, against the same work in one dispatch.
/// </summary>
public static class DispatchBench
{
    private const string Program = """
        #version 430 core
        #pragma kernel Touch
        layout(local_size_x = 64) in;
        layout(std430) buffer Values { uint values[]; };
        void main() { atomicAdd(values[gl_GlobalInvocationID.x % 64u], 1u); }
        """;

    private const string EmptyProgram = """
        #version 430 core
        #pragma kernel Empty
        layout(local_size_x = 64) in;
        layout(std430) buffer Values { uint values[]; };
        uniform uint never;
        void main() { if (gl_GlobalInvocationID.x == never) values[0] = 1u; }
        """;

    private static double ProcessorTime(GraphicsDevice device, Action work, int runs)
    {
        work();
        device.Gl.Finish();
        var process = System.Diagnostics.Process.GetCurrentProcess();
        process.Refresh();
        TimeSpan before = process.TotalProcessorTime;
        for (int r = 0; r < runs; r++)
        {
            work();
            device.Gl.Finish();
        }
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalSeconds / runs;
    }

    public static int Run(string[] args)
    {
        var (host, device) = BenchGpu.Open(540, 960);
        using var hostLease = host;
        using var deviceLease = device;
        using var cs = ComputeShader.FromSource("dispatch-bench", Program);
        using var values = new GraphicsBuffer(64, 4);
        cs.SetBuffer(0, "Values", values);
        const int n = 200;
        double each = BenchGpu.Time(device, () => { for (int i = 0; i < n; i++) cs.Dispatch(0, 1, 1, 1); }) / n;
        double inline = BenchGpu.Time(device, () =>
        {
            using var overlap = device.OverlapWithDraws();
            for (int i = 0; i < n; i++) cs.Dispatch(0, 1, 1, 1);
        }) / n;
        double one = BenchGpu.Time(device, () => cs.Dispatch(0, n, 1, 1));
        Console.WriteLine($"renderer: {host.Renderer}");
        // Processor time over all threads (the device's workers too) of empty groups: what a
        // dispatch and a group cost the machine, which their wall time hides when they run wide.
        using var empty = ComputeShader.FromSource("dispatch-bench-empty", EmptyProgram);
        empty.SetBuffer(0, "Values", values);
        empty.SetInt("never", -1);
        foreach (int groups in new[] { 1, 1000, 10000 })
        {
            double cpu = ProcessorTime(device, () => empty.Dispatch(0, groups, 1, 1), 50);
            Console.WriteLine($"empty kernel, {groups,5} groups of 64: {cpu * 1e6:F0} us of processor time a dispatch, {cpu / groups * 1e9:F0} ns a group");
        }
        Console.WriteLine($"one group per dispatch: {each * 1e6:F0} us a dispatch with its barrier, {inline * 1e6:F0} us without; {n} groups in one dispatch: {one * 1e6:F0} us");
        return 0;
    }
}
