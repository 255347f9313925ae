using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Game.Hair;
using Fringe.Game.Scenes;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Bench;

/// <summary>
/// One brush step of every mode over a layer of 40,000 medium records on the demo scalp, each as
/// a ratio to a plain GPU copy of the layer's bytes in the same run; the fixed (1024, 1024, 1)
/// dispatch against the one sized to the layer; and a frame of planting (one record, then density
/// applied) against a 16 ms frame.
/// </summary>
internal static class HairEditBench
{
    private const int Records = 40000;

    private static readonly (string Label, int Mode, float Shift)[] Modes =
    [
        ("cut (1, -1)", 1, -1f), ("grow (1, +1)", 1, 1f), ("length (9)", 9, 1f), ("drier (2, +1)", 2, 1f),
        ("straighten (2, -1)", 2, -1f), ("clump (3)", 3, 1f), ("clump multiply (4)", 4, 1f), ("curl (5, +1)", 5, 1f),
        ("colour (7)", 7, 1f), ("remove (8, -1)", 8, -1f), ("hand (6)", 6, 1f), ("scissors (11)", 11, 1f),
    ];

    public static int Run(string[] args)
    {
        var (host, device) = BenchGpu.Open(540, 960);
        using var hostLease = host;
        using var deviceLease = device;
        Console.WriteLine($"hair-edit on {host.Renderer}, {Records} medium records, brush radius 0.04");
        string dir = Path.Combine(Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(dir);
        Mesh scalp = HairDemoHead.Build("Scalp", HairDemoHead.IsScalp, 0.0005f);
        FrelmManager? hair = null;
        Camera? cam = null;
        world.RegisterScene("bench", () =>
        {
            var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam = camGo.AddComponent<Camera>(c => c.FieldOfView = 30f);
            camGo.Transform.Position = new Vector3(0.3f, 0.35f, -0.7f);
            camGo.Transform.LookAt(Vector3.Zero);
            var go = new GameObject("Hair");
            new GameObject("Scalp", go.Transform).AddComponent<MeshFilter>().SharedMesh = scalp;
            byte[] set = HairFrameBench.MediumSet(scalp, Records);
            hair = go.AddComponent<FrelmManager>(m => m.frelmAsset = new RawDataAsset("bench-edit", set));
        });
        world.LoadScene("bench");
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        FrelmManager f = hair!;
        Camera camera = cam!;
        f.EditorStartEditHairs();
        f.brushSize = 0.04f;
        f.brushIntensity = 10f;
        world.Step(1f / 60f);
        Vector3 top = new(0f, 0.09f, -0.02f);
        var ray = new Ray(camera.Transform.Position, top - camera.Transform.Position);
        if (!GamePhysics.Raycast(ray, out RaycastHit hit, 10f))
        {
            Console.Error.WriteLine("hair-edit: the brush ray misses the scalp");
            return 1;
        }
        Vector3 screen = camera.WorldToScreenPoint(hit.Point);
        var pointer = new Vector2(screen.X, screen.Y);

        // The plain copy: the layer's bytes from one buffer into another.
        int elements = Records * hairStruct.Size / 16;
        using var a = new GraphicsBuffer(elements, 16);
        using var b = new GraphicsBuffer(elements, 16);
        using ComputeShader copy = BenchGpu.CopyProgram();
        copy.SetInt("count", elements);
        copy.SetBuffer(0, "Src", a);
        copy.SetBuffer(0, "Dst", b);
        void Copy() => copy.Dispatch(0, (elements + 127) / 128, 1, 1);
        double plain = BenchGpu.Time(device, Copy, runs: 15);
        Console.WriteLine($"  copy of {Records * hairStruct.Size / 1e6:F2} MB: {plain * 1e3:F3} ms");

        // Planting on the full layer, before any removal stroke. A frame of a planting stroke, as the
        // tool manager runs it: the record lands in a new block (compacting left no free slot), then
        // density is applied; and, for comparison, a record that lands in a free slot.
        int full = f.hairBuffer[0].Count;
        f.EditorApplyDensity();
        double frame = BenchGpu.Time(device, () =>
        {
            f.EditHairs(8, ray, pointer, camera, false, true, 1f);
            f.EditorApplyDensity();
        });
        f.EditHairs(8, ray, pointer, camera, false, true, 1f);
        f.EditHairs(8, ray, pointer, camera, false, true, 1f);
        double slot = BenchGpu.Time(device, () => f.EditHairs(8, ray, pointer, camera, false, true, 1f));
        f.EditorApplyDensity();
        Console.WriteLine($"  planting at {full} records: a frame (new block, then density applied) {frame * 1e3:F2} ms " +
                          $"(frame budget 16 ms); a record into a free slot {slot * 1e3:F3} ms");

        double worst = 0;
        foreach (var (label, mode, shift) in Modes)
        {
            // Hand strokes need a press first; every step then is a drag.
            f.EditHairs(mode, camera.ScreenPointToRay(pointer - new Vector2(20f, 0f)), pointer - new Vector2(20f, 0f), camera, true, false, shift);
            var (step, ratio) = Paired(device, () => f.EditHairs(mode, ray, pointer, camera, false, true, shift), Copy, 21);
            worst = Math.Max(worst, ratio);
            Console.WriteLine($"  {label,-20} {step * 1e3,8:F3} ms  {ratio,6:F2} x copy");
        }
        Console.WriteLine($"  worst brush step {worst:F2} x copy (goal: at most 3)");

        f.fixedSizeEditDispatch = true;
        double fixedStep = BenchGpu.Time(device, () => f.EditHairs(1, ray, pointer, camera, false, true, -1f), runs: 5);
        f.fixedSizeEditDispatch = false;
        double sizedStep = BenchGpu.Time(device, () => f.EditHairs(1, ray, pointer, camera, false, true, -1f), runs: 15);
        Console.WriteLine($"  fixed (1024, 1024, 1) dispatch {fixedStep * 1e3:F2} ms against sized ({EditGroups(Records)}, 1, 1) {sizedStep * 1e3:F3} ms: fixed/sized {fixedStep / sizedStep:F1}");

        world.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Median time of <paramref name="work"/> and the median of its ratios to
    /// <paramref name="baseline"/> timed right after it, pair by pair: on a shared machine the
    /// device's speed drifts between runs, much less within a pair.</summary>
    private static (double Seconds, double Ratio) Paired(GraphicsDevice device, Action work, Action baseline, int runs)
    {
        var times = new double[runs];
        var ratios = new double[runs];
        for (int r = 0; r < runs; r++)
        {
            times[r] = BenchGpu.Time(device, work, runs: 1);
            ratios[r] = times[r] / BenchGpu.Time(device, baseline, runs: 1);
        }
        Array.Sort(times);
        Array.Sort(ratios);
        return (times[runs / 2], ratios[runs / 2]);
    }
}
