using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Fringe.Bench;

/// <summary>
/// Launch to first frame drawn and to first frame the player can act in, as the game itself
/// measures them from its process start (the "start-up:" line it logs with --verbose), headless, a
/// new player's first start (a fresh data folder: the first level opens and the hair quality is
/// measured) and later starts in the same folder. Measured for
/// <c>dotnet run</c> (Release), for the built program (<c>dotnet Fringe.App.dll</c>) and, when given
/// its executable ("startup [runs] [EXE]", EXE from ./publish), for a published build; the median of
/// the launches is printed for each.
/// </summary>
public static partial class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 3;
        string? published = args.FirstOrDefault(a => !int.TryParse(a, out _));
        string repo = RepoRoot();
        var ways = new List<(string Name, string File, string[] Args)>
        {
            ("dotnet run", "dotnet", ["run", "--project", Path.Combine(repo, "src", "Fringe.App"), "-c", "Release", "--no-launch-profile", "--"]),
            ("built program", "dotnet", [Path.Combine(AppContext.BaseDirectory, "Fringe.App.dll")]),
        };
        if (published != null) ways.Add(("published build", Path.GetFullPath(published), []));
        else Console.Error.WriteLine("startup: give a published executable (./publish DIR, unpack, then its fringe) to measure a release build too");
        int failed = 0;
        foreach (var (name, file, pre) in ways)
        {
            // A new player's first start also measures the hair quality the device holds; later starts read it back.
            string data = Directory.CreateTempSubdirectory("fringe-startup-").FullName;
            Console.Error.WriteLine($"startup: {name}, a new player's first start");
            var fresh = Launch(file, pre, data);
            var first = new List<double>();
            var playable = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                Console.Error.WriteLine($"startup: {name}, start {i + 2} of {runs + 1}");
                if (Launch(file, pre, data) is not { } t) { failed++; continue; }
                first.Add(t.First);
                playable.Add(t.Playable);
            }
            try { Directory.Delete(data, true); } catch (IOException) { }
            if (fresh == null || first.Count == 0) { failed++; Console.WriteLine($"{name}: a launch did not reach a playable frame"); continue; }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}: first frame {1:F0} ms, first playable frame {2:F0} ms (median of {3} later starts); a new player's first start: first frame {4:F0} ms, first playable frame {5:F0} ms",
                name, Median(first), Median(playable), first.Count, fresh.Value.First, fresh.Value.Playable));
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>One launch until its start-up line; null when the game ended or stalled before it.</summary>
    private static (double First, double Playable)? Launch(string file, string[] pre, string data)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in pre) psi.ArgumentList.Add(a);
        foreach (string a in new[] { "--headless", "--verbose", "--frames", "3000", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        (double, double)? found = null;
        var done = new TaskCompletionSource();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) { done.TrySetResult(); return; }
            Match m = StartupLine().Match(e.Data);
            if (!m.Success) return;
            found = (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            done.TrySetResult();
        };
        p.BeginErrorReadLine();
        bool ended = done.Task.Wait(TimeSpan.FromMinutes(2));
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (!ended || found == null) Console.Error.WriteLine($"startup: {file} ended or stalled before a playable frame");
        return found;
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fringe.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository (Fringe.sln) is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"start-up: first frame (\d+) ms, first playable frame (\d+) ms")]
    private static partial Regex StartupLine();
}
