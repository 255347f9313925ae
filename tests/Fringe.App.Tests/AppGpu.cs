using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;

namespace Fringe.App.Tests;

/// <summary>One offscreen host and device for this test process; a test holds it while it runs.</summary>
internal static class AppGpu
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static PlatformHost? _host;

    public static Lease Acquire()
    {
        Gate.Wait();
        try
        {
            if (_host == null)
            {
                _host = PlatformHost.Create(new HostOptions { Offscreen = true, Width = 270, Height = 480 });
                _ = new GraphicsDevice(_host);
            }
            _host.MakeCurrent();
            return new Lease(_host);
        }
        catch
        {
            Gate.Release();
            throw;
        }
    }

    internal sealed class Lease(PlatformHost host) : IDisposable
    {
        private bool _done;

        public PlatformHost Host { get; } = host;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Host.ReleaseCurrent();
            Gate.Release();
        }
    }
}
