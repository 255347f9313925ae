using System.Runtime.InteropServices;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Silk.NET.OpenGL;
using Shader = Fringe.Engine.Graphics.Shader;

namespace Fringe.Engine.UI;

/// <summary>
/// Draws the frame's user interface over the rendered 3D frame in one pass: one vertex and index
/// upload, then one draw per run of triangles sharing a texture and a clip rectangle. Processor-side
/// pictures (atlas pages, loaded images) become device textures on first use and only changed
/// rows are uploaded again. Buffers grow and are reused, so a steady frame allocates nothing.
/// Without a graphics device it does nothing.
/// </summary>
public sealed class UIRenderer : IWorldService, IDisposable
{
    /// <summary>
    /// Positions arrive in screen pixels with the origin at the bottom left and are mapped to
    /// -1..1: on a screen 1920 wide, x = 0 gives -1, 960 gives 0 and 1920 gives 1. _FlipV turns v
    /// upside down for device textures only; Draw sets it per command.
    /// </summary>
    private const string ShaderText = """
        #version 430 core
        #pragma blend alpha
        #pragma zwrite off
        #pragma ztest always
        #pragma cull off
        uniform vec2 _ScreenSize;
        uniform float _FlipV;
        #ifdef VERTEX
        layout(location = 0) in vec2 a_Position;
        layout(location = 1) in vec2 a_Uv;
        layout(location = 2) in vec4 a_Color;
        out vec2 v_Uv;
        out vec4 v_Color;
        void main()
        {
            gl_Position = vec4(a_Position / _ScreenSize * 2.0 - 1.0, 0.0, 1.0);
            v_Uv = vec2(a_Uv.x, _FlipV > 0.5 ? 1.0 - a_Uv.y : a_Uv.y);
            v_Color = a_Color;
        }
        #endif
        #ifdef FRAGMENT
        in vec2 v_Uv;
        in vec4 v_Color;
        uniform sampler2D _MainTex;
        out vec4 o_Color;
        void main() { o_Color = texture(_MainTex, v_Uv) * v_Color; }
        #endif
        """;

    private World? _world;
    private UISystem? _ui;
    private GraphicsDevice? _device;
    private GraphicsDevice? _failedOn;
    private Shader? _shader;
    private uint _program, _vao, _vbo, _ebo;
    private int _screenLoc, _flipLoc, _texLoc;
    private nuint _vboBytes, _eboBytes;
    private readonly Dictionary<PixelBuffer, Page> _textures = new();
    private readonly List<PixelBuffer> _stale = new();
    private long _sceneFrom;

    // A picture's device texture and the last frame it was drawn in.
    private sealed class Page
    {
        public required Texture2D Texture;
        public long Drawn;
    }

    /// <summary>Draw calls in the last frame's UI pass.</summary>
    public int DrawCalls { get; private set; }

    public void Attach(World world)
    {
        _world = world;
        _ui = world.GetService<UISystem>();
        world.AddPhase(LoopPhase.UI, Render);
        world.ActiveSceneChanged += (_, _) => ReleaseUnused();
    }

    /// <summary>Pictures with a device texture now.</summary>
    public int TextureCount => _textures.Count;

    // Pictures not drawn in the scene that just ended let their textures go (and the picture itself,
    // when nothing else holds it): a level's step pictures and snapshots, every level a new set, would
    // otherwise stay on the device and in memory for the whole run. One drawn again is sent again.
    private void ReleaseUnused()
    {
        // The new scene's frames are the ones after this.
        long next = (_world?.Time.FrameCount ?? 0) + 1;
        foreach (var (pb, page) in _textures)
            if (page.Drawn < _sceneFrom) _stale.Add(pb);
        foreach (PixelBuffer pb in _stale)
        {
            _textures[pb].Texture.Release();
            _textures.Remove(pb);
        }
        _stale.Clear();
        _sceneFrom = next;
    }

