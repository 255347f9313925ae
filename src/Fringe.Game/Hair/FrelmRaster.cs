using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Hair;

/// <summary>
/// The compute strand rasteriser of a world. Strand components hand it their strand layers each
/// frame (<see cref="Submit"/>); when a camera reaches the hair's place in its draw order, every
/// submitted layer is drawn by compute kernels (FrelmRaster.comp) into one set of hair pixels,
/// depth-tested against what the camera has drawn, and blended over it by one draw of the
/// rectangle the hair and its shade can reach.
/// The hair is shaded by a light map drawn once a frame by the same kernels from a sparser strand
/// set: it darkens strands and cards lying behind other hair from the light, and the composite
/// darkens the opaque scene under the hair with it.
/// Dispatches per camera: one clear, one or two per layer, one resolve; per frame with a shadowed
/// light, one more clear and one per layer; draws: one, whatever the number of records.
/// </summary>
public sealed class FrelmRaster : IWorldService, ICameraPass, IDisposable
{
    /// <summary>Where hair sits in a camera's draw order: after opaque things, before blended ones.</summary>
    public const int Queue = RenderQueue.AlphaTest;

    /// <summary>Depth of a pixel's front slice of hair behind its nearest strand (FrelmRaster.comp).</summary>
    public const float LayerDepth = 0.002f;

    /// <summary>How far behind an opaque surface a strand may lie and still show (roots sit on the skin).</summary>
    public const float OccluderBias = 0.003f;

    private const int GroupsPerRow = 4096;

    private static readonly int PixelsId = Shader.PropertyToID("_HairPixels");
    private static readonly int FrontId = Shader.PropertyToID("_HairFront");
    private static readonly int FrontFromHistoryId = Shader.PropertyToID("_FrontFromHistory");
    private static readonly int RectId = Shader.PropertyToID("_Rect");
    private static readonly int TargetSizeId = Shader.PropertyToID("_TargetSize");
    private static readonly int HairDepthRangeId = Shader.PropertyToID("_HairDepthRange");
    private static readonly int ViewProjectionId = Shader.PropertyToID("_HairVP");
    private static readonly int CameraPosId = Shader.PropertyToID("_HairCameraPos");
    private static readonly int DepthParamsId = Shader.PropertyToID("_DepthParams");
    private static readonly int LayerDepthId = Shader.PropertyToID("_LayerDepth");
    private static readonly int CardStrandsId = Shader.PropertyToID("_CardStrands");
    private static readonly int RecordCountId = Shader.PropertyToID("_RecordCount");
    private static readonly int StrandsId = Shader.PropertyToID("_Strands");
    private static readonly int PointsId = Shader.PropertyToID("_Points");
    private static readonly int StrandStepId = Shader.PropertyToID("_StrandStep");
    private static readonly int PointStepId = Shader.PropertyToID("_PointStep");
    private static readonly int WidthScaleId = Shader.PropertyToID("_WidthScale");
    private static readonly int SpecColorId = Shader.PropertyToID("_SpecColor");
    private static readonly int GlossId = Shader.PropertyToID("_Gloss");
    private static readonly int LightDirId = Shader.PropertyToID("_HairLightDir");
    private static readonly int LightColorId = Shader.PropertyToID("_HairLightColor");
    private static readonly int AmbientId = Shader.PropertyToID("_HairAmbient");
    private static readonly int ShadowMatrixId = Shader.PropertyToID("_HairShadowMatrix");
    private static readonly int ShadowParamsId = Shader.PropertyToID("_HairShadowParams");
    private static readonly int ShadowMapId = Shader.PropertyToID("_HairShadowMap");
    private static readonly int SceneDepthId = Shader.PropertyToID("_SceneDepth");
    private static readonly int StateId = Shader.PropertyToID("_HairOutBuffer");
    private static readonly int RecordsId = Shader.PropertyToID("_hairBuffer");
    private static readonly int GuidesId = Shader.PropertyToID("_VertexBuffer");
    private static readonly int CardsId = Shader.PropertyToID("_HairVertexOutBuffer");
    private static readonly int FirstCardId = Shader.PropertyToID("_FirstCard");
    private static readonly int MainMapId = Shader.PropertyToID("_MainMap");
    private static readonly int CompositeRectId = Shader.PropertyToID("_CompositeRect");
    private static readonly int ScreenRectId = Shader.PropertyToID("_ScreenRect");
    private static readonly int CompositeTilesId = Shader.PropertyToID("_CompositeTiles");
    private static readonly int ViewportId = Shader.PropertyToID("_Viewport");
    private static readonly int HairSizeId = Shader.PropertyToID("_HairSize");
    private static readonly int DepthRangeId = Shader.PropertyToID("_DepthRange");
    private static readonly int DownscaleId = Shader.PropertyToID("_Downscale");
    private static readonly int LightId = Shader.PropertyToID("_HairLight");
    private static readonly int LightMapId = Shader.PropertyToID("_HairLightMap");
    private static readonly int LightParamsId = Shader.PropertyToID("_HairLightParams");
    private static readonly int InvViewProjectionId = Shader.PropertyToID("_InvViewProjection");
    private static readonly int SceneShadowId = Shader.PropertyToID("_HairShadowStrength");
    private static readonly int ResolvedId = Shader.PropertyToID("_HairResolved");

