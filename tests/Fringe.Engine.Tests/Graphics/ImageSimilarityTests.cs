using Fringe.Engine.Graphics;
using Xunit;

namespace Fringe.Engine.Tests.Graphics;

public class ImageSimilarityTests
{
    private const int W = 48, H = 40;
    private const double C1 = 6.5025, C2 = 58.5225;

    private static byte[] Image(Func<int, int, int> luma)
    {
        var img = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            byte v = (byte)Math.Clamp(luma(x, y), 0, 255);
            int o = (y * W + x) * 4;
            img[o] = img[o + 1] = img[o + 2] = v;
            img[o + 3] = 255;
        }
        return img;
    }

    private static int Noise(int x, int y, int seed) => (int)((uint)((x * 73856093) ^ (y * 19349663) ^ (seed * 83492791)) * 2654435761u >> 24);

    // Thin bright strands on a dark ground, a strand every 6 pixels.
    private static byte[] Strands(int shift) => Image((x, y) => (x + shift) % 6 == 0 ? 200 : 60);

    [Fact]
    public void An_image_is_wholly_like_itself()
    {
        var a = Image((x, y) => Noise(x, y, 1));
        Assert.Equal(1.0, ImageSimilarity.Ssim(a, a, W, H), 12);
        Assert.Equal(1.0, ImageSimilarity.Ssim(a, a, W, H, 5, 7, 30, 33), 12);
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(100, 120)]
    [InlineData(0, 255)]
    [InlineData(30, 200)]
    public void Flat_images_differ_by_their_brightness_alone(int a, int b)
    {
        // No variance in either: only the brightness term is left, (2ab + C1) / (a² + b² + C1).
        double expected = (2.0 * a * b + C1) / (a * (double)a + b * (double)b + C1);
        Assert.Equal(expected, ImageSimilarity.Ssim(Image((_, _) => a), Image((_, _) => b), W, H), 9);
    }

    [Fact]
    public void Structure_against_flat_of_its_mean_keeps_only_the_constant_of_the_structure_term()
    {
        // Against a flat image the covariance is 0, so the structure term is C2 / (sx² + C2); a
        // checker of 2 x 2 blocks 30 either side of 128 has sx² a little under 30² in every window.
        var pattern = Image((x, y) => ((x / 2 + y / 2) & 1) == 0 ? 98 : 158);
        double s = ImageSimilarity.Ssim(pattern, Image((_, _) => 128), W, H);
        Assert.InRange(s, C2 / (30.0 * 30.0 + C2) * 0.9, C2 / (20.0 * 20.0 + C2));
    }

    [Fact]
    public void Similarity_is_symmetric_and_inverted_structure_is_unlike()
    {
        var a = Image((x, y) => 40 + Noise(x, y, 2) / 2);
        var b = Image((x, y) => 40 + Noise(x, y, 3) / 2);
        Assert.Equal(ImageSimilarity.Ssim(a, b, W, H), ImageSimilarity.Ssim(b, a, W, H), 12);
        var inverted = Image((x, y) => 255 - (40 + Noise(x, y, 2) / 2));
        Assert.True(ImageSimilarity.Ssim(a, inverted, W, H) < 0);
    }

    [Fact]
    public void More_noise_is_less_alike()
    {
        var clean = Image((x, y) => 128 + (int)(60 * Math.Sin(x * 0.3) * Math.Cos(y * 0.2)));
        double last = 1.0;
        foreach (int amount in new[] { 8, 24, 64 })
        {
            var noisy = Image((x, y) => 128 + (int)(60 * Math.Sin(x * 0.3) * Math.Cos(y * 0.2)) + (Noise(x, y, 4) - 128) * amount / 128);
            double s = ImageSimilarity.Ssim(clean, noisy, W, H);
            Assert.True(s < last, $"noise {amount}: {s} not below {last}");
            last = s;
        }
    }

    [Fact]
    public void Strands_out_of_place_count_for_more_than_a_brightness_change_of_as_much()
    {
        // Moving every strand by one pixel changes as many pixels by as much as brightening the
        // ground under them does, but it breaks the structure: what a stepped or dotted strand does.
        var strands = Strands(0);
        double moved = ImageSimilarity.Ssim(strands, Strands(1), W, H);
        var brighter = Image((x, y) => x % 6 == 0 ? 200 : 60 + 140 / 5);
        double lit = ImageSimilarity.Ssim(strands, brighter, W, H);
        Assert.True(moved < 0.5, $"moved strands: {moved}");
        Assert.True(lit > 0.8, $"brighter ground: {lit}");
    }

    [Fact]
    public void Downsampling_takes_the_mean_of_each_block()
    {
        // 4 x 2 pixels of a 2 x 2 box filter: each output pixel the rounded mean of its block.
        byte[] rgba =
        [
            0, 0, 0, 255, 4, 8, 12, 255, 100, 0, 0, 0, 200, 0, 0, 0,
            8, 8, 8, 255, 0, 0, 1, 255, 100, 0, 0, 0, 101, 0, 0, 0,
        ];
        byte[] half = ImageSimilarity.Downsample(rgba, 4, 2, 2);
        Assert.Equal(new byte[] { 3, 4, 5, 255, 125, 0, 0, 0 }, half);
    }
}
