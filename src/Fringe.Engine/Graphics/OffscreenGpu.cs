using Fringe.Engine.Platform;

namespace Fringe.Engine.Graphics;

/// <summary>
/// The one offscreen device of a process (tests and tools), made on first use and kept. Callers may
/// run on different threads, so each takes the context for its duration and gives it back with the
/// lease. A machine without the device makes <see cref="Acquire"/> throw: nothing skips silently.
/// </summary>
public static class OffscreenGpu
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static PlatformHost? _host;
    private static GraphicsDevice? _device;

    /// <summary>Takes the device; the first call opens it with the given drawable size.</summary>
    public static Lease Acquire(int width = 256, int height = 256, bool debugContext = false)
    {
        Gate.Wait();
        try
        {
            if (_device == null)
            {
                _host = PlatformHost.Create(new HostOptions { Offscreen = true, Width = width, Height = height, DebugContext = debugContext });
                _device = new GraphicsDevice(_host);
            }
            _host!.MakeCurrent();
            return new Lease(_device);
        }
        catch
        {
            Gate.Release();
            throw;
        }
    }

    public sealed class Lease : IDisposable
    {
        private bool _done;

        internal Lease(GraphicsDevice device) => Device = device;

        public GraphicsDevice Device { get; }
        public PlatformHost Host => Device.Host;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Shader.ResetGlobals();
            Device.Host.ReleaseCurrent();
            Gate.Release();
        }
    }
}
