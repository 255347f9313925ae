using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Platform;
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>
/// The world's renderer. Before rendering it skins the skinned meshes that need it; then it draws
/// the key light's shadow map and every camera (in depth order): opaque draws front to back, then
/// blended ones back to front. At present it writes a requested screenshot and swaps the window.
/// Without a graphics device (logic-only tests) it keeps its lists and draws nothing.
/// </summary>
public sealed class RenderSystem : IWorldService, IDisposable
{
    private static readonly int ObjectToWorldId = Shader.PropertyToID("_ObjectToWorld");
    private static readonly int WorldToObjectId = Shader.PropertyToID("_WorldToObject");
    private static readonly int MatrixVId = Shader.PropertyToID("_MatrixV");
    private static readonly int MatrixPId = Shader.PropertyToID("_MatrixP");
    private static readonly int MatrixVPId = Shader.PropertyToID("_MatrixVP");
    private static readonly int CameraPosId = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int ScreenParamsId = Shader.PropertyToID("_ScreenParams");
    private static readonly int TimeId = Shader.PropertyToID("_Time");
    private static readonly int LightDirectionId = Shader.PropertyToID("_LightDirection");
    private static readonly int LightColorId = Shader.PropertyToID("_LightColor");
    private static readonly int AmbientId = Shader.PropertyToID("_AmbientColor");
    private static readonly int ShadowMatrixId = Shader.PropertyToID("_ShadowMatrix");
    private static readonly int ShadowParamsId = Shader.PropertyToID("_ShadowParams");
    private static readonly int ShadowMapId = Shader.PropertyToID("_ShadowMap");
    private static readonly int ReceiveShadowsId = Shader.PropertyToID("_ReceiveShadows");

    private World? _world;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<SkinnedMeshRenderer> _skinned = new();
    private readonly List<Light> _lights = new();
    private readonly List<DrawItem> _immediate = new();
    private readonly List<DrawItem> _frameItems = new();
    private readonly List<DrawItem> _cameraItems = new();
    private readonly PropertySheet _drawSheet = new();
    private readonly PropertySheet _cameraSheet = new();
    private readonly HashSet<(Material, string)> _warned = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private DepthTexture? _shadowMap;
    private DepthTexture? _sceneDepth;
    private CameraPassContext? _passContext;
    // The camera being drawn: its target and viewport, for passes.
    private uint _targetFbo;
    private int _vx, _vy, _vw, _vh;
    private bool _targetDepthCopyable;
    private bool _depthCaptured;
    private bool _frameCollected;
    private bool _shadowsReady;
    private Matrix4x4 _shadowMatrix;
    private string? _screenshotPath;

    public RenderSystem()
    {
        AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        PresentToWindow = true;
    }

    /// <summary>Ambient light added to every lit surface.</summary>
    public Color AmbientLight;

    /// <summary>Swap the window's buffers at the end of each frame (the host turns it off offscreen).</summary>
    public bool PresentToWindow;

    /// <summary>Reads the GL error state after every frame; an error found is logged with the frame
    /// and counted (<see cref="FramesWithGlErrors"/>). Costs a driver round trip a frame: for checked
    /// runs (--verbose) and tests.</summary>
    public bool CheckGlErrorsEachFrame;

    /// <summary>Frames after which the GL error state held an error.</summary>
    public int FramesWithGlErrors { get; private set; }

    /// <summary>Frames drawn since the world started, for tests and tools.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Draw calls issued in the last frame (shadow pass included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// On a device that bins draws and rasterises them only when flushed (<see cref="GraphicsDevice.RasterisesOnFlush"/>),
    /// the draws are flushed each time about this many triangles have been queued, so its raster threads
    /// start on them while later draws are still being set up; 0 never flushes early. Elsewhere unused.
    /// </summary>
    public int FlushTriangles = 8000;

    /// <summary>Early flushes (see <see cref="FlushTriangles"/>) in the last frame.</summary>
    public int EarlyFlushes { get; private set; }

    // Triangles queued since the last early flush.
    private long _queuedTriangles;

    /// <summary>Path of the last screenshot written, or null.</summary>
    public string? LastScreenshotPath { get; private set; }

    public IReadOnlyList<Camera> Cameras => _cameras;

    public void Attach(World world)
    {
        _world = world;
        world.AddPhase(LoopPhase.PreRender, PreRender);
        world.AddPhase(LoopPhase.Render, Render);
        world.AddPhase(LoopPhase.Present, Present);
    }

