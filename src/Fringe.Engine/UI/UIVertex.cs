using System.Numerics;
using System.Runtime.InteropServices;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.UI;

/// <summary>One corner of a UI triangle: screen pixels, texture coordinate, packed RGBA8 colour (20 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public uint Color;

    public UIVertex(Vector2 position, Vector2 uv, uint color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }

    public const int SizeInBytes = 20;

    /// <summary>Packs a colour as little-endian RGBA8.</summary>
    public static uint Pack(Color c)
        => PixelBuffer.ToByte(c.R) | (uint)PixelBuffer.ToByte(c.G) << 8 | (uint)PixelBuffer.ToByte(c.B) << 16 | (uint)PixelBuffer.ToByte(c.A) << 24;
}
