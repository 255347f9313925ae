/*
 * Times an empty scene and the showcase scene in turn on one offscreen device and prints their
 * ratio. Run creates the host and device, then calls Measure once per scene, each with its own
 * World and temporary folder. Measure reaches the device through GraphicsDevice.Current, so the
 * device has to exist before it is called.
 */
using System.Diagnostics;
using Fringe.App;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;

namespace Fringe.Bench;

/// <summary>
/// Frame benchmark on the offscreen device: the showcase scene's frame time as a ratio of an
/// empty frame's (one camera clearing the screen), both measured in this run, plus the managed
/// bytes allocated per steady frame.
/// </summary>
public static class FrameBench
{
    public static int Run(string[] args)
    {
        // A missing, non-numeric, zero or negative argument falls back to 300 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 300;
        using var host = PlatformHost.Create(new HostOptions { Offscreen = true });
        using var device = new GraphicsDevice(host);
        double empty = Measure(frames, () => new GameObject("Camera").AddComponent<Camera>(), out long emptyBytes);
        double scene = Measure(frames, ShowcaseScene.Build, out long sceneBytes);
        Console.WriteLine($"renderer: {host.Renderer}");
        Console.WriteLine($"empty frame:    {empty * 1000:F3} ms, {emptyBytes / (double)frames:F1} bytes allocated per frame");
        Console.WriteLine($"showcase frame: {scene * 1000:F3} ms, {sceneBytes / (double)frames:F1} bytes allocated per frame");
        Console.WriteLine($"showcase / empty: {scene / empty:F2}x");
        return 0;
    }

    private static double Measure(int frames, Action build, out long bytes)
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(dir);
        world.RegisterScene("bench", build);
        world.LoadScene("bench");
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        // Drains the GPU work queued by the 30 untimed steps, so it is not charged to the timed
        // frames.
        device().Gl.Finish();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        // Waits for the GPU, so the time covers finished frames and not just submitted commands.
        device().Gl.Finish();
        sw.Stop();
        // Counts only what this thread allocated.
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Disposed before its folder is deleted; the using disposes it again on return, so Dispose
        // must tolerate a second call.
        world.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return sw.Elapsed.TotalSeconds / frames;

        static GraphicsDevice device() => GraphicsDevice.Current!;
    }
}
