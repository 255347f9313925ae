using System.Numerics;
using StbImageSharp;

namespace Fringe.Engine.UI;

/// <summary>
/// A picture: a rectangle of a texture (pixel coordinates, y from the top), an optional nine-slice
/// border (left, bottom, right, top, in pixels) and how many pixels make one layout unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(UITexture texture, UIRect? pixelRect = null, Vector4 border = default, float pixelsPerUnit = 1f, string name = "sprite")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        PixelRect = pixelRect ?? new UIRect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        Name = name;
    }

    public UITexture Texture { get; }
    public UIRect PixelRect { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    /// <summary>Size in layout units.</summary>
    public Vector2 Size => PixelRect.Size / PixelsPerUnit;

    /// <summary>Texture coordinates of the rect's top-left and bottom-right (v runs downwards).</summary>
    public Vector2 UvTopLeft => new(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height);
    public Vector2 UvBottomRight => new(PixelRect.XMax / Texture.Width, PixelRect.YMax / Texture.Height);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Decodes a PNG (or any format StbImage reads) into a sprite of its own.</summary>
    public static Sprite FromImageBytes(byte[] bytes, string name = "image", Vector4 border = default, float pixelsPerUnit = 1f)
    {
        ImageResult img;
        try { img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException($"'{name}' is not a readable image: {e.Message}", e); }
        var pixels = new PixelBuffer(img.Width, img.Height);
        pixels.Blit(img.Data, img.Width, img.Height, 0, 0);
        return new Sprite(pixels, null, border, pixelsPerUnit, name);
    }

    public static Sprite FromFile(string path, Vector4 border = default, float pixelsPerUnit = 1f)
        => FromImageBytes(File.ReadAllBytes(path), Path.GetFileName(path), border, pixelsPerUnit);

    public override string ToString() => Name;
}