    private void Render()
    {
        // Reset before the early returns, so a frame that draws nothing reports zero.
        DrawCalls = 0;
        GraphicsDevice? device = GraphicsDevice.Current;
        // The UI goes over a rendered frame: without the world's renderer there is none to draw on.
        if (device == null || device.IsDisposed || _ui == null || _world == null || !_world.TryGetService(out RenderSystem? _)) return;
        // Layout has to run before the list is built, because the triangles are made from the
        // resulting rects.
        _ui.UpdateLayout();
        UIDrawList list = _ui.BuildDrawList();
        // Commands holds closed runs only, so the list must already be flushed here; indices after
        // the last flush would be uploaded but not drawn. Returning before set-up also means the
        // shader is not compiled until there is something to draw.
        if (list.Commands.Count == 0) return;
        if (device != _device)
        {
            if (device == _failedOn) return;
            try { CreateObjects(device); }
            catch (ShaderCompileException e)
            {
                // Said once; the game keeps running without its UI drawn.
                _failedOn = device;
                // CreateObjects records the device before it compiles, so this must clear it
                // again. Otherwise the next frame would take the device as ready and draw with
                // unfinished objects.
                ReleaseObjects();
                Log.Error("the user-interface pass could not be set up: " + e.Message);
                return;
            }
        }
        Draw(device.Gl, list);
    }