    /// <summary>Texels across the hair's light map (HairLight.glsl), 2 uints each.</summary>
    public const int LightSize = 256;

    /// <summary>Distance behind the hair nearest the light over which its shade deepens to full.</summary>
    public const float LightFalloff = 0.02f;

    /// <summary>
    /// How much of the light's shadow strength the hair's shade takes from the opaque scene: it
    /// darkens the lit colour as a whole (also its ambient part), so it is kept softer than a shadow.
    /// </summary>
    public const float SceneShade = 0.6f;

    /// <summary>One strand layer handed in for this frame.</summary>
    private struct Layer
    {
        public bool Cards;
        public GraphicsBuffer State, Records, Guides;
        public Texture? Texture;
        public int First, Count, Strands, Points, StrandStep, PointStep;
        public Vector4 Spec;
        public float Gloss;
    }

    private World? _world;
    private HairQuality? _quality;
    private ComputeShader? _program;
    private Material? _composite;
    // Hair pixels of this frame and of the last one (whose front steady frames reuse): all that a
    // fragment reads and adds to, one record a pixel (HairLayout.glsl).
    private GraphicsBuffer? _pixels, _history;
    // This frame's hair pixels as the composite reads them (Resolve).
    private GraphicsBuffer? _resolved;
    // Nearest hair to the light per texel, drawn once a frame.
    private GraphicsBuffer? _light;
    private int _lightFrame = -1;
    private Matrix4x4 _lightMap;
    private Vector4 _lightParams;
    private Camera? _historyCamera;
    private int _historyFrame = -10;
    private Layer[] _layers = new Layer[8];
    private int _layerCount;
    private long _submitFrame = -1;
    private Bounds _bounds;
    private readonly List<Camera> _drawnFor = new();
    private int _drawnFrame = -1;
    private double _lastFrameAt = double.NaN;
    private readonly int[] _rect = new int[4];
    private readonly int[] _size = new int[2];
    private int _clearKernel, _depthKernel, _shadeKernel, _cardDepthKernel, _cardShadeKernel;
    private int _cardStrands = 4;
    private int _lightClearKernel, _lightDepthKernel, _lightCardDepthKernel, _resolveKernel;

    /// <summary>Dispatches issued for the last camera drawn: a clear, one per layer, a resolve, and one more per
    /// layer to find the front when the camera drew no hair the frame before (plus the light map's
    /// clear and one per layer for the frame's first camera when the light casts shadows).</summary>
    public int LastDispatchCount { get; private set; }

    /// <summary>Pixel rectangle (x0, y0, x1, y1) the hair covered for the last camera drawn.</summary>
    public (int X0, int Y0, int X1, int Y1) LastRect { get; private set; }

    /// <summary>The hair pixels of the last camera drawn (HairLayout.glsl), for tests and tools.</summary>
    public GraphicsBuffer? Pixels => _pixels;