    private static GraphicsDevice? Device => GraphicsDevice.Current is { IsDisposed: false } d ? d : null;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (c.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    public Light? KeyLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>Writes the next presented frame to <paramref name="path"/> as PNG; other names are refused.</summary>
    public void RequestScreenshot(string path)
    {
        if (!Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"The screenshot '{path}' is not written: screenshots are PNG images, so the name must end in .png");
            return;
        }
        _screenshotPath = path;
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddLight(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void RemoveLight(Light l) => _lights.Remove(l);

    internal void AddRenderer(Renderer r)
    {
        if (_renderers.Contains(r)) return;
        _renderers.Add(r);
        if (r is SkinnedMeshRenderer s) _skinned.Add(s);
    }

    internal void RemoveRenderer(Renderer r)
    {
        _renderers.Remove(r);
        if (r is SkinnedMeshRenderer s) _skinned.Remove(s);
    }

    internal void QueueImmediate(ref DrawItem item) => _immediate.Add(item);

    // ---------------------------------------------------------------- frame phases

    private void PreRender()
    {
        var device = Device;
        if (device == null) return;
        var (w, h) = device.Host.PixelSize;
        Screen.Width = w;
        Screen.Height = h;
        _frameCollected = false;
        _shadowsReady = false;
        // A caster out of view but within the shadow map's reach lays its shadow in view: it is
        // skinned as well, or the map would show it where it was last skinned.
        var light = KeyLight;
        float reach = light is { Shadows: true } ? light.ShadowDistance : -1f;
        Vector3 focus = MainCamera?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < _skinned.Count; i++)
        {
            var s = _skinned[i];
            if (s.UpdateWhenOffscreen || IsVisibleToAnyCamera(s.Bounds) || (s.CastShadows && InReach(s.Bounds, focus, reach))) s.UpdateSkin();
        }
    }

    private bool _inRenderPhase;
    private Camera? _currentCamera;

    private void Render()
    {
        var device = Device;
        if (device == null) return;
        _inRenderPhase = true;
        try { RenderCameras(); }
        finally { _inRenderPhase = false; }
        FramesRendered++;
    }

    private void RenderCameras()
    {
        SortCameras();
        DrawCalls = 0;
        EarlyFlushes = 0;
        _queuedTriangles = 0;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.RenderEveryFrame) RenderCamera(c);
        }
    }

    private void Present()
    {
        var device = Device;
        _immediate.Clear();
        _frameItems.Clear();
        _frameCollected = false;
        if (device == null) return;
        if (_screenshotPath != null)
        {
            string path = _screenshotPath;
            _screenshotPath = null;
            try
            {
                var (w, h) = device.Host.PixelSize;
                var pixels = new byte[w * h * 4];
                device.Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
                device.ReadPixels(0, 0, w, h, pixels);
                ImageCodec.WritePng(path, pixels, w, h);
                LastScreenshotPath = Path.GetFullPath(path);
                Log.Info("Screenshot written to " + LastScreenshotPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformException)
            {
                Log.Error($"The screenshot could not be written to '{path}': {e.Message}");
            }
        }
        if (PresentToWindow && !device.Host.IsOffscreen) device.Host.SwapBuffers();
        if (CheckGlErrorsEachFrame && device.TakeError() is { } error)
        {
            FramesWithGlErrors++;
            Log.Error($"GL: {error} after frame {_world?.Time.FrameCount}; a call of that frame was refused by the driver");
        }
    }

    // ---------------------------------------------------------------- cameras

    private void SortCameras()
    {
        // Insertion sort: stable and allocation-free for a handful of cameras.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    /// <summary>Draws one camera now: the scene's renderers and this frame's immediate draws.</summary>
    internal void RenderCamera(Camera camera)
    {
        var device = Device;
        if (device == null) return;
        var gl = device.Gl;
        if (!_inRenderPhase)
        {
            // On demand: draw the scene as it is now.
            _frameCollected = false;
            _shadowsReady = false;
        }
        CollectFrame();
        if (!_shadowsReady)
        {
            FrameTimeline.Mark("render: other draws");
            RenderShadowMap(device);
            FrameTimeline.Mark("render: shadow map");
        }

        int tw = camera.TargetWidth, th = camera.TargetHeight;
        int vx = (int)(camera.Rect.X * tw), vy = (int)(camera.Rect.Y * th);
        int vw = camera.PixelWidth, vh = camera.PixelHeight;
        var view = camera.WorldToCameraMatrix;
        var proj = camera.ProjectionMatrix;
        var vp = view * proj;
        // Made before the target is bound: creating GL objects may change bindings.
        SetCameraSheet(view, proj, vp, camera.Transform.Position, vw, vh);
        _ = BuiltinResources.White;

        uint fbo = camera.TargetTexture is { IsValid: true } rt ? rt.Framebuffer : 0u;
        _targetFbo = fbo;
        _targetDepthCopyable = camera.TargetTexture is not { IsValid: true } target || target.DepthBits == 24;
        (_vx, _vy, _vw, _vh) = (vx, vy, vw, vh);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        gl.Viewport(vx, vy, (uint)vw, (uint)vh);
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(vx, vy, (uint)vw, (uint)vh);
        gl.DepthMask(true);
        gl.ColorMask(true, true, true, true);
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var cc = camera.ClearColor;
            gl.ClearColor(cc.R, cc.G, cc.B, cc.A);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
        }
        else if (camera.ClearFlags == CameraClearFlags.Depth)
        {
            gl.Clear(ClearBufferMask.DepthBufferBit);
        }
        gl.Disable(EnableCap.ScissorTest);

        ExtractPlanes(vp, _planes);

        _cameraItems.Clear();
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (int i = 0; i < _frameItems.Count; i++)
        {
            var item = _frameItems[i];
            if (item.OnlyCamera != null && item.OnlyCamera != camera) continue;
            if (!LayerMask.Contains(camera.CullingMask, item.Layer)) continue;
            if (!InFrustum(item.Bounds, _planes)) continue;
            item.Distance = Vector3.Dot(item.Bounds.Center - camPos, forward);
            item.Sequence = i;
            _cameraItems.Add(item);
        }
        _cameraItems.Sort(DrawItemOrder.Comparison);
        _currentCamera = camera;
        for (int i = 0; i < _cameraItems.Count; i++)
        {
            var item = _cameraItems[i];
            Execute(device, ref item, shadowPass: false);
        }
        _currentCamera = null;
        gl.BindVertexArray(0);
        gl.UseProgram(0);
        gl.Disable(EnableCap.Blend);
        gl.DepthMask(true);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    private void CollectFrame()
    {
        if (_frameCollected) return;
        _frameItems.Clear();
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Collect(this, _frameItems);
        for (int i = 0; i < _immediate.Count; i++) _frameItems.Add(_immediate[i]);
        _frameCollected = true;
    }

    private void SetCameraSheet(in Matrix4x4 view, in Matrix4x4 proj, in Matrix4x4 vp, Vector3 camPos, int width, int height)
    {
        var s = _cameraSheet;
        s.SetMatrix(MatrixVId, view);
        s.SetMatrix(MatrixPId, proj);
        s.SetMatrix(MatrixVPId, vp);
        s.SetVector(CameraPosId, new Vector4(camPos, 1f));
        s.SetVector(ScreenParamsId, new Vector4(width, height, 1f / width, 1f / height));
        float t = _world?.Time.Time ?? 0f;
        float dt = _world?.Time.DeltaTime ?? 0f;
        s.SetVector(TimeId, new Vector4(t, dt, 0f, 0f));
        var light = KeyLight;
        if (light != null)
        {
            var dir = -light.Transform.Forward;
            s.SetVector(LightDirectionId, new Vector4(dir, 0f));
            s.SetVector(LightColorId, new Vector4(light.Color.R, light.Color.G, light.Color.B, 1f) * light.Intensity);
        }
        else
        {
            s.SetVector(LightDirectionId, new Vector4(0f, 1f, 0f, 0f));
            s.SetVector(LightColorId, Vector4.Zero);
        }
        s.SetVector(AmbientId, AmbientLight);
        var (map, shadowParams) = ShadowSampled(light);
        s.SetMatrix(ShadowMatrixId, _shadowMatrix);
        s.SetTexture(ShadowMapId, map);
        s.SetVector(ShadowParamsId, shadowParams);
    }

    // ---------------------------------------------------------------- shadows

    private void RenderShadowMap(GraphicsDevice device)
    {
        _shadowsReady = true;
        _sampleStill = false;
        var light = KeyLight;
        if (light == null || !light.Shadows) return;
        var main = MainCamera;
        Vector3 focus = main?.Transform.Position ?? Vector3.Zero;
        float reach = light.ShadowDistance;
        bool any = false;
        Bounds fit = default;
        for (int i = 0; i < _frameItems.Count; i++)
        {
            var it = _frameItems[i];
            if (!CastsShadow(it)) continue;
            if (!InReach(it.Bounds, focus, reach)) continue;
            if (!any) { fit = it.Bounds; any = true; }
            else fit.Encapsulate(it.Bounds);
        }
        if (!any) return;
        // Keep the map on what the camera can see near it.
        var limit = new Bounds(focus, new Vector3(reach * 2f));
        fit = StableFit(Bounds.FromMinMax(Vector3.Max(fit.Min, limit.Min), Vector3.Min(fit.Max, limit.Max)));

        int res = Math.Clamp(light.ShadowResolution, 64, 8192);
        if (_shadowMap == null || !_shadowMap.IsValid || _shadowMap.Width != res)
        {
            _shadowMap?.Release();
            _shadowMap = new DepthTexture(res, res);
            _stale = (0, 0, res, res);
        }

        var rot = Matrix4x4.CreateFromQuaternion(light.Transform.Rotation);
        var lightToWorld = rot * Matrix4x4.CreateTranslation(fit.Center);
        Matrix4x4.Invert(lightToWorld, out var lightView);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var c = fit.Center;
        var e = fit.Extents;
        for (int k = 0; k < 8; k++)
        {
            var corner = c + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
            var p = Vector3.Transform(corner, lightView);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float pad = 0.01f + (max.X - min.X) * 0.02f;
        var proj = Camera.Orthographic(min.X - pad, max.X + pad, min.Y - pad, max.Y + pad, min.Z - reach, max.Z + pad);
        var lightVP = lightView * proj;
        var toTexture = new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f, 1f);
        _shadowMatrix = lightVP * toTexture;

        var gl = device.Gl;
        _ = BuiltinResources.NoShadow;
        _ = BuiltinResources.White;
        var s = _cameraSheet;
        s.SetMatrix(MatrixVId, lightView);
        s.SetMatrix(MatrixPId, proj);
        s.SetMatrix(MatrixVPId, lightVP);
        s.SetVector(CameraPosId, new Vector4(fit.Center - light.Transform.Forward * reach, 1f));
        s.SetVector(ScreenParamsId, new Vector4(res, res, 1f / res, 1f / res));
        s.SetTexture(ShadowMapId, BuiltinResources.NoShadow);
        s.SetVector(ShadowParamsId, Vector4.Zero);
        gl.Viewport(0, 0, (uint)res, (uint)res);
        gl.DepthMask(true);
        gl.Enable(EnableCap.PolygonOffsetFill);
        gl.PolygonOffset(1.5f, 3f);
        SortCasters();
        ShadowDraws = 0;
        if (_stillCasters.Count > 0)
        {
            if (!StillShadowHolds(res, lightVP))
            {
                if (_stillShadow == null || !_stillShadow.IsValid || _stillShadow.Width != res)
                {
                    _stillShadow?.Release();
                    _stillShadow = new DepthTexture(res, res);
                }
                gl.BindFramebuffer(FramebufferTarget.Framebuffer, _stillShadow.Framebuffer);
                gl.Clear(ClearBufferMask.DepthBufferBit);
                DrawCasters(device, _stillCasters);
                RememberStillShadow(lightVP);
                _stale = (0, 0, res, res);
            }
            if (_movingCasters.Count == 0)
            {
                // Nothing moves: the still casters' map is the frame's.
                _sampleStill = true;
            }
            else
            {
                // The map differs from the still casters' only where moving ones were drawn last:
                // that is copied back, and this frame's are drawn over it.
                var (x0, y0, x1, y1) = _stale;
                if (x1 > x0 && y1 > y0)
                    gl.CopyImageSubData(_stillShadow!.Handle, CopyImageSubDataTarget.Texture2D, 0, x0, y0, 0,
                        _shadowMap.Handle, CopyImageSubDataTarget.Texture2D, 0, x0, y0, 0, (uint)(x1 - x0), (uint)(y1 - y0), 1);
                _stale = Footprint(_movingCasters, lightVP, res);
                gl.BindFramebuffer(FramebufferTarget.Framebuffer, _shadowMap.Framebuffer);
            }
        }
        else
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, _shadowMap.Framebuffer);
            gl.Clear(ClearBufferMask.DepthBufferBit);
            _stale = (0, 0, res, res);
        }
        DrawCasters(device, _movingCasters);
        gl.Disable(EnableCap.PolygonOffsetFill);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    // Whether a caster's bounds come within the shadow map's reach of the camera it is fitted around.
    private static bool InReach(in Bounds b, Vector3 focus, float reach) => Vector3.Distance(Vector3.Clamp(focus, b.Min, b.Max), focus) <= reach;

    // The box the shadow map is fitted to. When casters move it along (people walking in), the light's
    // view would change each frame and the still casters be drawn again each frame: past its first
    // change the box gets a margin, and is kept while it holds the casters and is not much too big.
    private Bounds _fit;
    private bool _hasFit, _fitMoved;

    private Bounds StableFit(in Bounds needed)
    {
        if (_hasFit)
        {
            Vector3 lo = _fit.Min, hi = _fit.Max, size = _fit.Size, need = needed.Size;
            bool holds = Vector3.Min(lo, needed.Min) == lo && Vector3.Max(hi, needed.Max) == hi;
            bool snug = size.X <= need.X * 1.25f + 0.5f && size.Y <= need.Y * 1.25f + 0.5f && size.Z <= need.Z * 1.25f + 0.5f;
            if (holds && snug) return _fit;
            _fitMoved = true;
        }
        _hasFit = true;
        Vector3 margin = _fitMoved ? needed.Size * 0.05f + new Vector3(0.1f) : Vector3.Zero;
        _fit = Bounds.FromMinMax(needed.Min - margin, needed.Max + margin);
        return _fit;
    }

    // The map the frame's draws sample: the still casters' own when nothing moved.
    private DepthTexture? SampledShadow => _sampleStill && _stillShadow is { IsValid: true } ? _stillShadow : _shadowMap;
    private bool _sampleStill;

    // The map draws and passes sample, and its parameters (strength, bias, texel size, normal bias);
    // the always-lit map and zeros without shadows.
    private (Texture Map, Vector4 Params) ShadowSampled(Light? light)
    {
        var map = SampledShadow;
        if (light is not { Shadows: true } || map == null) return (BuiltinResources.NoShadow, Vector4.Zero);
        return (map, new Vector4(light.ShadowStrength, light.ShadowBias, 1f / map.Width, light.ShadowNormalBias));
    }

    // Texels of _shadowMap (x0, y0, x1, y1, exclusive) that may differ from _stillShadow: where the
    // last moving casters were drawn, or all of it. Copying the whole map each frame costs a
    // software device's drawing thread a good part of a millisecond.
    private (int X0, int Y0, int X1, int Y1) _stale;

    /// <summary>Texels of the shadow map the casters' bounds cover from the light, with a margin.</summary>
    private (int, int, int, int) Footprint(List<int> casters, in Matrix4x4 lightVP, int res)
    {
        // The light's projection is orthographic: a box stays a box in its clip space.
        Bounds clip = _frameItems[casters[0]].Bounds.Transformed(lightVP);
        for (int k = 1; k < casters.Count; k++) clip.Encapsulate(_frameItems[casters[k]].Bounds.Transformed(lightVP));
        float x0 = (clip.Min.X * 0.5f + 0.5f) * res, y0 = (clip.Min.Y * 0.5f + 0.5f) * res;
        float x1 = (clip.Max.X * 0.5f + 0.5f) * res, y1 = (clip.Max.Y * 0.5f + 0.5f) * res;
        if (!float.IsFinite(x0 + y0 + x1 + y1)) return (0, 0, res, res);
        // Two texels around: what rasterises at the bounds' edge, and bounds a float off.
        static int Clamp(float t, int res) => (int)Math.Clamp(t, 0f, res);
        return (Clamp(MathF.Floor(x0) - 2f, res), Clamp(MathF.Floor(y0) - 2f, res), Clamp(MathF.Ceiling(x1) + 2f, res), Clamp(MathF.Ceiling(y1) + 2f, res));
    }

    private static bool CastsShadow(in DrawItem it) => it.CastShadows && (it.Material == null || it.Material.CastsShadows);

    /// <summary>Draws the shadow map took this frame: casters drawn into it, not those copied in.</summary>
    public int ShadowDraws { get; private set; }

    // Casters that have kept their place (and a skinned one its vertices) for StillFrames frames are
    // drawn once into _stillShadow and copied into the map each frame; the rest (moving, new) are drawn
    // over the copy. On a software device every caster triangle costs the drawing thread, and a salon
    // and its seated client stand still for long stretches.
    private const int StillFrames = 4;
    private DepthTexture? _stillShadow;
    private Dictionary<CasterKey, CasterState> _casters = new(), _castersBefore = new();
    private readonly List<int> _stillCasters = new(), _movingCasters = new();
    private readonly List<(CasterKey Key, CasterState State)> _stillDrawn = new();
    private Matrix4x4 _stillLightVP;

    // The place is part of the key: one mesh drawn at several places (a row of chairs) is several
    // casters, each still while it stays where it was.
    private readonly record struct CasterKey(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World);

    private readonly record struct CasterState(Matrix4x4 World, int MeshVersion, int VertexVersion, int Still);

    private void SortCasters()
    {
        (_castersBefore, _casters) = (_casters, _castersBefore);
        _casters.Clear();
        _stillCasters.Clear();
        _movingCasters.Clear();
        for (int i = 0; i < _frameItems.Count; i++)
        {
            var it = _frameItems[i];
            if (!CastsShadow(it)) continue;
            if (it.Kind == DrawKind.Mesh && it.Mesh != null)
            {
                var key = new CasterKey(it.Mesh, it.SubMesh, it.Material, it.ObjectToWorld);
                int still = _castersBefore.TryGetValue(key, out var was) && was.MeshVersion == it.Mesh.Version
                    && was.VertexVersion == it.VertexVersion ? Math.Min(was.Still + 1, StillFrames) : 0;
                // The same mesh drawn twice at one place in a frame cannot be told apart from last frame's: it moves.
                if (_casters.TryAdd(key, new CasterState(it.ObjectToWorld, it.Mesh.Version, it.VertexVersion, still)) && still >= StillFrames)
                {
                    _stillCasters.Add(i);
                    continue;
                }
            }
            _movingCasters.Add(i);
        }
    }

    /// <summary>Whether _stillShadow holds this frame's still casters, as seen from this light.</summary>
    private bool StillShadowHolds(int res, in Matrix4x4 lightVP)
    {
        if (_stillShadow is not { IsValid: true } || _stillShadow.Width != res || _stillLightVP != lightVP) return false;
        if (_stillDrawn.Count != _stillCasters.Count) return false;
        for (int k = 0; k < _stillCasters.Count; k++)
            if (_stillDrawn[k] != StillEntry(_stillCasters[k])) return false;
        return true;
    }

    private void RememberStillShadow(in Matrix4x4 lightVP)
    {
        _stillLightVP = lightVP;
        _stillDrawn.Clear();
        for (int k = 0; k < _stillCasters.Count; k++) _stillDrawn.Add(StillEntry(_stillCasters[k]));
    }

    // A still caster (frame item `item`, a mesh draw) as _stillShadow records it.
    private (CasterKey Key, CasterState State) StillEntry(int item)
    {
        var it = _frameItems[item];
        return (new CasterKey(it.Mesh!, it.SubMesh, it.Material, it.ObjectToWorld), new CasterState(it.ObjectToWorld, it.Mesh!.Version, it.VertexVersion, StillFrames));
    }

    private void DrawCasters(GraphicsDevice device, List<int> casters)
    {
        for (int k = 0; k < casters.Count; k++)
        {
            var it = _frameItems[casters[k]];
            Execute(device, ref it, shadowPass: true);
            ShadowDraws++;
        }
    }

    // ---------------------------------------------------------------- draw execution

    private void Execute(GraphicsDevice device, ref DrawItem item, bool shadowPass)
    {
        var gl = device.Gl;
        if (item.Kind == DrawKind.Pass)
        {
            if (!shadowPass) RunPass(device, ref item);
            return;
        }
        var mat = item.Material;
        GlslProgram prog;
        try
        {
            prog = mat.GetProgram(shadowPass);
        }
        catch (ShaderCompileException e)
        {
            if (_warned.Add((mat, "compile"))) Log.Error($"Material '{mat.Name}' is not drawn: {e.Message}");
            return;
        }
        // Storage buffers: the material's, else global ones. A missing one skips the draw.
        var blocks = prog.Blocks;
        for (int i = 0; i < blocks.Length; i++)
        {
            var buf = mat.Properties.GetBuffer(blocks[i].Id) ?? Shader.Globals.GetBuffer(blocks[i].Id);
            if (buf == null || !buf.IsValid)
            {
                if (_warned.Add((mat, blocks[i].Name)))
                    Log.Warning($"Material '{mat.Name}' is not drawn: its buffer '{blocks[i].Name}' is {(buf == null ? "not set" : "released")}.");
                return;
            }
            gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, blocks[i].Binding, buf.Handle);
        }
        var samplers = prog.Samplers;
        for (int i = 0; i < samplers.Length; i++)
        {
            int id = samplers[i].Id;
            var tex = _cameraSheet.GetTexture(id) ?? mat.Properties.GetTexture(id) ?? Shader.Globals.GetTexture(id);
            if (tex == null || !tex.IsValid)
                tex = samplers[i].Type == UniformType.Sampler2DShadow ? BuiltinResources.NoShadow : BuiltinResources.White;
            gl.ActiveTexture(TextureUnit.Texture0 + samplers[i].Unit);
            gl.BindTexture(TextureTarget.Texture2D, tex.Handle);
        }

        _drawSheet.SetMatrix(ObjectToWorldId, item.ObjectToWorld);
        _drawSheet.SetMatrix(WorldToObjectId, Matrix4x4.Invert(item.ObjectToWorld, out var inv) ? inv : Matrix4x4.Identity);
        _drawSheet.SetFloat(ReceiveShadowsId, item.ReceiveShadows ? 1f : 0f);
        PropertySheet.ApplyUniforms(gl, prog, _drawSheet, _cameraSheet, mat.Properties, Shader.Globals);
        gl.UseProgram(prog.Handle);
        ApplyState(gl, mat, shadowPass);

        var mode = item.Topology switch
        {
            MeshTopology.TriangleStrip => PrimitiveType.TriangleStrip,
            MeshTopology.Lines => PrimitiveType.Lines,
            MeshTopology.LineStrip => PrimitiveType.LineStrip,
            MeshTopology.Points => PrimitiveType.Points,
            _ => PrimitiveType.Triangles,
        };
        unsafe
        {
            if (item.Kind == DrawKind.Procedural)
            {
                gl.BindVertexArray(device.EmptyVertexArray);
                gl.DrawArraysInstanced(mode, 0, (uint)item.VertexCount, (uint)item.InstanceCount);
            }
            else
            {
                var mesh = item.Mesh!;
                var gpu = MeshGpu.Ensure(mesh);
                gl.BindVertexArray(item.VaoOverride != 0 ? item.VaoOverride : gpu.Vao);
                gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, gpu.Ibo);
                mode = mesh.GetTopology(item.SubMesh) switch
                {
                    MeshTopology.Lines => PrimitiveType.Lines,
                    MeshTopology.LineStrip => PrimitiveType.LineStrip,
                    MeshTopology.Points => PrimitiveType.Points,
                    MeshTopology.TriangleStrip => PrimitiveType.TriangleStrip,
                    _ => PrimitiveType.Triangles,
                };
                int start = mesh.GetIndexStart(item.SubMesh), count = mesh.GetIndexCount(item.SubMesh);
                if (item.Kind == DrawKind.MeshInstanced)
                    gl.DrawElementsInstanced(mode, (uint)count, DrawElementsType.UnsignedInt, (void*)(start * 4), (uint)item.InstanceCount);
                else
                    gl.DrawElements(mode, (uint)count, DrawElementsType.UnsignedInt, (void*)(start * 4));
            }
        }
        DrawCalls++;
        if (device.RasterisesOnFlush && FlushTriangles > 0) FlushWhenFull(gl, item);
    }

    // A software device bins a whole frame before it rasterises any of it: handed over in parts,
    // the drawing thread's vertex work and the raster threads' work overlap.
    private void FlushWhenFull(GL gl, in DrawItem item)
    {
        long count = item.Kind == DrawKind.Procedural ? item.VertexCount : item.Mesh!.GetIndexCount(item.SubMesh);
        _queuedTriangles += count / 3 * Math.Max(1, item.InstanceCount);
        if (_queuedTriangles < FlushTriangles) return;
        gl.Flush();
        _queuedTriangles = 0;
        EarlyFlushes++;
    }

    private void RunPass(GraphicsDevice device, ref DrawItem item)
    {
        var gl = device.Gl;
        var ctx = _passContext ??= new CameraPassContext(this);
        ctx.Camera = _currentCamera!;
        ctx.View = _currentCamera!.WorldToCameraMatrix;
        ctx.Projection = _currentCamera.ProjectionMatrix;
        ctx.ViewProjection = ctx.View * ctx.Projection;
        ctx.CameraPosition = _currentCamera.Transform.Position;
        ctx.X = _vx;
        ctx.Y = _vy;
        ctx.Width = _vw;
        ctx.Height = _vh;
        var light = KeyLight;
        ctx.LightDirection = light != null ? -light.Transform.Forward : Vector3.UnitY;
        ctx.LightColor = light != null ? new Vector4(light.Color.R, light.Color.G, light.Color.B, 1f) * light.Intensity : Vector4.Zero;
        ctx.Ambient = AmbientLight;
        (ctx.ShadowMap, ctx.ShadowParams) = ShadowSampled(light);
        ctx.ShadowMatrix = _shadowMatrix;
        ctx.Frame = FramesRendered;
        _depthCaptured = false;
        FrameTimeline.Mark("render: other draws");
        item.Pass!.Render(ctx);
        if (FrameTimeline.Enabled) FrameTimeline.Mark("render: pass " + item.Pass.GetType().Name);
        // Put back what the pass may have changed.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _targetFbo);
        gl.Viewport(_vx, _vy, (uint)_vw, (uint)_vh);
        gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>Copies the current camera target's depth (see <see cref="CameraPassContext.SceneDepth"/>).</summary>
    internal Texture? CaptureSceneDepth()
    {
        var device = Device;
        if (device == null || !_targetDepthCopyable || _vw <= 0 || _vh <= 0) return null;
        if (_depthCaptured && _sceneDepth != null) return _sceneDepth;
        if (_sceneDepth == null || !_sceneDepth.IsValid || _sceneDepth.Width != _vw || _sceneDepth.Height != _vh)
        {
            _sceneDepth?.Release();
            _sceneDepth = new DepthTexture(_vw, _vh, sceneCopy: true) { Name = "scene depth" };
        }
        var gl = device.Gl;
        gl.Disable(EnableCap.ScissorTest);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _targetFbo);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, _sceneDepth.Framebuffer);
        gl.BlitFramebuffer(_vx, _vy, _vx + _vw, _vy + _vh, 0, 0, _vw, _vh, ClearBufferMask.DepthBufferBit, BlitFramebufferFilter.Nearest);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _targetFbo);
        _depthCaptured = true;
        return _sceneDepth;
    }

    /// <summary>A procedural draw with the current camera's uniforms, issued at once.</summary>
    internal void DrawNow(Material material, int vertexCount)
    {
        var device = Device;
        if (device == null || _currentCamera == null || vertexCount <= 0) return;
        var item = new DrawItem
        {
            Kind = DrawKind.Procedural,
            Material = material,
            ObjectToWorld = Matrix4x4.Identity,
            InstanceCount = 1,
            VertexCount = vertexCount,
            Topology = MeshTopology.Triangles,
        };
        device.Gl.BindFramebuffer(FramebufferTarget.Framebuffer, _targetFbo);
        device.Gl.Viewport(_vx, _vy, (uint)_vw, (uint)_vh);
        Execute(device, ref item, shadowPass: false);
    }

    private static void ApplyState(GL gl, Material mat, bool shadowPass)
    {
        if (shadowPass || mat.Blend == BlendMode.Off)
        {
            gl.Disable(EnableCap.Blend);
        }
        else
        {
            gl.Enable(EnableCap.Blend);
            switch (mat.Blend)
            {
                case BlendMode.Alpha: gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha); break;
                case BlendMode.Premultiplied: gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha); break;
                case BlendMode.Additive: gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.One); break;
            }
        }
        gl.DepthMask(shadowPass || mat.ZWrite);
        if (mat.DepthTest == DepthTest.Always) gl.Disable(EnableCap.DepthTest);
        else
        {
            gl.Enable(EnableCap.DepthTest);
            gl.DepthFunc(mat.DepthTest == DepthTest.Less ? DepthFunction.Less : DepthFunction.Lequal);
        }
        if (mat.Cull == CullMode.Off) gl.Disable(EnableCap.CullFace);
        else
        {
            gl.Enable(EnableCap.CullFace);
            gl.CullFace(mat.Cull == CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
        }
    }

    // ---------------------------------------------------------------- culling

    private bool IsVisibleToAnyCamera(in Bounds b)
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            ExtractPlanes(c.ViewProjectionMatrix, _planes);
            if (InFrustum(b, _planes)) return true;
        }
        return false;
    }

    /// <summary>Clip planes (a, b, c, d with inside where a x + b y + c z + d >= 0) of a row-vector
    /// view-projection matrix.</summary>
    internal static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    internal static bool InFrustum(in Bounds b, Vector4[] planes)
    {
        var c = b.Center;
        var e = b.Extents;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r < 0f) return false;
        }
        return true;
    }

    public void Dispose()
    {
        _shadowMap?.Release();
        _shadowMap = null;
        _stillShadow?.Release();
        _stillShadow = null;
        _stillDrawn.Clear();
        _sceneDepth?.Release();
        _sceneDepth = null;
        _immediate.Clear();
        _frameItems.Clear();
    }
}
