using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;

namespace Fringe.Game.Tests.Content;

/// <summary>
/// The offscreen device for content tests: the process's current device when another helper made
/// one (one GL context per process), else a new offscreen host. A machine without the device fails
/// the test.
/// </summary>
internal static class ContentGpu
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static GraphicsDevice? _device;

    public static Lease Acquire()
    {
        Gate.Wait();
        try
        {
            if (_device == null || _device.IsDisposed)
            {
                if (GraphicsDevice.Current is { IsDisposed: false } current) _device = current;
                else
                {
                    Environment.SetEnvironmentVariable("SDL_VIDEO_DRIVER", "offscreen");
                    _device = new GraphicsDevice(PlatformHost.Create(new HostOptions { Offscreen = true, Width = 256, Height = 256 }));
                }
            }
            _device.Host.MakeCurrent();
            return new Lease(_device);
        }
        catch
        {
            Gate.Release();
            throw;
        }
    }

    internal sealed class Lease(GraphicsDevice device) : IDisposable
    {
        private bool _done;

        public GraphicsDevice Device { get; } = device;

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
