using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;

namespace Fringe.Game.Tests.Hair;

/// <summary>
/// The offscreen device of this test process, made on first use and kept. A test takes the
/// context for its duration; a machine without the device fails the test.
/// </summary>
internal static class HairGpu
{
    public const int Width = 256;
    public const int Height = 256;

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
                Environment.SetEnvironmentVariable("SDL_VIDEO_DRIVER", "offscreen");
                _host = PlatformHost.Create(new HostOptions { Offscreen = true, Width = Width, Height = Height });
                _device = GraphicsDevice.Current is { IsDisposed: false } d ? d : new GraphicsDevice(_host);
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
