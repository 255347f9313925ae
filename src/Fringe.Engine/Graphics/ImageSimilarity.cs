namespace Fringe.Engine.Graphics;

/// <summary>
/// Structural similarity (SSIM) of two RGBA images of one size, on their luma (0..255): per pixel,
/// from the means, variances and covariance of both images under an 11 x 11 Gaussian window of
/// deviation 1.5, (2 mx my + C1)(2 sxy + C2) / ((mx² + my² + C1)(sx² + sy² + C2)) with
/// C1 = (0.01 x 255)² and C2 = (0.03 x 255)²; the result is the mean over a rectangle. 1 means the
/// same picture; structure (edges, strands) counts more than a small shift of brightness.
/// </summary>
public static class ImageSimilarity
{
    private const double C1 = 0.01 * 255 * 0.01 * 255, C2 = 0.03 * 255 * 0.03 * 255;
    private const int Radius = 5;
    private static readonly double[] Kernel = Gaussian(Radius, 1.5);

    /// <summary>Mean SSIM of <paramref name="a"/> and <paramref name="b"/> (RGBA, <paramref name="width"/> x
    /// <paramref name="height"/>, rows in any order as long as both agree) over pixels x0..x1, y0..y1
    /// (exclusive); windows reaching past the rectangle take its edge pixels.</summary>
    public static double Ssim(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int width, int height, int x0, int y0, int x1, int y1)
    {
        if (a.Length < width * height * 4 || b.Length < width * height * 4) throw new ArgumentException("images smaller than their size");
        x0 = Math.Clamp(x0, 0, width); x1 = Math.Clamp(x1, x0, width);
        y0 = Math.Clamp(y0, 0, height); y1 = Math.Clamp(y1, y0, height);
        int w = x1 - x0, h = y1 - y0;
        if (w == 0 || h == 0) throw new ArgumentException("empty rectangle");
        var x = Luma(a, width, x0, y0, w, h);
        var y = Luma(b, width, x0, y0, w, h);
        var xx = new double[w * h];
        var yy = new double[w * h];
        var xy = new double[w * h];
        for (int i = 0; i < xx.Length; i++) { xx[i] = x[i] * x[i]; yy[i] = y[i] * y[i]; xy[i] = x[i] * y[i]; }
        var mx = Blur(x, w, h);
        var my = Blur(y, w, h);
        var sxx = Blur(xx, w, h);
        var syy = Blur(yy, w, h);
        var sxy = Blur(xy, w, h);
        double sum = 0;
        for (int i = 0; i < mx.Length; i++)
        {
            double ux = mx[i], uy = my[i];
            double vx = Math.Max(sxx[i] - ux * ux, 0), vy = Math.Max(syy[i] - uy * uy, 0), cxy = sxy[i] - ux * uy;
            sum += (2 * ux * uy + C1) * (2 * cxy + C2) / ((ux * ux + uy * uy + C1) * (vx + vy + C2));
        }
        return sum / mx.Length;
    }

    /// <summary>Mean SSIM over the whole of two images.</summary>
    public static double Ssim(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int width, int height)
        => Ssim(a, b, width, height, 0, 0, width, height);

    /// <summary>An RGBA image <paramref name="factor"/> times smaller on each axis, each pixel the mean of
    /// the factor x factor block it stands for (a box filter: how a supersampled reference is brought down).</summary>
    public static byte[] Downsample(ReadOnlySpan<byte> rgba, int width, int height, int factor)
    {
        int w = width / factor, h = height / factor;
        var o = new byte[w * h * 4];
        int n = factor * factor;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        for (int c = 0; c < 4; c++)
        {
            int s = 0;
            for (int j = 0; j < factor; j++)
            for (int i = 0; i < factor; i++)
                s += rgba[((y * factor + j) * width + x * factor + i) * 4 + c];
            o[(y * w + x) * 4 + c] = (byte)((s + n / 2) / n);
        }
        return o;
    }

    private static double[] Luma(ReadOnlySpan<byte> rgba, int width, int x0, int y0, int w, int h)
    {
        var l = new double[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int o = ((y0 + y) * width + x0 + x) * 4;
            l[y * w + x] = 0.299 * rgba[o] + 0.587 * rgba[o + 1] + 0.114 * rgba[o + 2];
        }
        return l;
    }

    // Separable Gaussian blur, edges clamped.
    private static double[] Blur(double[] v, int w, int h)
    {
        var t = new double[v.Length];
        var o = new double[v.Length];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            double s = 0;
            for (int k = -Radius; k <= Radius; k++) s += Kernel[k + Radius] * v[y * w + Math.Clamp(x + k, 0, w - 1)];
            t[y * w + x] = s;
        }
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            double s = 0;
            for (int k = -Radius; k <= Radius; k++) s += Kernel[k + Radius] * t[Math.Clamp(y + k, 0, h - 1) * w + x];
            o[y * w + x] = s;
        }
        return o;
    }

    private static double[] Gaussian(int radius, double sigma)
    {
        var k = new double[radius * 2 + 1];
        double sum = 0;
        for (int i = -radius; i <= radius; i++) sum += k[i + radius] = Math.Exp(-i * i / (2 * sigma * sigma));
        for (int i = 0; i < k.Length; i++) k[i] /= sum;
        return k;
    }
}
