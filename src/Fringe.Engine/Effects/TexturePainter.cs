using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;

namespace Fringe.Engine.Effects;

/// <summary>
/// Paints into a layer over a (skinned) mesh's texture coordinates: while the pointer is held and
/// the shared <see cref="PaintBrush"/> has a colour, the point of <see cref="paintCollider"/> under
/// the pointer (plus <see cref="screenOffset"/>) is painted. Also carries the "_OverLay" picture
/// laid over the same surface. The layer is uploaded once per frame at most, after the updates.
/// </summary>
public sealed class TexturePainter : Behaviour
{
    public static readonly int PaintTexId = Shader.PropertyToID("_PaintTex");
    public static readonly int OverLayId = Shader.PropertyToID("_OverLay");
    public static readonly int PaintParamsId = Shader.PropertyToID("_PaintParams");

    /// <summary>Keyword that compiles the painted layer and the overlay picture into a material's shader, on while either is set.</summary>
    public const string Keyword = "SURFACE_LAYERS";

    /// <summary>The painted renderer; the first one under this object when unset.</summary>
    public Renderer? targetRenderer;
    /// <summary>A material kept in step with the painted one (the painter's source material).</summary>
    public Material? sourceMaterial;
    /// <summary>Side of the square paint layer, in texels.</summary>
    public int textureSize = 256;
    /// <summary>Camera of the pointer ray; the main camera when unset.</summary>
    public Camera? paintCamera;
    /// <summary>Collider whose texture coordinates are painted; the first under this object when unset.</summary>
    public Collider? paintCollider;
    /// <summary>Screen pixels added to the pointer before the ray is cast (a tool's working point).</summary>
    public Vector2 screenOffset;
    /// <summary>Paint by itself under the pointer; off: only <see cref="PaintUv"/> and <see cref="PaintAtHit"/> paint.</summary>
    public bool paintUnderPointer = true;

    private byte[] _pixels = [];
    private Texture2D? _texture;
    private Material[] _materials = [];
    private PaintBrush? _brush;
    private Texture? _overlay;
    private bool _dirty;
    private bool _bound;

    /// <summary>The painted layer (RGBA8, bottom row first).</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;
    public Texture2D? Texture => _texture;
    public int PaintedFrames { get; private set; }

    protected internal override void Awake()
    {
        _brush = GameObject.World.GetService<PaintBrush>();
        textureSize = Math.Clamp(textureSize, 4, 2048);
        _pixels = new byte[textureSize * textureSize * 4];
    }

    protected internal override void Start() => EffectMaterials.WarmVariants(targetRenderer ?? GetComponentInChildren<Renderer>(), Keyword);

    protected internal override void LateUpdate()
    {
        if (paintUnderPointer && _brush!.IsPainting && GameInput.PointerHeld) PaintUnderPointer();
        if (_dirty) Upload();
    }

    protected internal override void ReleaseResources()
    {
        _texture?.Release();
        _texture = null;
    }

    /// <summary>Puts <paramref name="picture"/> over the surface ("_OverLay"), on the painted and the source material.</summary>
    public void SetOverlay(Texture? picture)
    {
        _overlay = picture;
        Bind();
        if (sourceMaterial != null) SetLayers(sourceMaterial);
    }

    /// <summary>Paints a soft disc of <paramref name="color"/> at texture coordinate <paramref name="uv"/>.</summary>
    public void PaintUv(Vector2 uv, Color color, float radius)
    {
        if (color.A <= 0f || radius <= 0f || _pixels.Length == 0) return;
        int n = textureSize;
        float r = radius * n;
        float cx = MathX.Repeat(uv.X, 1f) * n, cy = MathX.Repeat(uv.Y, 1f) * n;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - r)), x1 = Math.Min(n - 1, (int)MathF.Ceiling(cx + r));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - r)), y1 = Math.Min(n - 1, (int)MathF.Ceiling(cy + r));
        float hard = MathX.Clamp01(_brush?.Hardness ?? 0.5f);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                if (d >= 1f) continue;
                float a = color.A * (d <= hard ? 1f : 1f - (d - hard) / (1f - hard));
                Blend(x, y, color, a);
            }
        }
        _dirty = true;
    }

    /// <summary>Paints with the shared brush at a ray hit's texture coordinate.</summary>
    public void PaintAtHit(in RaycastHit hit)
    {
        PaintBrush b = _brush ??= GameObject.World.GetService<PaintBrush>();
        PaintUv(hit.TextureCoord, b.Color, b.Radius);
    }

    /// <summary>Clears the painted layer.</summary>
    public void Clear()
    {
        Array.Clear(_pixels);
        _dirty = true;
    }

    private void PaintUnderPointer()
    {
        Camera? cam = paintCamera ?? Camera.Main;
        Collider? col = paintCollider ??= GetComponentInChildren<Collider>();
        if (cam == null || col == null) return;
        Ray ray = cam.ScreenPointToRay(GameInput.PointerPosition + screenOffset);
        if (col.Raycast(ray, out RaycastHit hit, 100f)) PaintAtHit(in hit);
    }

    private void Blend(int x, int y, Color c, float a)
    {
        int i = (y * textureSize + x) * 4;
        float oldA = _pixels[i + 3] / 255f;
        float outA = a + oldA * (1f - a);
        if (outA <= 0f) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dst = _pixels[i + k] / 255f;
            _pixels[i + k] = ToByte((src * a + dst * oldA * (1f - a)) / outA);
        }
        _pixels[i + 3] = ToByte(outA);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);

    private void Upload()
    {
        _dirty = false;
        PaintedFrames++;
        if (GraphicsDevice.Current is not { IsDisposed: false }) return;
        if (_texture is not { IsValid: true })
        {
            _texture = new Texture2D(textureSize, textureSize) { Name = Name + " paint" };
            _bound = false;
        }
        _pixels.CopyTo(_texture.RawPixels);
        _texture.Apply();
        if (!_bound) Bind();
    }

    private void Bind()
    {
        Renderer? r = targetRenderer ??= GetComponentInChildren<Renderer>();
        if (r == null) return;
        if (_materials.Length == 0) _materials = EffectMaterials.OwnCopies(r);
        foreach (Material m in _materials) SetLayers(m);
        _bound = _texture != null;
    }

    private void SetLayers(Material m)
    {
        if (_texture != null) m.SetTexture(PaintTexId, _texture);
        m.SetTexture(OverLayId, _overlay);
        m.SetVector(PaintParamsId, new Vector4(_texture != null ? 1f : 0f, _overlay != null ? 1f : 0f, 0f, 0f));
        m.SetKeyword(Keyword, _texture != null || _overlay != null);
    }
}
