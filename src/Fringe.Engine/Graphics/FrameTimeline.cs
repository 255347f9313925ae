using System.Diagnostics;

namespace Fringe.Engine.Graphics;

/// <summary>
/// Where a frame's time goes, for benchmarks: while <see cref="Enabled"/>, each <see cref="Mark"/>
/// waits for the device to finish and charges the time since the previous mark to its name.
/// Off (the default) a mark costs one branch. Waiting for the device makes frames slower as a
/// whole, so only the shares are meaningful.
/// </summary>
public static class FrameTimeline
{
    public static bool Enabled;

    /// <summary>Whether a mark waits for the device first (the default). Without the wait the marks
    /// show where the drawing thread's time goes as the frame really runs: device work that
    /// overlaps the thread is not charged to it, and what the thread waits for is.</summary>
    public static bool WaitsForDevice = true;

    private static long _last;
    private static TimeSpan _lastCpu;
    private static readonly Dictionary<string, double> Sums = new();
    private static readonly Dictionary<string, double> CpuSums = new();
    private static readonly List<string> Order = new();

    /// <summary>Charges the time since the last mark (device work included) to <paramref name="name"/>.</summary>
    public static void Mark(string name)
    {
        if (!Enabled) return;
        if (WaitsForDevice && GraphicsDevice.Current is { IsDisposed: false } d) d.Gl.Finish();
        long now = Stopwatch.GetTimestamp();
        // Processor time of every thread of the process (the device's workers too): on a software
        // device what a stage costs the machine, which its wall time hides when it runs wide.
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        if (_last != 0)
        {
            double ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            double cpuMs = (cpu - _lastCpu).TotalMilliseconds;
            if (!Sums.TryAdd(name, ms)) Sums[name] += ms;
            if (!CpuSums.TryAdd(name, cpuMs)) CpuSums[name] += cpuMs;
            if (!Order.Contains(name)) Order.Add(name);
        }
        _last = now;
        _lastCpu = cpu;
    }

    /// <summary>Forgets what was measured; the next mark starts a new span.</summary>
    public static void Reset()
    {
        Sums.Clear();
        CpuSums.Clear();
        Order.Clear();
        _last = 0;
    }

    /// <summary>Each name's time per frame over <paramref name="frames"/> frames, in the order first marked.</summary>
    public static IEnumerable<(string Name, double MsPerFrame)> PerFrame(int frames)
    {
        foreach (string n in Order) yield return (n, Sums[n] / Math.Max(frames, 1));
    }

    /// <summary>Each name's processor time (all threads) per frame over <paramref name="frames"/> frames, in the order first marked.</summary>
    public static double ProcessorPerFrame(string name, int frames)
        => CpuSums.TryGetValue(name, out double ms) ? ms / Math.Max(frames, 1) : 0.0;
}
