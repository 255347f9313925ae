using Fringe.Engine.Graphics;

namespace Fringe.App.Tests;

/// <summary>The process's offscreen device for app tests, at a quarter of the default window.</summary>
internal static class AppGpu
{
    public static OffscreenGpu.Lease Acquire() => OffscreenGpu.Acquire(270, 480);
}
