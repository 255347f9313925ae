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