    private unsafe void CreateObjects(GraphicsDevice device)
    {
        // Must come before _device is replaced, since the old objects are deleted through the
        // device that made them.
        ReleaseObjects();
        _device = device;
        GL gl = device.Gl;
        _shader = Shader.FromSource("Fringe/UI", ShaderText);
        _program = _shader.GetProgram(0, shadow: false).Handle;
        _screenLoc = gl.GetUniformLocation(_program, "_ScreenSize");
        _flipLoc = gl.GetUniformLocation(_program, "_FlipV");
        _texLoc = gl.GetUniformLocation(_program, "_MainTex");
        _vao = gl.GenVertexArray();
        _vbo = gl.GenBuffer();
        _ebo = gl.GenBuffer();
        // The vertex array records the attribute layout and the index buffer binding, so it is
        // bound before both. Each attribute pointer also captures the vertex buffer bound at the
        // time of the call.
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
        gl.EnableVertexAttribArray(0);
        // The offsets must match UIVertex and the shader's locations: position in bytes 0-7,
        // texture coordinates in 8-15, colour from 16. The colour is four bytes, normalised so
        // that 255 reads as 1.0.
        gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, UIVertex.SizeInBytes, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, UIVertex.SizeInBytes, (void*)8);
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 4, VertexAttribPointerType.UnsignedByte, true, UIVertex.SizeInBytes, (void*)16);
        gl.BindVertexArray(0);
        device.CheckError("UI pass set-up");
    }

    private unsafe void Draw(GL gl, UIDrawList list)
    {
        int w = Screen.Width, h = Screen.Height;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)w, (uint)h);
        gl.Disable(EnableCap.DepthTest);
        gl.DepthMask(false);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.Blend);
        // Alpha has its own source factor of one, so drawing over an opaque frame leaves it
        // opaque: a source alpha of 0.5 gives 0.5 + 1 * 0.5 = 1, where the colour factors would
        // give 0.75.
        gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        gl.UseProgram(_program);
        gl.Uniform2(_screenLoc, (float)w, (float)h);
        gl.Uniform1(_texLoc, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindVertexArray(_vao);

        ReadOnlySpan<UIVertex> verts = list.Vertices;
        ReadOnlySpan<uint> idx = list.Indices;
        nuint vBytes = (nuint)(verts.Length * UIVertex.SizeInBytes), iBytes = (nuint)(idx.Length * sizeof(uint));
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        // Grows to at least double: a capacity of 1000 bytes becomes 2000 when 1100 are needed,
        // and 5000 when 5000 are. The null data only reserves storage; the call after it fills in
        // the used part.
        if (vBytes > _vboBytes)
        {
            _vboBytes = Math.Max(vBytes, _vboBytes * 2);
            gl.BufferData(BufferTargetARB.ArrayBuffer, _vboBytes, null, BufferUsageARB.StreamDraw);
        }
        fixed (UIVertex* p = verts) gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, vBytes, p);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
        if (iBytes > _eboBytes)
        {
            _eboBytes = Math.Max(iBytes, _eboBytes * 2);
            gl.BufferData(BufferTargetARB.ElementArrayBuffer, _eboBytes, null, BufferUsageARB.StreamDraw);
        }
        fixed (uint* p = idx) gl.BufferSubData(BufferTargetARB.ElementArrayBuffer, 0, iBytes, p);

        bool scissor = false;
        // Matches neither 0 nor 1, so the first command drawn always sets the uniform. In the same
        // way, scissor starts as false and counts on the test being off when the pass begins.
        float flip = -1f;
        IReadOnlyList<UIDrawCommand> cmds = list.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            UIDrawCommand c = cmds[i];
            uint handle;
            float f;
            // Upload may bind a texture of its own, so the bind for drawing has to stay after
            // this. A released device texture, or another kind of texture, skips its command.
            if (c.Texture is PixelBuffer pb) { handle = Upload(pb); f = 0f; }
            else if (c.Texture is DeviceTexture dt && dt.Texture.IsValid) { handle = dt.Texture.Handle; f = 1f; }
            else continue;
            if (f != flip) { gl.Uniform1(_flipLoc, f); flip = f; }
            if (c.Clip is UIRect clip)
            {
                if (!scissor) { gl.Enable(EnableCap.ScissorTest); scissor = true; }
                // Rounds outwards so partly covered edge pixels are kept: a clip from 10.4 to 20.2
                // becomes 10 to 21, 11 pixels wide. Clip rects and the scissor box both start at
                // the bottom left, so y needs no flip.
                int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
                int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
                gl.Scissor(x0, y0, (uint)Math.Max(0, x1 - x0), (uint)Math.Max(0, y1 - y0));
            }
            else if (scissor) { gl.Disable(EnableCap.ScissorTest); scissor = false; }
            gl.BindTexture(TextureTarget.Texture2D, handle);
            // With an index buffer bound, the last argument is a byte offset: a run starting at
            // index 6 begins at byte 24.
            gl.DrawElements(PrimitiveType.Triangles, (uint)c.IndexCount, DrawElementsType.UnsignedInt, (void*)(c.IndexStart * sizeof(uint)));
            DrawCalls++;
        }

        // Sets fixed values for whatever draws next; the state found on entry is not saved. The
        // program and the default framebuffer stay bound.
        if (scissor) gl.Disable(EnableCap.ScissorTest);
        gl.BindVertexArray(0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.Disable(EnableCap.Blend);
        gl.DepthMask(true);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
    }

    /// <summary>The device texture for a picture, with its changed rows sent.</summary>
    private unsafe uint Upload(PixelBuffer pb)
    {
        GL gl = _device!.Gl;
        if (!_textures.TryGetValue(pb, out Page? page) || !page.Texture.IsValid)
        {
            page = new Page { Texture = new Texture2D(pb.Width, pb.Height) { Name = "ui atlas" } };
            _textures[pb] = page;
            pb.MarkDirty(0, pb.Height);
        }
        page.Drawn = _world?.Time.FrameCount ?? 0;
        Texture2D tex = page.Texture;
        (int top, int bottom) = pb.TakeDirtyRows();
        if (bottom > top)
        {
            gl.BindTexture(TextureTarget.Texture2D, tex.Handle);
            fixed (byte* p = pb.Pixels)
                gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, top, (uint)pb.Width, (uint)(bottom - top), PixelFormat.Rgba, PixelType.UnsignedByte,
                    p + top * pb.Width * 4);
        }
        return tex.Handle;
    }

    private void ReleaseObjects()
    {
        if (_device != null && !_device.IsDisposed)
        {
            GL gl = _device.Gl;
            if (_vao != 0) gl.DeleteVertexArray(_vao);
            if (_vbo != 0) gl.DeleteBuffer(_vbo);
            if (_ebo != 0) gl.DeleteBuffer(_ebo);
            foreach (Page p in _textures.Values) p.Texture.Release();
            _shader?.Release();
        }
        _textures.Clear();
        _shader = null;
        _vao = _vbo = _ebo = 0;
        _vboBytes = _eboBytes = 0;
        _device = null;
    }

    public void Dispose() => ReleaseObjects();
}
