using System.Diagnostics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Scenes;

namespace Fringe.Bench;

/// <summary>
/// A level's frame on the offscreen device at 540x960: autoplay of the first level, median and
/// worst frame over the run, against the same scene without strand hair measured in this run, and
/// the managed bytes allocated per frame once the level is under way. "[frames] [low|medium|high]
/// [profile [overlapped]]": a quality other than the device's default; where the frame's time goes,
/// with the device's work waited for at each mark, or (overlapped) as the drawing thread spends it.
/// Ends with the frame with hair on llvmpipe limited to 8 threads (a child process run with
/// "hair-only", which measures and prints only that).
/// </summary>
public static class LevelFrameBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 600;
        _level = null;
        foreach (string a in args)
            if (HairQuality.TryParse(a, out var l)) _level = l;
        if (args.Contains("profile")) return Profile(frames, overlapped: args.Contains("overlapped"));
        Row hair, bare;
        using (var host = PlatformHost.Create(new HostOptions { Offscreen = true, Width = 540, Height = 960 }))
        using (var device = new GraphicsDevice(host))
        {
            if (args.Contains("hair-only"))
            {
                hair = Measure(frames, strandHair: true);
                Console.WriteLine($"level 1 with hair: median {hair.Median * 1000:F1} ms, worst {hair.Worst * 1000:F1} ms, processor {hair.Cpu:F1} ms per frame");
                return 0;
            }
            bare = Measure(frames, strandHair: false);
            hair = Measure(frames, strandHair: true);
            Console.WriteLine($"renderer: {host.Renderer}, hair quality {(_level is { } q ? HairQuality.Name(q) : "default")}");
        }
        Console.WriteLine($"level 1 without hair: median {bare.Median * 1000:F1} ms, worst {bare.Worst * 1000:F1} ms, {bare.Bytes:F0} bytes per steady frame ({bare.Allocating} of {bare.Steady} allocate)");
        Console.WriteLine($"level 1 with hair:    median {hair.Median * 1000:F1} ms, worst {hair.Worst * 1000:F1} ms, {hair.Bytes:F0} bytes per steady frame ({hair.Allocating} of {hair.Steady} allocate)");
        Console.WriteLine($"processor time per frame over all threads: {bare.Cpu:F1} ms without hair, {hair.Cpu:F1} ms with it");
        Console.WriteLine($"with / without hair: median {hair.Median / bare.Median:F2}x, worst {hair.Worst / bare.Worst:F2}x");
        // A machine of eight cores: llvmpipe with eight threads, in a process of its own.
        var childArgs = new List<string> { "level-frame", frames.ToString(), "hair-only" };
        if (_level is { } given) childArgs.Add(HairQuality.Name(given));
        string eight = BenchGpu.RunChild(8, [.. childArgs]).Split('\n').First(static l => l.StartsWith("level 1 with hair"));
        Console.WriteLine($"level 1 frame at 540x960 with 8 threads: median {BenchGpu.NumberAfter(eight, "median"):F1} ms, " +
                          $"worst {BenchGpu.NumberAfter(eight, "worst"):F1} ms, processor {BenchGpu.NumberAfter(eight, "processor"):F1} ms per frame");
        return 0;
    }

    /// <summary>"[frames] profile [overlapped]": where the level's frame time goes (device work waited
    /// for at each mark, or the drawing thread's time as the frame runs).</summary>
    private static int Profile(int frames, bool overlapped)
    {
        using var host = PlatformHost.Create(new HostOptions { Offscreen = true, Width = 540, Height = 960 });
        using var device = new GraphicsDevice(host);
        FrameTimeline.Reset();
        FrameTimeline.WaitsForDevice = !overlapped;
        var run = Measure(frames, strandHair: true, profile: true);
        Console.WriteLine($"level 1 with hair{(_level is { } q ? " at " + HairQuality.Name(q) : "")}, profiled{(overlapped ? " as it overlaps" : "")}: median {run.Median * 1000:F1} ms, worst {run.Worst * 1000:F1} ms");
        foreach (var (name, ms) in FrameTimeline.PerFrame(frames))
            Console.WriteLine($"  {name,-34} {ms,7:F2} ms  processor {FrameTimeline.ProcessorPerFrame(name, frames),7:F2} ms");
        FrameTimeline.Enabled = false;
        FrameTimeline.WaitsForDevice = true;
        FrameTimeline.Reset();
        return 0;
    }

    private static HairQualityLevel? _level;

    private readonly record struct Row(double Median, double Worst, double Bytes, int Allocating, int Steady, double Cpu);

    private static Row Measure(int frames, bool strandHair, bool profile = false,
        Action<World, int, double>? perFrame = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(dir, seed: 1);
        Screen.Width = 540;
        Screen.Height = 960;
        GameScenes.RegisterAll(world);
        GameStart.Boot(world);
        world.GetService<HairQuality>().Override = _level;
        GameSession session = world.GetService<GameSession>();
        session.Autoplay = true;
        session.StrandHair = strandHair;
        LevelsData.CurrentLevel = 1;
        world.LoadScene(GameFlow.Game);
        var times = new double[frames];
        var steadyBytes = new List<long>();
        var sw = new Stopwatch();
        FrameTimeline.Enabled = profile;
        TimeSpan cpuStart = TimeSpan.Zero;
        int cpuFrom = Math.Min(30, frames / 4);
        for (int i = 0; i < frames; i++)
        {
            if (i == cpuFrom) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(1f / 60f);
            GraphicsDevice.Current!.Gl.Finish();
            times[i] = sw.Elapsed.TotalSeconds;
            perFrame?.Invoke(world, i, times[i] * 1000);
            // Steady frames: after start-up and the camera's settling, while the level is being played
            // (the end of a level and the next one's loading are not steady).
            bool playing = Fringe.Game.Tools.HairToolManager.Instance is { EditModeIsActive: true };
            if (i >= Math.Min(120, frames / 2) && playing) steadyBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(frames - cpuFrom, 1);
        world.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        double[] steady = times.Skip(Math.Min(30, frames / 4)).OrderBy(static t => t).ToArray();
        steadyBytes.Sort();
        double median = steadyBytes.Count > 0 ? steadyBytes[steadyBytes.Count / 2] : 0;
        return new Row(steady[steady.Length / 2], steady[^1], median, steadyBytes.Count(static b => b > 0), steadyBytes.Count, cpu);
    }
}
