using System.Diagnostics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;
using Fringe.Framework.Events;
using Fringe.Framework.Variables;
using Fringe.Game.Core;
using Fringe.Game.Scenes;
using Fringe.Game.Shop;

namespace Fringe.Bench;

/// <summary>
/// The shop at its busiest: every idle upgrade at its top level and the game speed held at its
/// maximum, for three minutes of shop time (or the minutes given; 60 is an hour's soak), headless on the offscreen device. Reports the frame time
/// against an empty frame measured in this run, managed bytes per steady frame, live engine objects
/// and GPU resources at the start and the end, and customers served per minute of shop time. Piles
/// are collected once a second, as a player would. With <c>--types</c> it also names the types
/// behind the bytes; with <c>--profile</c> it also runs a second stretch where each part of the
/// frame waits for the device (<c>--overlapped</c>: does not), and prints each part's share with the
/// draws, shadow casters and skinned people of a frame; with <c>--parts</c> it takes parts of the
/// shop away in turn and gives the frame time without each as a share of the frame with it.
/// </summary>
public static class ShopBench
{
    /// <summary>Shop minutes when none are given: long enough for steady figures, well under a minute of wall time.</summary>
    public const float DefaultMinutes = 3f;

    public static int Run(string[] args)
    {
        float minutes = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out float m) && m > 0 ? m : DefaultMinutes;
        using AllocationTypes? types = args.Contains("--types") ? new AllocationTypes() : null;
        using var host = PlatformHost.Create(new HostOptions { Offscreen = true, Width = 540, Height = 960 });
        using var device = new GraphicsDevice(host);
        double empty = EmptyFrame();