    public void Attach(World world)
    {
        _world = world;
        // A frame whose cameras never reached the hair still builds it, for what reads it next.
        world.AddPhase(LoopPhase.UI, _runBuilds = RunBuilds);
    }

    private readonly List<FrelmManager> _builds = new();
    private Action? _runBuilds;

    /// <summary>
    /// Queues this frame's GPU work of <paramref name="manager"/> (posing, dynamics, geometry): it runs
    /// when the first camera reaches the hair, after the opaque draws it does not need were queued,
    /// so that on a device running compute inline they rasterise meanwhile.
    /// </summary>
    internal void QueueBuild(FrelmManager manager)
    {
        if (!_builds.Contains(manager)) _builds.Add(manager);
    }

    /// <summary>Runs the queued GPU work of every strand component (see <see cref="QueueBuild"/>).</summary>
    internal void RunBuilds()
    {
        if (_builds.Count == 0) return;
        using (GraphicsDevice.Current?.OverlapWithDraws())
        {
            // The work touches only the components' own buffers, which no queued draw reads.
            for (int i = 0; i < _builds.Count; i++) _builds[i].RunDeferredBuild();
        }
        _builds.Clear();
    }

    /// <summary>
    /// Adds one strand layer to this frame's hair: its strand state, records and guide state as
    /// the geometry kernel left them, drawn for every camera that sees <paramref name="bounds"/>.
    /// </summary>
    internal void Submit(GraphicsBuffer state, GraphicsBuffer records, GraphicsBuffer guides, int count, int type,
        in HairDetail detail, Vector4 spec, float gloss, Bounds bounds)
    {
        if (count <= 0) return;
        var (strands, points) = StrandShape(type);
        Add(new Layer
        {
            State = state,
            Records = records,
            Guides = guides,
            Count = count,
            Strands = strands,
            Points = points,
            StrandStep = Math.Clamp(detail.StrandStep, 1, strands * MaxRecordStep),
            PointStep = Math.Clamp(detail.PointStep, 1, points - 1),
            Spec = spec,
            Gloss = gloss,
        }, bounds);
    }

    /// <summary>
    /// Adds <paramref name="count"/> cards from card slot <paramref name="first"/> of the card
    /// vertex buffer, textured by <paramref name="texture"/>; every detail.StrandStep-th card is drawn.
    /// </summary>
    internal void SubmitCards(GraphicsBuffer cards, int first, int count, Texture? texture, in HairDetail detail,
        Vector4 spec, float gloss, Bounds bounds)
    {
        if (count <= 0) return;
        const int points = FrelmManager.CardVerticesPerRecord / 2;
        Add(new Layer
        {
            Cards = true,
            State = cards,
            Records = cards,
            Guides = cards,
            Texture = texture,
            First = first,
            Count = count,
            Strands = 1,
            Points = points,
            StrandStep = Math.Max(1, detail.StrandStep),
            PointStep = Math.Clamp(detail.PointStep, 1, points - 1),
            Spec = spec,
            Gloss = gloss,
        }, bounds);
    }

    private void Add(in Layer layer, Bounds bounds)
    {
        long frame = _world?.Time.FrameCount ?? 0;
        if (frame != _submitFrame)
        {
            _submitFrame = frame;
            _layerCount = 0;
            _bounds = bounds;
        }
        else _bounds.Encapsulate(bounds);
        if (_layerCount == _layers.Length) Array.Resize(ref _layers, _layers.Length * 2);
        _layers[_layerCount++] = layer;
        Draw.Pass(this, bounds, Queue);
    }

    /// <summary>
    /// How much wider strands and cards are drawn when only every <paramref name="step"/>-th is: hair is many
    /// layers deep, so coverage holds with much less than the full width the left-out ones had (the
    /// fourth root of the step: the square root looks a little closer to a supersampled picture of
    /// every strand, 0.01 to 0.014 of SSIM at low, but its wider strands write more pixels, about 5%
    /// more processor time a frame at low; as wide as all the left-out ones, strands show as flat bands).
    /// </summary>
    public static float WidthScale(int step) => MathF.Sqrt(MathF.Sqrt(step));
    /// <summary>Strands per record and points per strand of a strand layer type.</summary>
    public static (int Strands, int Points) StrandShape(int type) => type switch { 0 => (8, 4), 1 => (4, 8), _ => (1, 32) };

