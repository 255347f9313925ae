/*
 * Keeps an image as a byte array in memory and as an OpenGL texture. Construction allocates both
 * and uploads the zeroed array; the factory methods then fill the array and upload again. Pixel
 * writes and reads touch only the array, so a change reaches the graphics texture at the next
 * Apply. The OpenGL calls go through the shared Device.
 */
using Fringe.Engine.Mathematics;
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>An RGBA8 texture with a processor-side copy of its pixels (bottom row first).</summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] _pixels;

    public Texture2D(int width, int height, bool mipmaps = false) : base(GraphicsResourceKind.Texture, width, height)
    {
        _pixels = new byte[width * height * 4];
        HasMipmaps = mipmaps;
        var gl = Device.Gl;
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        // The null pointer reserves storage without filling it; the contents are undefined until
        // Apply uploads the array.
        unsafe { gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null); }
        gl.BindTexture(TextureTarget.Texture2D, 0);
        ApplySampling();
        Device.CheckError($"glTexImage2D({width}x{height})");
        MarkCreated();
        Apply();
    }

    /// <summary>Decodes a PNG file's bytes into a new texture.</summary>
    public static Texture2D FromPng(byte[] fileBytes, bool mipmaps = true)
    {
        var rgba = ImageCodec.DecodeRgba(fileBytes, out int w, out int h);
        var t = new Texture2D(w, h, mipmaps);
        t.SetPixels32(rgba);
        t.Apply();
        return t;
    }

    public static Texture2D FromFile(string path, bool mipmaps = true)
    {
        byte[] bytes;
        try
        {
            bytes = Core.RegularFile.ReadAllBytes(path, Core.ResourceLoader.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Any read failure, including denied access, surfaces as FileNotFoundException, with
            // the real cause kept as the inner exception.
            throw new FileNotFoundException($"Cannot read image '{path}': {e.Message}", path, e);
        }
        try
        {
            var t = FromPng(bytes, mipmaps);
            t.Name = Path.GetFileNameWithoutExtension(path);
            return t;
        }
        catch (InvalidDataException e)
        {
            // The decoder sees only bytes, so the path is added here. Other exception types pass
            // through unchanged.
            throw new InvalidDataException($"Image '{path}': {e.Message}", e);
        }
    }

    /// <summary>One colour everywhere.</summary>
    public static Texture2D Solid(Color c, int size = 1)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    /// <summary>The processor-side RGBA8 pixels; call <see cref="Apply"/> after changing them.</summary>
    public Span<byte> RawPixels => _pixels;

    public void SetPixels32(ReadOnlySpan<byte> rgba)
    {
        // The length must match exactly: a 2x2 texture takes 16 bytes.
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"Texture {Width}x{Height} takes {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Texture {Width}x{Height} takes {Width * Height} colours, got {colors.Length}.", nameof(colors));
        for (int i = 0; i < colors.Length; i++) Store(i * 4, colors[i]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        // Points outside are ignored. The cast turns -1 into 4294967295, so one comparison per
        // axis also rejects negatives.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Store((y * Width + x) * 4, c);
    }

    public Color GetPixel(int x, int y)
    {
        // Unlike SetPixel, coordinates outside are pulled to the nearest edge: x = -3 reads column
        // 0.
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        // Four bytes per pixel, row by row: at width 4, pixel (1, 2) starts at (2 * 4 + 1) * 4 =
        // 36.
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Uploads the processor-side pixels (and rebuilds mipmaps).</summary>
    public unsafe void Apply()
    {
        var gl = Device.Gl;
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        // Pinning stops the garbage collector from moving the array while OpenGL reads it.
        fixed (byte* p = _pixels)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        // Smaller levels are computed from level 0, so this must follow the upload while the
        // texture is still bound.
        if (HasMipmaps) gl.GenerateMipmap(TextureTarget.Texture2D);
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    public byte[] EncodeToPng() => ImageCodec.EncodePng(_pixels, Width, Height);

    private void Store(int i, Color c)
    {
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        _pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>
    /// Clamping stops the byte cast from wrapping: 1.2 gives 306, stored as 255 rather than 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
