using System.Diagnostics;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Hair;
using Fringe.Game.Scenes;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Bench;

/// <summary>
/// The per-frame hair pass (dynamics, geometry, rasterising) at three record counts of medium hair
/// on the demo head, as frames per second against the same frame without hair, with managed
/// bytes allocated per steady frame; the GL triangle path and a trivial-shader GL draw of the same
/// strands (the floor of any triangle path on this device) at 10,000 records; the geometry
/// kernel's bytes per second against a plain GPU copy; and frame times of the hair-demo scene.
/// Ends with three lines tools read: the hair pass over the GL floor, and the demo's frame times,
/// as here and with llvmpipe limited to 8 threads (a child process of this program).
/// </summary>
internal static class HairFrameBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "demo") return DemoOnly(args);
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 40;
        var (host, device) = BenchGpu.Open(540, 960);
        using var hostLease = host;
        using var deviceLease = device;
        Console.WriteLine($"hair-frame on {host.Renderer}, {frames} frames each, 540x960");
        Mesh scalp = HairDemoHead.Build("Scalp", HairDemoHead.IsScalp, 0.0005f);
        double empty = Measure(frames, null, scalp, out long emptyBytes, out _);
        HairQualityLevel level = HairQuality.DefaultFor(host.Renderer);
        Console.WriteLine($"  quality {HairQuality.Name(level)} to start with, then as the start-up measurement keeps");
        Console.WriteLine($"  no hair        {1 / empty,7:F1} fps  {empty * 1e3,8:F2} ms  {emptyBytes / (double)frames,6:F0} B/frame");
        double previous = 0;
        int previousCount = 0;
        double pass10k = 0;
        foreach (int records in new[] { 2000, 10000, 40000 })
        {
            double t = Measure(frames, records, scalp, out long bytes, out FrelmManager? hair);
            double pass = t - empty;
            // Linear growth shows as a steady cost per added record.
            string growth = previousCount > 0 ? $"  +{(pass - previous) / (records - previousCount) * 1e6:F2} us per added record" : "";
            Console.WriteLine($"  {records,6} records {1 / t,7:F1} fps  {t * 1e3,8:F2} ms  hair pass {pass * 1e3,8:F2} ms " +
                              $"({pass / records * 1e6,6:F2} us/record)  {bytes / (double)frames,6:F0} B/frame{growth}");
            previous = pass;
            previousCount = records;
            if (records == 10000) pass10k = pass;
        }
        double triangles = Measure(frames, 10000, scalp, out _, out _, Path.Triangles) - empty;
        double floor = Measure(frames, 10000, scalp, out _, out _, Path.Floor) - empty;
        Console.WriteLine($"   10000 records, GL triangles: hair pass {triangles * 1e3,8:F2} ms; trivial-shader GL floor {floor * 1e3,8:F2} ms");
        GeometryThroughput(device, scalp);
        var (median, worst) = DemoFrames(600, null, out double cpu);
        Console.WriteLine($"  hair-demo: {cpu:F1} ms of processor time per frame over all threads");
        // A machine of eight cores: llvmpipe with eight threads, in a process of its own.
        string eight = BenchGpu.RunChild(8, "hair-frame", "demo", "600").Split('\n').First(static l => l.StartsWith("hair-demo frame"));
        Console.WriteLine($"hair pass / GL floor at 10000 records: {pass10k / floor:F3}");
        Console.WriteLine($"hair-demo frame at 540x960: median {median:F1} ms, worst {worst:F1} ms");
        Console.WriteLine($"hair-demo frame at 540x960 with 8 threads: median {BenchGpu.NumberAfter(eight, "median"):F1} ms, " +
                          $"worst {BenchGpu.NumberAfter(eight, "worst"):F1} ms, processor {BenchGpu.NumberAfter(eight, "time"):F1} ms per frame");
        return 0;
    }

    /// <summary>"demo [frames] [low|medium|high] [profile [overlapped]]": only the hair-demo frame times, for quick looks, or where they go.</summary>
    private static int DemoOnly(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : 120;
        HairQualityLevel? level = args.Length > 2 && HairQuality.TryParse(args[2], out var l) ? l : null;
        var (host, device) = BenchGpu.Open(540, 960);
        using var hostLease = host;
        using var deviceLease = device;
        bool profile = args.Contains("profile");
        // Overlapped: the drawing thread's time as the frame really runs, device work not waited for.
        FrameTimeline.WaitsForDevice = !args.Contains("overlapped");
        var (median, worst) = DemoFrames(frames, level, out double cpu, profile);
        FrameTimeline.WaitsForDevice = true;
        Console.WriteLine($"hair-demo frame at 540x960 ({(level is { } q ? HairQuality.Name(q) : "default")} quality, {frames} frames): median {median:F1} ms, worst {worst:F1} ms; processor time {cpu:F1} ms per frame");
        if (profile)
        {
            // Waiting for the device at every mark serialises the frame: the shares are what count.
            foreach (var (name, ms) in FrameTimeline.PerFrame(frames))
                Console.WriteLine($"  {name,-34} {ms,7:F2} ms  processor {FrameTimeline.ProcessorPerFrame(name, frames),7:F2} ms");
            FrameTimeline.Enabled = false;
            FrameTimeline.Reset();
        }
        return 0;
    }

    private enum Path { Raster, Triangles, Floor }

    /// <summary>Median and worst frame of the hair-demo scene at the default quality, in milliseconds;
    /// also the processor time per frame over all threads (a steadier figure on a busy machine).</summary>
    private static (double Median, double Worst) DemoFrames(int frames, HairQualityLevel? level, out double cpuPerFrame, bool profile = false)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(dir);
        GameScenes.RegisterAll(world);
        world.GetService<HairQuality>().Override = level;
        world.LoadScene(HairClientScene.Name);
        // Past the start-up quality measurement: the frame it decides on rebuilds the hair at the
        // level kept, once in a player's life (the level is stored), and is not a frame of play.
        var quality = world.GetService<HairQuality>();
        for (int i = 0; i < 10 || (quality.Probing && i < 100); i++) world.Step(1f / 60f);
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        var gl = GraphicsDevice.Current!.Gl;
        gl.Finish();
        var times = new double[frames];
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        FrameTimeline.Reset();
        FrameTimeline.Enabled = profile;
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            world.Step(1f / 60f);
            gl.Finish();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        world.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Array.Sort(times);
        return (times[frames / 2], times[^1]);
    }

    /// <summary>Strand ribbons placed from the strand state with a flat colour: what any GL triangle draw of them costs at least.</summary>
    private const string FloorShader = """
        #version 430 core
        #include "Fringe.glsl"
        #pragma cull off
        layout(std430) buffer _HairOutBuffer { float strandState[]; };
        #ifdef VERTEX
        void main()
        {
            uint o = uint(gl_InstanceID) * 292u + (uint(gl_VertexID) >> 1u) * 9u;
            vec3 p = vec3(strandState[o], strandState[o + 1u], strandState[o + 2u]);
            p.x += (gl_VertexID & 1) == 0 ? -0.0005 : 0.0005;
            gl_Position = _MatrixVP * vec4(p, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        out vec4 o_Color;
        void main() { o_Color = vec4(0.3, 0.2, 0.1, 1.0); }
        #endif
        """;

    private static GameObject BuildScene(int? records, Mesh scalp, Path path = Path.Raster)
    {
        World.Require().GetService<HairQuality>().UseTriangles = path != Path.Raster;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => c.FieldOfView = 30f);
        cam.Transform.Position = new Vector3(0.42f, 0.08f, -0.78f);
        cam.Transform.LookAt(Vector3.Zero);
        var light = new GameObject("Light").AddComponent<Light>(l => l.Shadows = true);
        light.Transform.Rotation = Rotations.Euler(38f, -40f, 0f);
        var head = new GameObject("Head");
        head.AddComponent<MeshFilter>().SharedMesh = HairDemoHead.Head();
        head.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Fringe/Lit")!);
        head.AddComponent<HairDemoMotion>();
        if (records is int n)
        {
            var hair = new GameObject("Hair", head.Transform);
            new GameObject("Scalp", hair.Transform).AddComponent<MeshFilter>().SharedMesh = scalp;
            byte[] set = MediumSet(scalp, n);
            hair.AddComponent<FrelmManager>(m =>
            {
                m.frelmAsset = new RawDataAsset($"bench-{n}", set);
                m.disableShadowcasting = path == Path.Floor;
            });
            if (path == Path.Floor) hair.AddComponent<FloorMaterials>();
        }
        return head;
    }

    /// <summary>Exactly <paramref name="n"/> medium records over the scalp.</summary>
    internal static byte[] MediumSet(Mesh scalp, int n)
    {
        var random = new GameRandom(5);
        float area = 0f;
        Vector3[] v = scalp.Vertices;
        int[] tri = scalp.GetTriangles(0);
        for (int i = 0; i < tri.Length; i += 3) area += new FrelmMath.triangle(v[tri[i]], v[tri[i + 1]], v[tri[i + 2]]).Area;
        var all = GenerateLayer(v, tri, 1, (int)(n / area * 1.2f) + 1, 90, new Color(0.2f, 0.12f, 0.06f),
            new Color(0.3f, 0.2f, 0.1f), new Color(0.4f, 0.3f, 0.2f), random, out _);
        var picked = new List<hairStruct>(n);
        for (int i = 0; i < n; i++) picked.Add(all[(int)((long)i * all.Count / n)]);
        var props = layerPropertis.Generated(1);
        props.hairMaxLength = 4f;
        return FrelmMath.HairSetToBytes([props], [picked]);
    }

    /// <summary>Swaps the strand materials for the trivial floor shader once the buffers exist.</summary>
    private sealed class FloorMaterials : Behaviour
    {
        protected internal override void Start()
        {
            var shader = Shader.FromSource("bench-floor", FloorShader);
            foreach (Material m in GetComponent<FrelmManager>()!.mat) m.Shader = shader;
        }
    }

    private static double Measure(int frames, int? records, Mesh scalp, out long bytes, out FrelmManager? hair, Path path = Path.Raster)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(dir);
        world.RegisterScene("bench", () => BuildScene(records, scalp, path));
        world.LoadScene("bench");
        // Past the start-up quality measurement, so the frames measured are steady ones at the level kept.
        var quality = world.GetService<HairQuality>();
        for (int i = 0; i < 10 || (quality.Probing && i < 100); i++) world.Step(1f / 60f);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        GraphicsDevice.Current!.Gl.Finish();
        hair = world.FindAnyObjectByType<FrelmManager>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        GraphicsDevice.Current!.Gl.Finish();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        world.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return sw.Elapsed.TotalSeconds / frames;
    }

    /// <summary>Bytes the medium geometry kernel reads and writes per second, against a copy kernel.</summary>
    private static void GeometryThroughput(GraphicsDevice device, Mesh scalp)
    {
        const int n = 40000;
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(dir);
        world.RegisterScene("bench", () => BuildScene(n, scalp));
        world.LoadScene("bench");
        world.Step(1f / 60f);
        FrelmManager hair = world.FindAnyObjectByType<FrelmManager>()!;
        ComputeShader geometry = hair.geometryCompute!;
        var (gx, gy, gz) = GeometryGroups(n);
        double kernel = BenchGpu.Time(device, () => geometry.Dispatch(1, gx, gy, gz));
        long moved = (long)n * (StrandStateStride + hairStruct.Size);
        int elements = (int)(moved / 16);
        using var a = new GraphicsBuffer(elements, 16);
        using var b = new GraphicsBuffer(elements, 16);
        using ComputeShader copy = BenchGpu.CopyProgram();
        copy.SetInt("count", elements);
        copy.SetBuffer(0, "Src", a);
        copy.SetBuffer(0, "Dst", b);
        double plain = BenchGpu.Time(device, () => copy.Dispatch(0, (elements + 127) / 128, 1, 1));
        Console.WriteLine($"  geometry kernel, {n} medium records: {kernel * 1e3:F2} ms, {moved / kernel / 1e9:F2} GB/s; " +
                          $"copy of the same {moved / 1e6:F1} MB {plain * 1e3:F2} ms, {moved / plain / 1e9:F2} GB/s; kernel/copy speed {plain / kernel:F3}");
        world.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