    /// <summary>Segments drawn per strand with every <paramref name="pointStep"/>-th point (the last always kept).</summary>
    public static int SegmentsPerStrand(int points, int pointStep) => (points - 2) / pointStep + 1;

    /// <summary>
    /// Strands side by side across a card that the rasteriser draws it as at <paramref name="level"/> (the
    /// light map takes one): four at full resolution; two at half, where what a card's pass costs follows
    /// its segments more than its pixels (each strand's walk steps along the whole card) and two wider
    /// strands cover the crown as densely as a supersampled picture shows it (hair-look at low, demo:
    /// 0.846 with four, 0.852 with two, for 27.2 to 24.5 ms of processor time a frame on 8 threads;
    /// at high, two look coarser than four: 0.980 to 0.944).
    /// </summary>
    public static int CardStrandsFor(HairQualityLevel level) => HairQuality.DownscaleFor(level) > 1 ? 2 : 4;

    /// <summary>Strands whose segments the kernels hand out side by side (FrelmRaster.comp).</summary>
    public const int StrandsSideBySide = 8;

    /// <summary>Invocations for <paramref name="strands"/> strands of <paramref name="segmentsPerStrand"/>
    /// segments: the strands counted up to a whole number of <see cref="StrandsSideBySide"/>.</summary>
    public static long SegmentsToDispatch(long strands, int segmentsPerStrand)
        => (strands + StrandsSideBySide - 1) / StrandsSideBySide * StrandsSideBySide * segmentsPerStrand;

    /// <summary>Thread groups of 64 covering <paramref name="segments"/> segments, in rows of at most 4096.</summary>
    public static (int X, int Y) SegmentGroups(long segments)
    {
        long groups = (segments + 63) / 64;
        if (groups <= 0) return (0, 0);
        int x = (int)Math.Min(groups, GroupsPerRow);
        return (x, (int)((groups + x - 1) / x));
    }

