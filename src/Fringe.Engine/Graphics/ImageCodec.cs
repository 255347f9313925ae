using Fringe.Engine.Core;
using StbImageSharp;
using StbImageWriteSharp;

namespace Fringe.Engine.Graphics;

/// <summary>PNG in and out. Pixel rows are bottom row first, matching GL.</summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG (or any format stb reads) into RGBA8, bottom row first.</summary>
    public static byte[] DecodeRgba(byte[] fileBytes, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(fileBytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"The image could not be decoded: {e.Message}", e);
        }
        if (img == null || img.Data == null) throw new InvalidDataException("The image could not be decoded.");
        width = img.Width;
        height = img.Height;
        var data = img.Data;
        FlipRows(data, width, height);
        return data;
    }

    /// <summary>Encodes RGBA8 pixels (bottom row first) as PNG.</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"EncodePng needs {width * height * 4} bytes.", nameof(rgba));
        var topFirst = rgba[..(width * height * 4)].ToArray();
        FlipRows(topFirst, width, height);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(topFirst, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Writes a PNG atomically (temporary file, then rename) so a crash leaves no half file.
    /// Failures throw <see cref="IOException"/> naming <paramref name="path"/> and leave nothing behind.</summary>
    public static void WritePng(string path, ReadOnlySpan<byte> rgba, int width, int height)
        => AtomicFile.WriteAllBytes(path, EncodePng(rgba, width, height));

    internal static void FlipRows(byte[] data, int width, int height)
    {
        int row = width * 4;
        var tmp = new byte[row];
        for (int y = 0; y < height / 2; y++)
        {
            var a = data.AsSpan(y * row, row);
            var b = data.AsSpan((height - 1 - y) * row, row);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }
}
