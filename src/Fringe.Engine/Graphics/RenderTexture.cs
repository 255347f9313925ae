/*
 * Builds an offscreen framebuffer around the texture handle it gets from Texture, so cameras can
 * draw into the texture and code can read the result back. The constructor allocates colour
 * storage, attaches it with an optional depth renderbuffer, and marks the object created only
 * after the driver reports the framebuffer complete. The span overload of ReadPixels does the
 * actual readback; the array overload, the Texture2D snapshot and the PNG export all go through
 * it. ReleaseGpu serves normal disposal as well as a failed construction.
 */
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>An RGBA8 colour target with a depth buffer that cameras can render into.</summary>
public sealed class RenderTexture : Texture
{
    private uint _fbo;
    private uint _depth;

    public RenderTexture(int width, int height, int depthBits = 24) : base(GraphicsResourceKind.RenderTexture, width, height)
    {
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), $"Depth bits must be 0, 16, 24 or 32; {depthBits} asked.");
        DepthBits = depthBits;
        var gl = Device.Gl;
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        // The null pointer allocates storage without uploading anything, so the contents are
        // undefined until something is rendered or cleared.
        unsafe { gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null); }
        gl.BindTexture(TextureTarget.Texture2D, 0);
        ApplySampling();
        _fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Handle, 0);
        if (depthBits > 0)
        {
            _depth = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depth);
            var fmt = depthBits switch { 16 => InternalFormat.DepthComponent16, 32 => InternalFormat.DepthComponent32f, _ => InternalFormat.Depth24Stencil8 };
            gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, fmt, (uint)width, (uint)height);
            // Only 24 bits selects a packed depth and stencil format, which needs the combined
            // attachment point; 16 and 32 are depth only and carry no stencil.
            var attach = depthBits == 24 ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment;
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, attach, RenderbufferTarget.Renderbuffer, _depth);
        }
        // The status has to be read while _fbo is still bound, because the next line returns to
        // framebuffer 0.
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status != GLEnum.FramebufferComplete)
        {
            // The caller never receives an object to dispose when the constructor throws, so the
            // GL objects are freed here first.
            ReleaseGpu();
            throw new Platform.PlatformException($"glCheckFramebufferStatus for a {width}x{height} render texture gave {status}.");
        }
        Device.CheckError($"render texture {width}x{height}");
        MarkCreated();
    }

    public int DepthBits { get; }

    internal uint Framebuffer => _fbo;

    /// <summary>Reads the colour pixels back (RGBA8, bottom row first).</summary>
    public void ReadPixels(Span<byte> rgba)
    {
        if (!IsValid) throw new ObjectDisposedException(nameof(RenderTexture));
        var gl = Device.Gl;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _fbo);
        Device.ReadPixels(0, 0, Width, Height, rgba);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
    }

    public byte[] ReadPixels()
    {
        // Four bytes per pixel with no row padding, so 16x8 gives 512 bytes.
        var data = new byte[Width * Height * 4];
        ReadPixels(data);
        return data;
    }

    /// <summary>A new texture holding a snapshot of the current contents.</summary>
    public Texture2D ToTexture2D()
    {
        var t = new Texture2D(Width, Height);
        ReadPixels(t.RawPixels);
        t.Apply();
        return t;
    }

    public void SaveToPng(string path) => ImageCodec.WritePng(path, ReadPixels(), Width, Height);

    protected override void ReleaseGpu()
    {
        var gl = Device.Gl;
        if (_fbo != 0) gl.DeleteFramebuffer(_fbo);
        if (_depth != 0) gl.DeleteRenderbuffer(_depth);
        // Zeroing the names makes a second call skip both deletes; _depth is also 0 when no depth
        // was asked for.
        _fbo = _depth = 0;
        base.ReleaseGpu();
    }
}