    public void Render(CameraPassContext context)
    {
        RunBuilds();
        if (_layerCount == 0 || _world == null || _submitFrame != _world.Time.FrameCount) return;
        _quality ??= _world.GetService<HairQuality>();
        if (_drawnFrame != context.Frame)
        {
            _drawnFrame = context.Frame;
            _drawnFor.Clear();
            // Time from one frame of hair to the next: what the start-up choice of level is made from.
            double now = _world.FrameClock();
            if (!double.IsNaN(_lastFrameAt) && GraphicsDevice.Current is { IsDisposed: false } device)
                _quality.NoteFrame(now - _lastFrameAt, device.Host.Renderer, context.Width * context.Height);
            _lastFrameAt = now;
        }
        if (_drawnFor.Contains(context.Camera)) return;
        _drawnFor.Add(context.Camera);
        LastDispatchCount = 0;
        int k = HairQuality.DownscaleFor(_quality.Level);
        int width = (context.Width + k - 1) / k, height = (context.Height + k - 1) / k;
        if (!ScreenRect(context, width, height, out int x0, out int y0, out int x1, out int y1, out Vector2 depthRange)) return;
        LastRect = (x0, y0, x1, y1);
        if (!EnsureResources(width, height)) return;
        ComputeShader cs = _program!;
        // Last frame's pixels of the same camera give this frame's front; else it is found first.
        (_pixels, _history) = (_history, _pixels);
        bool fromHistory = _historyCamera == context.Camera && _historyFrame == context.Frame - 1;
        _historyCamera = context.Camera;
        _historyFrame = context.Frame;

        _rect[0] = x0; _rect[1] = y0; _rect[2] = x1; _rect[3] = y1;
        _size[0] = width; _size[1] = height;
        cs.SetInt(DownscaleId, k);
        cs.SetInts(RectId, _rect);
        cs.SetInts(TargetSizeId, _size);
        cs.SetVector(HairDepthRangeId, new Vector4(depthRange, 0f, 0f));
        Camera cam = context.Camera;
        cs.SetMatrix(ViewProjectionId, context.ViewProjection);
        cs.SetVector(CameraPosId, new Vector4(context.CameraPosition, 1f));
        float pixelScale = context.Projection.M22 * height * 0.5f;
        cs.SetVector(DepthParamsId, new Vector4(cam.NearClipPlane, cam.FarClipPlane, pixelScale, OccluderBias));
        cs.SetFloat(LayerDepthId, LayerDepth);
        _cardStrands = CardStrandsFor(_quality.Level);
        cs.SetInt(CardStrandsId, _cardStrands);
        cs.SetVector(LightDirId, new Vector4(context.LightDirection, 0f));
        cs.SetVector(LightColorId, context.LightColor);
        cs.SetVector(AmbientId, context.Ambient);
        cs.SetMatrix(ShadowMatrixId, context.ShadowMatrix);
        cs.SetVector(ShadowParamsId, context.ShadowParams);
        FrameTimeline.Mark("raster: set-up");
        for (int kernel = 0; kernel < cs.KernelCount; kernel++)
        {
            cs.SetBuffer(kernel, PixelsId, _pixels);
            cs.SetBuffer(kernel, FrontId, _history);
            cs.SetBuffer(kernel, LightId, _light);
            cs.SetBuffer(kernel, ResolvedId, _resolved);
        }
        cs.SetInt(FrontFromHistoryId, fromHistory ? 1 : 0);
        int dispatches = 0;
        if (_lightFrame != context.Frame)
        {
            // The light map is the same for every camera of a frame, and needs nothing the camera
            // drew: it is drawn while those draws rasterise.
            _lightFrame = context.Frame;
            _lightParams = FitLightMap(context, out _lightMap);
            cs.SetMatrix(LightMapId, _lightMap);
            if (_lightParams.X > 0f)
            {
                using var overlap = GraphicsDevice.Current?.OverlapWithDraws();
                cs.Dispatch(_lightClearKernel, (LightSize * LightSize + 63) / 64, 1, 1);
                dispatches++;
                for (int i = 0; i < _layerCount; i++)
                {
                    ref Layer l = ref _layers[i];
                    // A sparser set than the one seen: the map only needs where the hair starts.
                    if (DispatchLayer(cs, ref l, l.Cards ? _lightCardDepthKernel : _lightDepthKernel, SparserStep(l, SparserStep(l)), null, context)) dispatches++;
                }
            }
        }
        cs.SetMatrix(LightMapId, _lightMap);
        cs.SetVector(LightParamsId, _lightParams);
        FrameTimeline.Mark("raster: light map");
        Texture? depth = context.SceneDepth();
        FrameTimeline.Mark("raster: scene depth copy");

        cs.SetTexture(_clearKernel, SceneDepthId, depth);
        Matrix4x4 inverseVP = Matrix4x4.Invert(context.ViewProjection, out var inv) ? inv : Matrix4x4.Identity;
        cs.SetMatrix(InvViewProjectionId, inverseVP);
        cs.Dispatch(_clearKernel, (x1 - x0 + 7) / 8, (y1 - y0 + 7) / 8, 1);
        dispatches++;
        FrameTimeline.Mark("raster: clear");
        for (int pass = fromHistory ? 1 : 0; pass < 2; pass++)
        {
            for (int i = 0; i < _layerCount; i++)
            {
                ref Layer l = ref _layers[i];
                int kernel = l.Cards ? (pass == 0 ? _cardDepthKernel : _cardShadeKernel) : (pass == 0 ? _depthKernel : _shadeKernel);
                // The front is found from a sparser set: strands left out there still blend, at full weight.
                if (DispatchLayer(cs, ref l, kernel, pass == 0 ? SparserStep(l) : l.StrandStep, depth, context)) dispatches++;
                if (FrameTimeline.Enabled) FrameTimeline.Mark(LayerMarks[(l.Cards ? 2 : 0) + pass]);
            }
        }
        cs.Dispatch(_resolveKernel, (x1 - x0 + 7) / 8, (y1 - y0 + 7) / 8, 1);
        dispatches++;
        LastDispatchCount = dispatches;
        FrameTimeline.Mark("raster: resolve");

        // The composite covers the hair pixels' rectangle in viewport pixels, with the one hair pixel
        // around it that its blend reaches into. The hair's shade on the scene is worked out over the
        // same rectangle (by Clear), so it reaches no further.
        int cx0 = Math.Max((x0 - 1) * k, 0), cy0 = Math.Max((y0 - 1) * k, 0);
        int cx1 = Math.Min((x1 + 1) * k, context.Width), cy1 = Math.Min((y1 + 1) * k, context.Height);
        Material m = _composite!;
        m.SetBuffer(ResolvedId, _resolved);
        m.SetVector(CompositeRectId, new Vector4(x0, y0, x1, y1));
        m.SetVector(ScreenRectId, new Vector4(cx0, cy0, cx1, cy1));
        // Two triangles per tile of hair pixels the composite's pixels blend from (the one hair
        // pixel around the rectangle too); tiles with nothing to blend get none.
        int tx0 = Math.Max(x0 - 1, 0) / 8, ty0 = Math.Max(y0 - 1, 0) / 8;
        int tx1 = Math.Min(x1, width - 1) / 8, ty1 = Math.Min(y1, height - 1) / 8;
        m.SetVector(CompositeTilesId, new Vector4(tx0, ty0, tx1 - tx0 + 1, ty1 - ty0 + 1));
        m.SetVector(ViewportId, new Vector4(context.X, context.Y, context.Width, context.Height));
        m.SetVector(HairSizeId, new Vector4(width, height, k, OccluderBias));
        m.SetVector(DepthRangeId, new Vector4(cam.NearClipPlane, cam.FarClipPlane, 0f, 0f));
        m.SetTexture(SceneDepthId, depth);
        m.SetFloat(SceneShadowId, _lightParams.X > 0f ? context.ShadowParams.X * SceneShade : 0f);
        context.DrawProcedural(m, 6 * (tx1 - tx0 + 1) * (ty1 - ty0 + 1));
        FrameTimeline.Mark("raster: composite");
    }

