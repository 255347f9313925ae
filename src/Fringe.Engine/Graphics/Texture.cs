/*
 * Base for 2D textures that owns the GL texture name and keeps the filter and wrap settings in
 * step with it. The constructor only checks the size and generates the name; pixel storage and the
 * first ApplySampling call are left to other code. After that, setting either property sends both
 * settings to GL again.
 */
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>A 2D GL texture. Pixel (0, 0) and texture coordinate (0, 0) are the bottom-left corner.</summary>
public abstract class Texture : GraphicsResource
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Clamp;

    protected Texture(GraphicsResourceKind kind, int width, int height) : base(kind)
    {
        // Both limits are inclusive: 1 and 16384 pass, 0 and 16385 throw. Checking before
        // GenTexture means a refused size leaves no texture name behind.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is outside 1 to 16384.");
        Width = width;
        Height = height;
        Handle = Device.Gl.GenTexture();
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";

    public override string Describe() => $"{Kind} '{Name}' {Width}x{Height}";

    internal uint Handle { get; private set; }

    internal bool HasMipmaps { get; set; }

    public FilterMode FilterMode
    {
        get => _filter;
        set { _filter = value; ApplySampling(); }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrap;
        set { _wrap = value; ApplySampling(); }
    }

    protected void ApplySampling()
    {
        var gl = Device.Gl;
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        // A mipmap filter on a texture lacking its mip levels makes it incomplete in GL, hence the
        // HasMipmaps test. Setting HasMipmaps does not come through here, so set it before
        // sampling is applied.
        var min = _filter switch
        {
            FilterMode.Point => HasMipmaps ? GLEnum.NearestMipmapNearest : GLEnum.Nearest,
            FilterMode.Bilinear => HasMipmaps ? GLEnum.LinearMipmapNearest : GLEnum.Linear,
            _ => HasMipmaps ? GLEnum.LinearMipmapLinear : GLEnum.Linear,
        };
        var mag = _filter == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        var wrap = _wrap switch
        {
            TextureWrapMode.Repeat => GLEnum.Repeat,
            TextureWrapMode.Mirror => GLEnum.MirroredRepeat,
            _ => GLEnum.ClampToEdge,
        };
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)wrap);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)wrap);
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    protected override void ReleaseGpu()
    {
        Device.Gl.DeleteTexture(Handle);
        // Zero is GL's "no texture" name, so the deleted one, which GL may hand out again, is not
        // used by mistake.
        Handle = 0;
    }
}
