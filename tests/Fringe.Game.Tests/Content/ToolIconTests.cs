/*
 * Checks ToolIcons.Draw for every Tool value, once for its result and once for its memory use. The
 * block-skipping path must give the same bytes as the plain one, and a 256-pixel picture may
 * allocate little beyond its own pixels.
 */
using Fringe.Engine.UI;
using Fringe.Game.Content;
using Fringe.Game.Tools;
using Xunit;

namespace Fringe.Game.Tests.Content;

public class ToolIconTests
{
    private static byte[] Pixels(Sprite s) => ((PixelBuffer)s.Texture!).Pixels;

    [Theory]
    [InlineData(false, 256)]
    [InlineData(true, 256)]
    [InlineData(false, 100)]   // blocks cut off at the edge
    [InlineData(true, 37)]
    public void Filling_whole_blocks_from_their_middle_draws_every_icon_as_pixel_by_pixel(bool outlined, int size)
    {
        foreach (Tool tool in Enum.GetValues<Tool>())
            Assert.True(Pixels(ToolIcons.Draw(tool, outlined, size, skipBlocks: true)).AsSpan()
                .SequenceEqual(Pixels(ToolIcons.Draw(tool, outlined, size, skipBlocks: false))), $"{tool} outlined {outlined} at {size}");
    }

    [Fact]
    public void The_reward_screens_large_picture_allocates_about_its_pixels()
    {
        foreach (Tool tool in Enum.GetValues<Tool>())
        {
            // The counter covers this thread only, so allocations on other threads would go
            // unnoticed.
            long before = GC.GetAllocatedBytesForCurrentThread();
            ToolIcons.Draw(tool, outlined: false, 256);
            // The pixels alone take 256 * 256 * 4 = 262144 bytes; the limit is one and a half
            // times that, 393216, which leaves no room for a second full-size buffer.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 256 * 256 * 4 * 3 / 2);
        }
    }
}