    private static readonly string[] LayerMarks = ["raster: strand front", "raster: strand shade", "raster: card front", "raster: card shade"];

    private static int SparserStep(in Layer l) => SparserStep(l, l.StrandStep);

    private static int SparserStep(in Layer l, int step) => Math.Min(step * 2, l.Cards ? 64 : l.Strands * MaxRecordStep);

    /// <summary>Most records a strand layer's level of detail passes over for each one drawn.</summary>
    public const int MaxRecordStep = 16;

    /// <summary>Strands drawn per record and every how many records, for a layer of
    /// <paramref name="strands"/> strands per record drawn at every <paramref name="step"/>-th strand.</summary>
    public static (int StrandsPerRecord, int RecordStep) StrandSubset(int strands, int step)
    {
        int strandStep = Math.Min(step, strands);
        return ((strands + strandStep - 1) / strandStep, Math.Max(step / strands, 1));
    }

    /// <summary>One dispatch of <paramref name="kernel"/> over layer <paramref name="l"/>'s segments, every <paramref name="step"/>-th strand or card.</summary>
    private bool DispatchLayer(ComputeShader cs, ref Layer l, int kernel, int step, Texture? depth, CameraPassContext context)
    {
        if (!l.State.IsValid || !l.Records.IsValid || !l.Guides.IsValid) return false;
        if (l.Cards)
        {
            cs.SetBuffer(kernel, CardsId, l.State);
            cs.SetTexture(kernel, MainMapId, l.Texture);
            cs.SetInt(FirstCardId, l.First);
        }
        else
        {
            cs.SetBuffer(kernel, StateId, l.State);
            cs.SetBuffer(kernel, RecordsId, l.Records);
            cs.SetBuffer(kernel, GuidesId, l.Guides);
        }
        cs.SetTexture(kernel, SceneDepthId, depth);
        cs.SetTexture(kernel, ShadowMapId, context.ShadowMap);
        cs.SetInt(RecordCountId, l.Count);
        cs.SetInt(StrandsId, l.Strands);
        cs.SetInt(PointsId, l.Points);
        cs.SetInt(StrandStepId, step);
        cs.SetInt(PointStepId, l.PointStep);
        cs.SetFloat(WidthScaleId, WidthScale(l.StrandStep));
        cs.SetVector(SpecColorId, l.Spec);
        cs.SetFloat(GlossId, l.Gloss);
        var (strands, recordStep) = l.Cards ? (kernel == _lightCardDepthKernel ? 1 : _cardStrands, step) : StrandSubset(l.Strands, step);
        int drawn = (l.Count + recordStep - 1) / recordStep;
        long segments = SegmentsToDispatch((long)drawn * strands, SegmentsPerStrand(l.Points, l.PointStep));
        var (gx, gy) = SegmentGroups(segments);
        cs.Dispatch(kernel, gx, gy, 1);
        return true;
    }

