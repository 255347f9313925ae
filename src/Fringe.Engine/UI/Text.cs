using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// A text label: a string in a font, size (layout units), colour and alignment inside its rect,
/// wrapped at the rect's width when <see cref="wrap"/> is on; with <see cref="bestFit"/> the size
/// is the largest from <see cref="minFontSize"/> to <see cref="maxFontSize"/> that fits the rect.
/// Text that does not fit runs over the rect. The layout is rebuilt only when something changes.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Null uses <see cref="Font.Default"/>.</summary>
    public Font? font;
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap = true;
    public bool bestFit;
    public float minFontSize = 10f;
    public float maxFontSize = 80f;
    public float lineSpacing = 1f;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _probe = new();
    private string? _builtText;
    private Font? _builtFont;
    private float _builtSize = -1f, _builtWidth = -1f, _builtHeight = -1f, _builtSpacing, _builtMin, _builtMax;
    private bool _builtWrap, _builtBestFit;
    private float _resolvedSize;

    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>The font in use, or null when none can be found (the label then draws nothing).</summary>
    public Font? ResolvedFont
    {
        get
        {
            if (font != null) return font;
            return Font.TryGetDefault(out Font? f) ? f : null;
        }
    }

    /// <summary>The layout for the current rect (lines and glyphs).</summary>
    public TextLayout Layout
    {
        get
        {
            UIRect r = RectTransform.Rect;
            EnsureLayout(r.Width, r.Height);
            return _layout;
        }
    }

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or the best fit.</summary>
    public float ResolvedFontSize
    {
        get { _ = Layout; return _resolvedSize; }
    }

    /// <summary>Width of the text without wrapping, at <see cref="fontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            Font? f = ResolvedFont;
            if (f == null) return 0f;
            _probe.Build(f, text, fontSize, float.PositiveInfinity, lineSpacing);
            return _probe.Width;
        }
    }

    /// <summary>Height of the text wrapped at the rect's current width, at <see cref="fontSize"/>.</summary>
    public float PreferredHeight
    {
        get
        {
            Font? f = ResolvedFont;
            if (f == null) return 0f;
            _probe.Build(f, text, fontSize, wrap ? RectTransform.Rect.Width : float.PositiveInfinity, lineSpacing);
            return _probe.Height;
        }
    }

    private void EnsureLayout(float width, float height)
    {
        Font? f = ResolvedFont;
        if (f == null)
        {
            _builtText = null;
            _layout.Clear();
            return;
        }
        if (ReferenceEquals(_builtText, text) && _builtFont == f && _builtSize == fontSize && _builtWidth == width
            && _builtHeight == height && _builtWrap == wrap && _builtBestFit == bestFit && _builtSpacing == lineSpacing
            && _builtMin == minFontSize && _builtMax == maxFontSize)
            return;
        float limit = wrap ? width : float.PositiveInfinity;
        float size = fontSize;
        if (bestFit)
        {
            // Largest whole size that fits; the smallest when none does.
            int lo = (int)MathF.Ceiling(MathF.Max(1f, minFontSize)), hi = (int)MathF.Floor(MathF.Max(lo, maxFontSize));
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                _probe.Build(f, text, mid, limit, lineSpacing);
                bool fits = _probe.Height <= height + 1e-3f && _probe.Width <= width + 1e-3f;
                if (fits) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        _layout.Build(f, text ?? "", size, limit, lineSpacing);
        _resolvedSize = size;
        _builtText = text;
        _builtFont = f;
        _builtSize = fontSize;
        _builtWidth = width;
        _builtHeight = height;
        _builtWrap = wrap;
        _builtBestFit = bestFit;
        _builtSpacing = lineSpacing;
        _builtMin = minFontSize;
        _builtMax = maxFontSize;
    }

    protected internal override void OnPopulate(UIDrawList list, in UIDrawContext context)
    {
        UIRect r = context.Rect;
        EnsureLayout(r.Width, r.Height);
        TextLayout l = _layout;
        Font? f = l.Font;
        if (f == null || l.LineCount == 0) return;
        float pixelScale = context.PixelScale;
        int pixelSize = (int)MathF.Round(l.Size * pixelScale);
        if (pixelSize < 1) return;
        uint color = PackedColor(context);
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float top = r.YMax - (r.Height - l.Height) * row * 0.5f;
        bool snap = context.IsAxisAligned;
        ReadOnlySpan<TextLayout.Glyph> glyphs = l.Glyphs;
        ReadOnlySpan<TextLayout.Line> lines = l.Lines;
        for (int li = 0; li < lines.Length; li++)
        {
            TextLayout.Line line = lines[li];
            float x0 = r.X + (r.Width - line.Width) * col * 0.5f;
            float baseline = top - l.Ascent - li * l.LineHeight;
            for (int gi = line.Start; gi < line.Start + line.Count; gi++)
            {
                TextLayout.Glyph g = glyphs[gi];
                if (g.IsSpace) continue;
                GlyphEntry e = f.GetGlyph(g.Index, pixelSize);
                if (e.Page == null) continue;
                PixelBuffer page = e.Page;
                var uvTl = new Vector2((float)e.X / page.Width, (float)e.Y / page.Height);
                var uvBr = new Vector2((float)(e.X + e.Width) / page.Width, (float)(e.Y + e.Height) / page.Height);
                var uvBl = new Vector2(uvTl.X, uvBr.Y);
                var uvTr = new Vector2(uvBr.X, uvTl.Y);
                if (snap)
                {
                    // One texel per pixel: crisp at any window size.
                    Vector2 pen = context.Map(new Vector2(x0 + g.X, baseline));
                    float px = MathF.Round(pen.X) + e.OffsetX, py = MathF.Round(pen.Y) - e.OffsetY;
                    list.Quad(page, new Vector2(px, py - e.Height), new Vector2(px, py), new Vector2(px + e.Width, py),
                        new Vector2(px + e.Width, py - e.Height), uvBl, uvTl, uvTr, uvBr, color);
                }
                else
                {
                    float inv = 1f / pixelScale;
                    float lx = x0 + g.X + e.OffsetX * inv, ly = baseline - e.OffsetY * inv;
                    float w = e.Width * inv, h = e.Height * inv;
                    list.Quad(page, context.Map(new Vector2(lx, ly - h)), context.Map(new Vector2(lx, ly)),
                        context.Map(new Vector2(lx + w, ly)), context.Map(new Vector2(lx + w, ly - h)), uvBl, uvTl, uvTr, uvBr, color);
                }
            }
        }
    }
}