        string dir = Path.Combine(Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(dir, seed: 1);
        Screen.Width = 540;
        Screen.Height = 960;
        GameScenes.RegisterAll(world);
        GameStart.Boot(world);
        IdleUpgradesData upgrades = IdleUpgradesData.Instance!;
        foreach (UpgradeType type in new[] { UpgradeType.Assistants, UpgradeType.Stations, UpgradeType.Earnings })
            GlobalVariables.Instance.SetInt(upgrades.Get(type).GetKey(), upgrades.Get(type).upgradesQty);
        world.LoadScene(GameFlow.Shop);
        int served = 0;
        EventDispatcher.Instance.Subscribe(ShopEvents.OnCustomerFinished, _ => served++);
        GameSpeed speed = world.FindAnyObjectByType<GameSpeed>()!;
        speed.normalizationRate = 0f;

        // Warm up: the line fills and the first piles are paid.
        for (int i = 0; i < 600; i++)
        {
            if (i % 60 == 0) CollectPiles(world);
            Frame(world, speed);
        }
        int objectsStart = world.ObjectCount;
        string resourcesStart = device.DescribeResources();
        float shopStart = world.Time.Time;
        int servedStart = served;

        if (types != null) types.Counting = true;
        var sw = new Stopwatch();
        var times = new List<double>();
        long shadowDraws = 0;
        long bytes = 0, churnBytes = 0;
        int counted = 0, churnFrames = 0, quietFrames = 0;
        var wall = Stopwatch.StartNew();
        double nextProgress = 10;
        while (world.Time.Time - shopStart < minutes * 60f)
        {
            if (wall.Elapsed.TotalSeconds >= nextProgress)
            {
                Console.Error.WriteLine($"shop: {(world.Time.Time - shopStart) / 60f:F1} of {minutes:F1} shop minutes after {wall.Elapsed.TotalSeconds:F0} s");
                nextProgress += 10;
            }
            if (counted % 60 == 0) CollectPiles(world);
            int objects = world.ObjectCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Frame(world, speed);
            device.Gl.Finish();
            double took = sw.Elapsed.TotalSeconds;
            // Read before the bench's own list of times grows, which is not the frame's doing.
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(took);
            shadowDraws += world.GetService<RenderSystem>().ShadowDraws;
            bytes += made;
            if (made == 0) quietFrames++;
            if (world.ObjectCount != objects) { churnBytes += made; churnFrames++; }
            counted++;
        }
        if (types != null) types.Counting = false;
        float shopMinutes = (world.Time.Time - shopStart) / 60f;
        times.Sort();
        double median = times[times.Count / 2];
        Console.WriteLine($"renderer: {host.Renderer}");
        Console.WriteLine($"shop time {shopMinutes:F1} min at x{world.Time.TimeScale:F1} in {counted} frames");
        Console.WriteLine($"frame: median {median * 1000:F2} ms, worst {times[^1] * 1000:F2} ms; median / empty frame {median / empty:F2}x");
        Console.WriteLine($"managed bytes per steady frame: {bytes / (double)Math.Max(1, counted):F1}");
        Console.WriteLine($"  frames where objects came or went: {churnFrames}, {churnBytes / (double)Math.Max(1, churnFrames):F0} bytes each; "
            + $"the other frames: {(bytes - churnBytes) / (double)Math.Max(1, counted - churnFrames):F1} bytes each");
        Console.WriteLine($"  frames that allocated nothing: {quietFrames} of {counted} ({quietFrames * 100.0 / Math.Max(1, counted):F1}%)");
        Console.WriteLine($"live objects: {objectsStart} at the start, {world.ObjectCount} at the end");
        Console.WriteLine($"shadow-map draws per frame: {shadowDraws / (double)Math.Max(1, counted):F1} (still casters are copied, not drawn)");
        Console.WriteLine($"GPU resources: {resourcesStart} at the start; {device.DescribeResources()} at the end");
        Console.WriteLine($"customers served per minute of shop time: {(served - servedStart) / Math.Max(1e-3f, shopMinutes):F2}");
        types?.Print(Console.Out);
        if (args.Contains("--profile")) Profile(world, speed, waits: !args.Contains("--overlapped"));
        if (args.Contains("--parts")) Parts(world, speed, device);
        world.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static void Profile(World world, GameSpeed speed, bool waits)
    {
        const int frames = 600;
        FrameTimeline.Reset();
        FrameTimeline.WaitsForDevice = waits;
        FrameTimeline.Enabled = true;
        for (int i = 0; i < frames; i++)
        {
            if (i % 60 == 0) CollectPiles(world);
            Frame(world, speed);
        }
        FrameTimeline.Mark("between frames");
        FrameTimeline.Enabled = false;
        FrameTimeline.WaitsForDevice = true;
        Console.WriteLine(waits ? "each part, waiting for the device after it:" : "the drawing thread's time, parts overlapping the device:");
        foreach (var (name, ms) in FrameTimeline.PerFrame(frames)) Console.WriteLine($"  {name}: {ms:F2} ms");
        FrameTimeline.Reset();
        RenderSystem rs = world.GetService<RenderSystem>();
        int casters = world.FindObjectsByType<Renderer>().Count(r => r.Enabled && r.GameObject.ActiveInHierarchy && r.CastShadows);
        int skinned = world.FindObjectsByType<SkinnedMeshRenderer>().Count(r => r.Enabled && r.GameObject.ActiveInHierarchy);
        Console.WriteLine($"  draw calls per frame: {rs.DrawCalls}; shadow casters: {casters}; skinned renderers: {skinned}; animators: {world.GetService<Fringe.Engine.Animation.AnimationSystem>().Count}");
        static int Triangles(Mesh? m) => m == null ? 0 : Enumerable.Range(0, m.SubMeshCount).Sum(i => m.GetIndexCount(i)) / 3;
        var live = world.FindObjectsByType<MeshRenderer>().Where(r => r.Enabled && r.GameObject.ActiveInHierarchy).ToList();
        int still = live.Sum(r => Triangles(r.GetComponent<MeshFilter>()?.SharedMesh));
        var people = world.FindObjectsByType<SkinnedMeshRenderer>().Where(r => r.Enabled && r.GameObject.ActiveInHierarchy).ToList();
        foreach (var g in live.GroupBy(r => r.GetComponent<MeshFilter>()?.SharedMesh).OrderByDescending(g => Triangles(g.Key) * g.Count()).Take(8))
            Console.WriteLine($"    {g.Key?.Name}: {Triangles(g.Key)} x{g.Count()}{(g.First().CastShadows ? ", casts" : "")}");
        Console.WriteLine($"  triangles: {still} in {live.Count} meshes, {people.Sum(r => Triangles(r.SharedMesh))} in {people.Count} skinned ({people.Sum(r => r.SharedMesh?.VertexCount ?? 0)} vertices skinned)");
    }

    /// <summary>
    /// What each part of the shop costs its frame: each is taken away and put back in turn, in short
    /// blocks one after the other, and the frame time without it is given as a share of the frame with
    /// it (the median over the pairs), so a machine busy with other work shifts both alike.
    /// </summary>
    private static void Parts(World world, GameSpeed speed, GraphicsDevice device)
    {
        Light light = world.FindAnyObjectByType<Light>()!;
        GameObject ui = world.Find("Shop UI")!;
        var people = world.FindObjectsByType<SkinnedMeshRenderer>();
        MeshRenderer[] statics = world.FindObjectsByType<MeshRenderer>();
        Action Toggle(Func<Renderer, bool> which, bool enabled) => () =>
        {
            foreach (Renderer r in world.FindObjectsByType<SkinnedMeshRenderer>().Cast<Renderer>().Concat(statics))
                if (which(r)) r.Enabled = enabled;
        };
        Func<Renderer, bool> Named(string n) => r => (r is MeshRenderer m ? m.GetComponent<MeshFilter>()?.SharedMesh?.Name : null)?.Contains(n, StringComparison.OrdinalIgnoreCase) == true;
        var variants = new (string Name, Action On, Action Off)[]
        {
            ("no people", Toggle(r => r is SkinnedMeshRenderer, false), Toggle(r => r is SkinnedMeshRenderer, true)),
            ("no chairs", Toggle(Named("chair"), false), Toggle(Named("chair"), true)),
            ("no mirrors", Toggle(Named("mirror"), false), Toggle(Named("mirror"), true)),
            ("no shadow map", () => light.Shadows = false, () => light.Shadows = true),
            ("shadow 512", () => light.ShadowResolution = 512, () => light.ShadowResolution = 1024),
            ("no UI", () => ui.SetActive(false), () => ui.SetActive(true)),
            ("no street", Toggle(Named("street"), false), Toggle(Named("street"), true)),
            ("no world under the UI", () => world.FindAnyObjectByType<Camera>()!.Enabled = false, () => world.FindAnyObjectByType<Camera>()!.Enabled = true),
            ("no floor or walls", Toggle(r => Named("floor")(r) || Named("wall")(r), false), Toggle(r => Named("floor")(r) || Named("wall")(r), true)),
        };
        var sw = new Stopwatch();
        foreach (var v in variants)
        {
            var ratios = new List<double>();
            var offs = new List<double>();
            for (int pair = 0; pair < 16; pair++)
            {
                double Block(bool on)
                {
                    if (on) v.On(); else v.Off();
                    var t = new List<double>();
                    for (int i = 0; i < 24; i++)
                    {
                        sw.Restart();
                        Frame(world, speed);
                        device.Gl.Finish();
                        if (i >= 4) t.Add(sw.Elapsed.TotalMilliseconds);
                    }
                    t.Sort();
                    return t[t.Count / 2];
                }
                CollectPiles(world);
                double off = Block(false), on = Block(true);
                ratios.Add(on / off);
                offs.Add(off);
            }
            v.Off();
            ratios.Sort();
            offs.Sort();
            Console.WriteLine($"  {v.Name}: x{ratios[ratios.Count / 2]:F3} of the frame (median {offs[offs.Count / 2]:F2} ms with it)");
        }
    }

    // A player taps the piles now and then; left alone they pile up, as the shop intends. Done between
    // the timed frames, so the search for piles is not counted.
    private static void CollectPiles(World world)
    {
        foreach (CashSpawner pile in world.FindObjectsByType<CashSpawner>())
            if (pile.CanPickup) pile.Pickup();
    }

    private static void Frame(World world, GameSpeed speed)
    {
        world.Time.TimeScale = speed.maxTimeScale;
        world.Step(1f / 60f);
    }

    private static double EmptyFrame()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(dir);
        world.RegisterScene("empty", () => new GameObject("Camera").AddComponent<Camera>());
        world.LoadScene("empty");
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        GraphicsDevice.Current!.Gl.Finish();
        double t = sw.Elapsed.TotalSeconds / 300;
        world.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return t;
    }
}
