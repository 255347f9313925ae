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
/// The per-frame hair pass (dynamics, geometry, sort, draw) at three record counts of medium hair
/// on the demo head, as frames per second against the same frame without hair, with managed
/// bytes allocated per steady frame; then the geometry kernel's bytes per second against a plain
/// GPU copy of the same bytes.
/// </summary>
internal static class HairFrameBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 40;
        var (host, device) = BenchGpu.Open(540, 960);
        using var hostLease = host;
        using var deviceLease = device;
        Console.WriteLine($"hair-frame on {host.Renderer}, {frames} frames each, 540x960");
        Mesh scalp = HairDemoHead.Build("Scalp", HairDemoHead.IsScalp, 0.0005f);
        double empty = Measure(frames, null, scalp, out long emptyBytes, out _);
        Console.WriteLine($"  no hair        {1 / empty,7:F1} fps  {empty * 1e3,8:F2} ms  {emptyBytes / (double)frames,6:F0} B/frame");
        double previous = 0;
        int previousCount = 0;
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
        }
        GeometryThroughput(device, scalp);
        return 0;
    }

    private static GameObject BuildScene(int? records, Mesh scalp)
    {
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
            hair.AddComponent<FrelmManager>(m => m.frelmAsset = new RawDataAsset($"bench-{n}", set));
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

    private static double Measure(int frames, int? records, Mesh scalp, out long bytes, out FrelmManager? hair)
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(dir);
        world.RegisterScene("bench", () => BuildScene(records, scalp));
        world.LoadScene("bench");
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
        string dir = Path.Combine(Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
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
