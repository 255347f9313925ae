using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;

namespace Fringe.Engine.Tests.Graphics;

/// <summary>
/// One offscreen device per test process, made on first use. xunit may run tests on different
/// threads, so a test takes the context for its duration and gives it back at the end.
/// </summary>
internal static class TestGpu
{
    public const int Width = 128;
    public const int Height = 128;

    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static PlatformHost? _host;
    private static GraphicsDevice? _device;

    public static Lease Acquire()
    {
        Gate.Wait();
        try
        {
            if (_device == null)
            {
                _host = PlatformHost.Create(new HostOptions { Offscreen = true, Width = Width, Height = Height, DebugContext = true });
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

    internal sealed class Lease : IDisposable
    {
        private bool _done;

        public Lease(GraphicsDevice device) => Device = device;

        public GraphicsDevice Device { get; }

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
