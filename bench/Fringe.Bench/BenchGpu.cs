using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;

namespace Fringe.Bench;

/// <summary>The offscreen device for GPU benchmarks, and a wall-clock timer that waits for the GPU.</summary>
internal static class BenchGpu
{
    public static (PlatformHost Host, GraphicsDevice Device) Open(int width = 640, int height = 480)
    {
        Environment.SetEnvironmentVariable("SDL_VIDEO_DRIVER", Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER") ?? "offscreen");
        var host = PlatformHost.Create(new HostOptions { Offscreen = true, Width = width, Height = height });
        return (host, new GraphicsDevice(host));
    }

    /// <summary>Median seconds of <paramref name="runs"/> runs of <paramref name="work"/>, each finished on the GPU.</summary>
    public static double Time(GraphicsDevice device, Action work, int runs = 7)
    {
        work();
        device.Gl.Finish();
        var times = new double[runs];
        for (int r = 0; r < runs; r++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            work();
            device.Gl.Finish();
            times[r] = sw.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    /// <summary>
    /// Standard output of this benchmark program run again with <paramref name="args"/> in a child
    /// process whose llvmpipe has <paramref name="threads"/> threads when given (LP_NUM_THREADS is read when the
    /// device opens, so it takes a process of its own). Throws when the child fails.
    /// </summary>
    public static string RunChild(int? threads, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Run as "dotnet Fringe.Bench.dll", the program's path comes first ("Fringe.Bench" has no
        // extension to take off: the apphost's name is matched whole).
        string exe = Path.GetFileName(Environment.ProcessPath!);
        if (!exe.Equals("Fringe.Bench", StringComparison.OrdinalIgnoreCase) && !exe.Equals("Fringe.Bench.exe", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(BenchGpu).Assembly.Location);
        foreach (string a in args) start.ArgumentList.Add(a);
        if (threads is int n) start.Environment["LP_NUM_THREADS"] = n.ToString();
        // The host picks SDL's offscreen driver itself; the variable Open sets for this process would
        // be a real one in the child, and SDL refuses a hint an environment variable overrides.
        start.Environment.Remove("SDL_VIDEO_DRIVER");
        using var child = System.Diagnostics.Process.Start(start)!;
        var err = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', args)} with {threads} threads failed ({child.ExitCode}): {err.Result}");
        return output;
    }

    /// <summary>The number after <paramref name="word"/> in <paramref name="line"/> ("median 12.3 ms": 12.3).</summary>
    public static double NumberAfter(string line, string word)
    {
        int i = line.IndexOf(word + " ", StringComparison.Ordinal);
        if (i < 0) throw new FormatException($"no '{word}' in: {line}");
        string rest = line[(i + word.Length + 1)..];
        int end = 0;
        while (end < rest.Length && (char.IsDigit(rest[end]) || rest[end] == '.')) end++;
        return double.Parse(rest[..end], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A kernel that copies uvec4 elements: the device's plain memory speed.</summary>
    public static ComputeShader CopyProgram() => ComputeShader.FromSource("bench-copy", """
        #version 430 core
        #pragma kernel Copy
        layout(local_size_x = 128) in;
        layout(std430) buffer Src { uvec4 src[]; };
        layout(std430) buffer Dst { uvec4 dst[]; };
        uniform uint count;
        void main()
        {
            uint i = gl_GlobalInvocationID.x;
            if (i < count) dst[i] = src[i];
        }
        """);
}
