using Fringe.Engine.Graphics;

namespace Fringe.Engine.Tests.Graphics;

/// <summary>The process's offscreen device for engine tests (with GL debug output on).</summary>
internal static class TestGpu
{
    public const int Width = 128;
    public const int Height = 128;

    public static OffscreenGpu.Lease Acquire() => OffscreenGpu.Acquire(Width, Height, debugContext: true);
}