    /// <summary>
    /// The light map's fit this frame: a square facing the light around the hair's bounds, with
    /// distance measured along the light from the bounds' nearest corner. Returns its parameters
    /// (HairLight.glsl); x is 0 when the light casts no shadows, else how far along the light shade reaches.
    /// </summary>
    private Vector4 FitLightMap(CameraPassContext context, out Matrix4x4 map)
    {
        map = Matrix4x4.Identity;
        if (context.ShadowParams.X <= 0f || context.LightDirection.LengthSquared() < 1e-12f) return Vector4.Zero;
        Vector3 along = -Vector3.Normalize(context.LightDirection);
        Vector3 right = Vector3.Cross(MathF.Abs(along.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, along);
        right = Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(along, right);
        Vector3 c = _bounds.Center, e = _bounds.Extents;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = c + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
            var p = new Vector3(Vector3.Dot(corner, right), Vector3.Dot(corner, up), Vector3.Dot(corner, along));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float side = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), 1e-3f);
        float cx = (min.X + max.X) * 0.5f, cy = (min.Y + max.Y) * 0.5f;
        float scale = LightSize / side;
        // Columns are the outputs: texel x, texel y, distance along the light.
        map = new Matrix4x4(
            right.X * scale, up.X * scale, along.X, 0f,
            right.Y * scale, up.Y * scale, along.Y, 0f,
            right.Z * scale, up.Z * scale, along.Z, 0f,
            (-cx * scale) + LightSize * 0.5f, (-cy * scale) + LightSize * 0.5f, -min.Z, 1f);
        float texel = side / LightSize;
        // Shade reaches what lies a little past the hair's bounds (the skin and clothes under it).
        float reach = max.Z - min.Z + MathF.Max(side * 0.25f, LightFalloff);
        return new Vector4(reach, LightFalloff, texel * 1.5f + 0.001f, 1f / texel);
    }

    /// <summary>The hair pixels (of <paramref name="w"/> x <paramref name="h"/>) the submitted hair's bounds
    /// can reach, false when none; and the depth codes of hair pixels over the view distances the bounds reach
    /// (<see cref="DepthCodes"/>).</summary>
    private bool ScreenRect(CameraPassContext context, int w, int h, out int x0, out int y0, out int x1, out int y1, out Vector2 depthRange)
    {
        x0 = 0; y0 = 0; x1 = w; y1 = h;
        depthRange = DepthCodes(context.Camera.NearClipPlane, context.Camera.FarClipPlane);
        float nearest = float.MaxValue, farthest = 0f;
        Vector3 c = _bounds.Center, e = _bounds.Extents;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = c + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
            Vector4 clip = Vector4.Transform(new Vector4(corner, 1f), context.ViewProjection);
            if (clip.W <= 1e-4f) return w > 0 && h > 0; // reaches behind the camera: the whole view
            nearest = MathF.Min(nearest, clip.W);
            farthest = MathF.Max(farthest, clip.W);
            float sx = (clip.X / clip.W * 0.5f + 0.5f) * w, sy = (clip.Y / clip.W * 0.5f + 0.5f) * h;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
        }
        x0 = Math.Clamp((int)MathF.Floor(minX) - 2, 0, w);
        y0 = Math.Clamp((int)MathF.Floor(minY) - 2, 0, h);
        x1 = Math.Clamp((int)MathF.Ceiling(maxX) + 2, 0, w);
        y1 = Math.Clamp((int)MathF.Ceiling(maxY) + 2, 0, h);
        depthRange = DepthCodes(nearest, farthest);
        return x1 > x0 && y1 > y0;
    }

    /// <summary>
    /// The view distance of depth code 0 and codes per unit of distance for hair lying from
    /// <paramref name="nearest"/> to <paramref name="farthest"/> (HairLayout.glsl, hair pixel word 1):
    /// code 0 lies far enough in front that an opaque surface nearer than all the hair still hides
    /// it, and the codes reach past the farthest hair by as much.
    /// </summary>
    public static Vector2 DepthCodes(float nearest, float farthest)
    {
        float margin = OccluderBias + 0.02f;
        float lo = MathF.Max(nearest - margin, 0f), span = MathF.Max(farthest + margin - lo, 1e-3f);
        return new Vector2(lo, DepthCodeCount / span);
    }

    /// <summary>Codes of a depth code below its all-ones value, which stands for "none, or farther than the hair".</summary>
    public const float DepthCodeCount = 65535f;

    private bool EnsureResources(int width, int height)
    {
        if (GraphicsDevice.Current is not { IsDisposed: false }) return false;
        if (_program is not { IsValid: true })
        {
            try
            {
                _program = FrelmResources.LoadCompute("FrelmBase/FrelmRaster").Instantiate();
                _composite = new Material(FrelmResources.LoadShader("FrelmBase/FrelmComposite")) { Name = "FrelmComposite" };
            }
            catch (Exception e) when (e is ShaderCompileException or FileNotFoundException)
            {
                Log.Error($"FRELM: the strand rasteriser could not be built; hair is not drawn: {e.Message}");
                _layerCount = 0;
                return false;
            }
            _clearKernel = _program.FindKernel("Clear");
            _depthKernel = _program.FindKernel("Depth");
            _shadeKernel = _program.FindKernel("Shade");
            _cardDepthKernel = _program.FindKernel("CardDepth");
            _cardShadeKernel = _program.FindKernel("CardShade");
            _lightClearKernel = _program.FindKernel("LightClear");
            _lightDepthKernel = _program.FindKernel("LightDepth");
            _lightCardDepthKernel = _program.FindKernel("LightCardDepth");
            _resolveKernel = _program.FindKernel("Resolve");
        }
        int needed = width * height * HairPixelUints;
        if (_pixels is not { IsValid: true } || _pixels.Count != needed || _history is not { IsValid: true } || _history.Count != needed)
        {
            _pixels?.Release();
            _history?.Release();
            _resolved?.Release();
            _pixels = new GraphicsBuffer(needed, 4);
            _history = new GraphicsBuffer(needed, 4);
            _resolved = new GraphicsBuffer(width * height * 2 + (width + 7) / 8 * ((height + 7) / 8), 4);
            _historyCamera = null;
        }
        if (_light is not { IsValid: true })
        {
            _light = new GraphicsBuffer(LightSize * LightSize * 2, 4);
            _lightFrame = -1;
        }
        return true;
    }

    /// <summary>uints per hair pixel (HairLayout.glsl).</summary>
    public const int HairPixelUints = 8;

    /// <summary>The word of a hair pixel that holds its summed optical depth, in 1/1024.</summary>
    public const int DensityWord = 3;

    public void Dispose()
    {
        if (_runBuilds != null) _world?.RemovePhase(LoopPhase.UI, _runBuilds);
        _runBuilds = null;
        _builds.Clear();
        _pixels?.Release();
        _history?.Release();
        _light?.Release();
        _resolved?.Release();
        _pixels = _history = _light = _resolved = null;
        _historyCamera = null;
        _program?.Release();
        _program = null;
        _composite = null;
        _layerCount = 0;
    }
}
