using System.Diagnostics;
using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Shop;
using Fringe.Framework.Variables;

namespace Fringe.Bench;

/// <summary>
/// An evening of play on the offscreen device: the game plays itself, the same ten levels with the
/// shop in between, three times round ("[rounds] [levels]" to change either), with the GL error state read
/// after every frame. Each round's figures are taken at the same moment, in an empty scene loaded
/// after the shop's first frames (the shop then loads again), and the run ends on "soak: GPU objects
/// start A end B, managed heap start H1 MB end H2 MB, objects start O1 end O2" (start: after the
/// first round, end: after the last). Idle upgrades start at their top level, so the shop does not
/// grow. "cycle [rounds]" instead loads the shop and the level in turn for 30 frames each, as fast
/// as scene changes go, with a line per load.
/// </summary>
public static class SoakBench
{
    private const string Between = "soak-between";

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "cycle") return Cycle(args.Length > 1 && int.TryParse(args[1], out int c) && c > 0 ? c : 3);
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 3;
        int levels = args.Length > 1 && int.TryParse(args[1], out int l) && l > 0 ? l : 10;
        using var host = PlatformHost.Create(new HostOptions { Offscreen = true, Width = 270, Height = 480 });
        using var device = new GraphicsDevice(host);
        (World world, string dir) = Open();
        GameSession session = world.GetService<GameSession>();
        session.Autoplay = true;
        session.LevelsToFinish = rounds * levels + 1;
        LevelsData.CurrentLevel = 1;
        // Every idle upgrade at its top level from the start: the shop the autoplayer leaves has as
        // many chairs and barbers as the one it found, so what the counts show is what was left behind.
        IdleUpgradesData upgrades = IdleUpgradesData.Instance!;
        foreach (UpgradeType type in new[] { UpgradeType.Assistants, UpgradeType.Stations, UpgradeType.Earnings })
            GlobalVariables.Instance.SetInt(upgrades.Get(type).GetKey(), upgrades.Get(type).upgradesQty);
        RenderSystem rs = world.GetService<RenderSystem>();
        rs.CheckGlErrorsEachFrame = true;

        bool trace = Environment.GetEnvironmentVariable("FRINGE_GPU_TRACE") == "1";
        device.TraceCreation = trace;
        HashSet<GraphicsResource>? seen = null;
        Dictionary<string, int>? names = null;
        bool shopLoaded = false;
        world.ActiveSceneChanged += (_, now) => shopLoaded |= now.Name == GameFlow.Shop;
        world.LoadScene(GameFlow.Shop);
        var figures = new List<Figures>();
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (figures.Count <= rounds && !world.QuitRequested)
        {
            if (shopLoaded && figures.Count == session.FinishedLevels / levels && session.FinishedLevels % levels == 0)
            {
                // The shop's scene has just been built: a few frames so its objects have woken, then a
                // scene with nothing in it for the figures, and the shop again. What the shop holds
                // itself grows with the designs won (a won mirror is four objects more), which is the
                // player's progress; what is left with no scene loaded is what the run piled up.
                for (int i = 0; i < 10; i++) world.Step(1f / 60f);
                world.LoadScene(Between);
                for (int i = 0; i < 2; i++) world.Step(1f / 60f);
                figures.Add(Take(world, device));
                if (trace)
                {
                    seen = NewSince(device, seen, figures.Count - 1);
                    names = ObjectsChangedSince(world, names, figures.Count - 1);
                }
                Console.Error.WriteLine($"soak: round {figures.Count - 1} after {session.FinishedLevels} levels, {sw.Elapsed.TotalMinutes:F1} min: {figures[^1]}");
                // Every round plays the same ten levels: a later round meets no tool (and no editing
                // program) the first did not, so what the counts show is what was left behind.
                LevelsData.CurrentLevel = 1;
                world.LoadScene(GameFlow.Shop);
            }
            shopLoaded = false;
            world.Step(1f / 60f);
            frames++;
        }
        world.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        if (figures.Count <= rounds || rounds < 2)
        {
            Console.Error.WriteLine($"soak: the run ended after {session.FinishedLevels} levels, before its last round (or asked for fewer than two)");
            return 1;
        }
        // Start: the shop after the first round, when every shader, program and cache the levels use
        // has been made once (round 0, before any level, is on standard error with the others).
        Figures a = figures[1], b = figures[^1];
        Console.WriteLine($"renderer: {host.Renderer}; {session.FinishedLevels} levels in {frames} frames, {sw.Elapsed.TotalMinutes:F1} min; frames with a GL error: {rs.FramesWithGlErrors}");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "soak: GPU objects start {0} end {1}, managed heap start {2:F1} MB end {3:F1} MB, objects start {4} end {5}",
            a.Gpu, b.Gpu, a.HeapMb, b.HeapMb, a.Objects, b.Objects));
        return 0;
    }

    // A small view: the figures are counts, not frame times, and the run is long.
    private static (World World, string Dir) Open()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-bench-" + Guid.NewGuid().ToString("N"));
        var world = new World(dir, seed: 1);
        Screen.Width = 270;
        Screen.Height = 480;
        GameScenes.RegisterAll(world);
        world.RegisterScene(Between, () => { });
        GameStart.Boot(world);
        return (world, dir);
    }

    private readonly record struct Figures(int Gpu, string Kinds, double HeapMb, int Objects)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "GPU {0} ({1}), heap {2:F1} MB, objects {3}", Gpu, Kinds, HeapMb, Objects);
    }

    private static Figures Take(World world, GraphicsDevice device)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Figures(device.TotalResourceCount, device.DescribeResources(), GC.GetTotalMemory(true) / (1024.0 * 1024.0), world.ObjectCount);
    }

    /// <summary>With FRINGE_GPU_TRACE=1: what is alive now that was not at the last call, by description
    /// and place made, on standard error.</summary>
    private static HashSet<GraphicsResource> NewSince(GraphicsDevice device, HashSet<GraphicsResource>? seen, int round)
    {
        var live = device.LiveResources();
        if (seen != null)
            foreach (var g in live.Where(l => !seen.Contains(l.Resource)).GroupBy(l => l.Description).OrderByDescending(g => g.Count()))
                Console.Error.WriteLine($"  new after round {round}: {g.Count()} x {g.Key}\n");
        return live.Select(l => l.Resource).ToHashSet();
    }

    /// <summary>With FRINGE_GPU_TRACE=1: objects by root and name whose number changed since the last
    /// call, on standard error (what the world's object count is made of).</summary>
    private static Dictionary<string, int> ObjectsChangedSince(World world, Dictionary<string, int>? before, int round)
    {
        var now = new Dictionary<string, int>(StringComparer.Ordinal);
        void Count(Transform t, string root)
        {
            string key = root + " / " + t.GameObject.Name;
            now[key] = now.GetValueOrDefault(key) + 1;
            foreach (Transform c in t.Children) Count(c, root);
        }
        foreach (Scene scene in world.LoadedScenes.Append(world.PersistentScene))
            foreach (GameObject go in scene.RootObjects) Count(go.Transform, go.Name);
        if (before != null)
            foreach (string key in now.Keys.Union(before.Keys).Order(StringComparer.Ordinal))
            {
                int d = now.GetValueOrDefault(key) - before.GetValueOrDefault(key);
                if (d != 0) Console.Error.WriteLine($"  objects after round {round}: {d:+0;-0} {key}");
            }
        return now;
    }

    /// <summary>The shop and a level in turn, 30 frames each: the figures after every load.</summary>
    private static int Cycle(int rounds)
    {
        using var host = PlatformHost.Create(new HostOptions { Offscreen = true, Width = 270, Height = 480 });
        using var device = new GraphicsDevice(host);
        (World world, string dir) = Open();
        LevelsData.CurrentLevel = 1;
        bool trace = Environment.GetEnvironmentVariable("FRINGE_GPU_TRACE") == "1";
        device.TraceCreation = trace;
        HashSet<GraphicsResource>? seen = null;
        for (int r = 0; r < rounds; r++)
        {
            foreach (string scene in new[] { GameFlow.Shop, GameFlow.Game })
            {
                world.LoadScene(scene);
                for (int i = 0; i < 30; i++) world.Step(1f / 60f);
                Console.WriteLine($"{scene,-5} {Take(world, device)}");
            }
            if (trace) seen = NewSince(device, seen, r);
        }
        world.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
