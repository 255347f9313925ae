using Fringe.Engine.Graphics;

namespace Fringe.Engine.UI;

/// <summary>A texture that already lives on the graphics device (a render texture, a face snapshot) shown by the UI.</summary>
public sealed class DeviceTexture : UITexture
{
    public DeviceTexture(Texture texture) => Texture = texture ?? throw new ArgumentNullException(nameof(texture));

    public Texture Texture { get; }
    public override int Width => Texture.Width;
    public override int Height => Texture.Height;

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite SpriteOf(Texture texture, string? name = null)
        => new(new DeviceTexture(texture), null, default, 1f, name ?? (texture.Name.Length > 0 ? texture.Name : "texture"));
}
