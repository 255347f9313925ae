/*
 * Allocates a depth texture in one of two forms and attaches it to its own framebuffer, which has
 * no colour output. The constructor does the work in order: storage, sampling state, framebuffer,
 * completeness check, then MarkCreated. The sceneCopy flag picks the format, the filter and the
 * attachment point, and these have to agree with each other. ReleaseGpu deletes the framebuffer
 * first and then lets the base class release its part.
 */
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>A depth-only target sampled with depth comparison (the key light's shadow map).</summary>
public sealed class DepthTexture : Texture
{
    private uint _fbo;

    public DepthTexture(int width, int height) : this(width, height, false) { }

    /// <param name="sceneCopy">A copy of a camera target's depth: depth-stencil like the targets
    /// (so it can be blitted from them), sampled by plain fetches instead of comparisons.</param>
    internal DepthTexture(int width, int height, bool sceneCopy) : base(GraphicsResourceKind.RenderTexture, width, height)
    {
        var gl = Device.Gl;
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        if (sceneCopy)
            unsafe { gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Depth24Stencil8, (uint)width, (uint)height, 0, PixelFormat.DepthStencil, PixelType.UnsignedInt248, null); }
        else
            unsafe { gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.DepthComponent24, (uint)width, (uint)height, 0, PixelFormat.DepthComponent, PixelType.UnsignedInt, null); }
        // Linear filtering on a comparison texture blends the pass/fail results of neighbouring
        // texels, which softens edges. Blending raw depths would instead invent a depth between
        // two surfaces, so the copy uses Nearest.
        var filter = sceneCopy ? GLEnum.Nearest : GLEnum.Linear;
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)filter);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)filter);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToBorder);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToBorder);
        // Lookups outside the texture read depth 1, the far end. With the Lequal comparison a
        // reference of 0.7 passes against 1, so points beyond the map's edge count as unoccluded.
        Span<float> border = [1f, 1f, 1f, 1f];
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureBorderColor, border);
        if (!sceneCopy)
        {
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareMode, (int)GLEnum.CompareRefToTexture);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareFunc, (int)GLEnum.Lequal);
        }
        // A 1x1 map is filled with the largest depth, which normalises to 1.0, so comparisons pass
        // without anything being rendered into it.
        if (width == 1 && height == 1 && !sceneCopy)
        {
            uint far = 0xFFFFFFFF;
            unsafe { gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, 1, 1, PixelFormat.DepthComponent, PixelType.UnsignedInt, &far); }
        }
        gl.BindTexture(TextureTarget.Texture2D, 0);
        _fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, sceneCopy ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment,
            TextureTarget.Texture2D, Handle, 0);
        // There is no colour attachment to draw to or read from. Both settings are stored in the
        // framebuffer, so they must be made while it is bound.
        gl.DrawBuffer(DrawBufferMode.None);
        gl.ReadBuffer(ReadBufferMode.None);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status != GLEnum.FramebufferComplete)
        {
            // The caller never receives an object whose constructor throws, so the GL objects are
            // released here.
            ReleaseGpu();
            throw new Platform.PlatformException($"glCheckFramebufferStatus for a {width}x{height} depth texture gave {status}.");
        }
        Device.CheckError($"depth texture {width}x{height}");
        MarkCreated();
    }

    internal uint Framebuffer => _fbo;

    protected override void ReleaseGpu()
    {
        if (_fbo != 0) Device.Gl.DeleteFramebuffer(_fbo);
        _fbo = 0;
        base.ReleaseGpu();
    }
}
