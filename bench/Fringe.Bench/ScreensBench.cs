using System.Diagnostics;

namespace Fringe.Bench;

/// <summary>
/// "[dir] [frames]": every scene of the README drawn at 540x960, 1080x1920 and 1280x720 into one
/// folder (SCENE-WxH.png), so a change to how the game looks can be seen side by side. Each picture
/// is the game itself run headless as a player would start it (a fresh data folder, seed 1), a few
/// at a time; a line per picture gives its file and how long it took.
/// </summary>
public static class ScreensBench
{
    public static readonly string[] Scenes =
    [
        "Shop", "Game", "level-complete", "social-poll", "reward-roulette", "level-preview", "client-preview",
        "client-lineup", "hair-demo", "hair-demo-head", "hair-edit", "hair-studio", "bake-demo", "Showcase",
    ];

    public static readonly string[] Sizes = ["540x960", "1080x1920", "1280x720"];

    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "fringe-screens"));
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : 90;
        Directory.CreateDirectory(dir);
        string app = Path.Combine(AppContext.BaseDirectory, "Fringe.App.dll");
        var jobs = (from scene in Scenes from size in Sizes select (scene, size)).ToArray();
        int failed = 0;
        var lines = new string[jobs.Length];
        Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) }, i =>
        {
            (string scene, string size) = jobs[i];
            string file = Path.Combine(dir, $"{scene}-{size}.png");
            string data = Path.Combine(Path.GetTempPath(), "fringe-screens-" + Guid.NewGuid().ToString("N"));
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (string a in new[] { app, "--scene", scene, "--window", size, "--headless", "--screenshot", file, "--frames", frames.ToString(), "--data-dir", data, "--seed", "1" })
                start.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            try { Directory.Delete(data, true); } catch (IOException) { }
            bool ok = p.ExitCode == 0 && File.Exists(file);
            if (!ok) Interlocked.Increment(ref failed);
            lines[i] = ok ? $"{scene,-16} {size,-10} {file} ({sw.Elapsed.TotalSeconds:F0} s)"
                : $"{scene,-16} {size,-10} FAILED (exit {p.ExitCode}): {errors.Split('\n').LastOrDefault(static l => l.Length > 0)}";
        });
        foreach (string line in lines) Console.WriteLine(line);
        Console.WriteLine($"{jobs.Length - failed} of {jobs.Length} pictures in {dir}");
        return failed == 0 ? 0 : 1;
    }
}
