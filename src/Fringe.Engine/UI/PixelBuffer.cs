using Fringe.Engine.Mathematics;

namespace Fringe.Engine.UI;

/// <summary>
/// RGBA8 pixels with straight alpha, row 0 at the top (as image files store them). The UI pass
/// uploads the rows that changed since it last looked (<see cref="Version"/>, <see cref="DirtyRows"/>).
/// </summary>
public sealed class PixelBuffer : UITexture
{
    private int _dirtyTop = int.MaxValue, _dirtyBottom = -1;

    public PixelBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"pixel buffer size {width}x{height} is out of range");
        W = width;
        H = height;
        Pixels = new byte[width * height * 4];
        MarkDirty(0, height);
    }

    private readonly int W, H;
    public override int Width => W;
    public override int Height => H;
    public byte[] Pixels { get; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Rows changed since <see cref="TakeDirtyRows"/> was last called (top, bottom exclusive).</summary>
    public (int Top, int Bottom) DirtyRows => (_dirtyTop, _dirtyBottom);

    public void MarkDirty(int top, int bottom)
    {
        _dirtyTop = Math.Max(0, Math.Min(_dirtyTop, top));
        _dirtyBottom = Math.Min(H, Math.Max(_dirtyBottom, bottom));
        Version++;
    }

    /// <summary>Returns the changed rows and forgets them; (0, 0) when nothing changed.</summary>
    public (int Top, int Bottom) TakeDirtyRows()
    {
        if (_dirtyBottom <= _dirtyTop) return (0, 0);
        var r = (_dirtyTop, _dirtyBottom);
        _dirtyTop = int.MaxValue;
        _dirtyBottom = -1;
        return r;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * W + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * W + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
        MarkDirty(y, y + 1);
    }

    /// <summary>Copies <paramref name="src"/> (RGBA8 rows) into this buffer at (x, y).</summary>
    public void Blit(ReadOnlySpan<byte> src, int srcWidth, int srcHeight, int x, int y)
    {
        for (int row = 0; row < srcHeight; row++)
            src.Slice(row * srcWidth * 4, srcWidth * 4).CopyTo(Pixels.AsSpan(((y + row) * W + x) * 4));
        MarkDirty(y, y + srcHeight);
    }

    public void Clear()
    {
        Array.Clear(Pixels);
        MarkDirty(0, H);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
