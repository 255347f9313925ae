using Fringe.Engine.Graphics;

namespace Fringe.Game.Tests.Hair;

/// <summary>The process's offscreen device for game tests.</summary>
internal static class HairGpu
{
    public const int Width = 256;
    public const int Height = 256;

    public static OffscreenGpu.Lease Acquire() => OffscreenGpu.Acquire(Width, Height);
}
