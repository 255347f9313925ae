using System.Runtime.InteropServices;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using StbTrueTypeSharp;

namespace Fringe.Engine.UI;

/// <summary>
/// A TrueType font. Metrics come straight from the font's units, so measuring does not depend on
/// the window; glyphs are rasterised on demand at the exact pixel size they are drawn at (one
/// atlas per font, shared by all sizes) so text stays crisp at any window size. A font size is
/// the height from the lowest descender to the highest ascender, in layout units.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    private const int AtlasPageSize = 1024;
    private const int AtlasMaxPages = 4;

    private static Font? _default;
    private static bool _searchFailed;

    private byte* _data;
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly int _ascent, _descent, _lineGap;
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly Dictionary<int, int> _advanceOf = new();
    private readonly Dictionary<long, int> _kernOf = new();
    private readonly Dictionary<long, GlyphEntry> _rasterised = new();
    private readonly TextureAtlas _atlas = new(AtlasPageSize, AtlasMaxPages);
    private byte[] _scratch = new byte[64 * 64];

    private Font(byte[] bytes, string name)
    {
        Name = name;
        _data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(_data, bytes.Length));
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex(_data, 0);
        if (offset < 0 || StbTrueType.stbtt_InitFont(_info, _data, offset) == 0)
        {
            Free();
            throw new InvalidDataException($"'{name}' is not a TrueType font");
        }
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
        if (a - d <= 0)
        {
            Free();
            throw new InvalidDataException($"'{name}' has no usable vertical metrics");
        }
        _ascent = a;
        _descent = d;
        _lineGap = g;
    }

    ~Font() => Free();

    public string Name { get; }

    /// <summary>Loads a .ttf (or the first face of a .ttc) from disk.</summary>
    public static Font Load(string path) => new(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>Font files larger than this are not read: none of the world's fonts comes close.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Null when <paramref name="path"/> loads as a font, else what is wrong with it.</summary>
    public static string? Probe(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "no such file";
            if (info.Length == 0) return "the file is empty";
            if (info.Length > MaxFileBytes) return $"{info.Length} bytes is larger than any font";
            using var font = Load(path);
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    public static Font FromBytes(byte[] bytes, string name = "font") => new(bytes ?? throw new ArgumentNullException(nameof(bytes)), name);

    /// <summary>The system font found by <see cref="FontLocator"/>; throws <see cref="FontNotFoundException"/> when there is none.</summary>
    public static Font Default
    {
        get
        {
            if (_default != null) return _default;
            string path = FontLocator.Find();
            _default = Load(path);
            Log.Info($"user-interface font: {path}");
            return _default;
        }
        set
        {
            _default = value;
            _searchFailed = false;
        }
    }

    /// <summary>True once a default font exists or can be found.</summary>
    public static bool TryGetDefault(out Font? font)
    {
        font = _default;
        if (font != null) return true;
        if (_searchFailed) return false;
        try { font = Default; return true; }
        catch (Exception e) when (e is FontNotFoundException or InvalidDataException or IOException)
        {
            // Said once; labels draw nothing until a font is set.
            Log.Error(e.Message);
            _searchFailed = true;
            return false;
        }
    }

    /// <summary>Layout units per font unit at <paramref name="size"/>.</summary>
    public float ScaleFor(float size) => size / (_ascent - _descent);

    public float Ascent(float size) => _ascent * ScaleFor(size);
    public float Descent(float size) => _descent * ScaleFor(size);
    /// <summary>Baseline to baseline distance at line spacing 1.</summary>
    public float LineHeight(float size) => (_ascent - _descent + _lineGap) * ScaleFor(size);

    /// <summary>The glyph for a code point (0, the font's missing-glyph box, when it has none).</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphOf.TryGetValue(codepoint, out int g)) return g;
        g = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        _glyphOf[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public float Advance(int glyph, float size)
    {
        if (!_advanceOf.TryGetValue(glyph, out int adv))
        {
            int a, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &a, &lsb);
            adv = a;
            _advanceOf[glyph] = adv;
        }
        return adv * ScaleFor(size);
    }

    public float Kerning(int left, int right, float size)
    {
        long key = (long)left << 32 | (uint)right;
        if (!_kernOf.TryGetValue(key, out int k))
        {
            k = StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);
            _kernOf[key] = k;
        }
        return k * ScaleFor(size);
    }

    /// <summary>Width of one line of <paramref name="text"/> (no wrapping) at <paramref name="size"/>.</summary>
    public float MeasureWidth(string text, float size)
    {
        var layout = new TextLayout();
        layout.Build(this, text, size, float.PositiveInfinity, 1f);
        return layout.Width;
    }

    /// <summary>
    /// Draws one line of <paramref name="text"/> into an RGBA8 image (<paramref name="rgba"/>, rows top
    /// first, <paramref name="width"/> pixels wide), blended over what is there, with its baseline at
    /// <paramref name="baseline"/> and its left end at <paramref name="x"/>: pictures made off screen
    /// (a saved postcard) get the same text as the UI.
    /// </summary>
    public void DrawText(Span<byte> rgba, int width, int height, string text, float size, float x, float baseline, Color color)
    {
        int pixelSize = Math.Max(1, (int)MathF.Round(size));
        float pen = x;
        int previous = -1;
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            int glyph = GlyphIndex(r.Value);
            if (previous >= 0) pen += Kerning(previous, glyph, pixelSize);
            GlyphEntry e = GetGlyph(glyph, pixelSize);
            if (e.Page != null)
            {
                byte[] src = e.Page.Pixels;
                int ox = (int)MathF.Round(pen) + e.OffsetX, oy = (int)MathF.Round(baseline) + e.OffsetY;
                for (int row = 0; row < e.Height; row++)
                {
                    int ty = oy + row;
                    if ((uint)ty >= (uint)height) continue;
                    for (int col = 0; col < e.Width; col++)
                    {
                        int tx = ox + col;
                        if ((uint)tx >= (uint)width) continue;
                        float a = src[((e.Y + row) * e.Page.Width + e.X + col) * 4 + 3] / 255f * color.A;
                        if (a <= 0f) continue;
                        int d = (ty * width + tx) * 4;
                        rgba[d] = (byte)(rgba[d] + (color.R * 255f - rgba[d]) * a);
                        rgba[d + 1] = (byte)(rgba[d + 1] + (color.G * 255f - rgba[d + 1]) * a);
                        rgba[d + 2] = (byte)(rgba[d + 2] + (color.B * 255f - rgba[d + 2]) * a);
                        rgba[d + 3] = (byte)Math.Max(rgba[d + 3], (int)(a * 255f));
                    }
                }
            }
            pen += Advance(glyph, pixelSize);
            previous = glyph;
        }
    }

    /// <summary>Number of atlas pages in use (for tests and diagnostics).</summary>
    internal int AtlasPages => _atlas.PageCount;

    /// <summary>The glyph's bitmap at a whole pixel size, rasterised into the atlas the first time.</summary>
    internal GlyphEntry GetGlyph(int glyph, int pixelSize)
    {
        long key = (long)pixelSize << 32 | (uint)glyph;
        if (_rasterised.TryGetValue(key, out GlyphEntry e)) return e;
        e = Rasterise(glyph, pixelSize);
        if (e.Page == null && e.Width > 0)
        {
            // Every page is full (many sizes after resizes): start over; the glyphs in use come back next frame.
            _atlas.Reset();
            _rasterised.Clear();
            e = Rasterise(glyph, pixelSize);
        }
        _rasterised[key] = e;
        return e;
    }

    private GlyphEntry Rasterise(int glyph, int pixelSize)
    {
        float scale = (float)pixelSize / (_ascent - _descent);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new GlyphEntry(null, 0, 0, 0, 0, 0, 0);
        if (!_atlas.TryAllocate(w, h, out PixelBuffer page, out int px, out int py))
            return new GlyphEntry(null, 0, 0, w, h, x0, y0);
        if (_scratch.Length < w * h) _scratch = new byte[Math.Max(w * h, _scratch.Length * 2)];
        fixed (byte* s = _scratch)
            StbTrueType.stbtt_MakeGlyphBitmap(_info, s, w, h, w, scale, scale, glyph);
        byte[] dst = page.Pixels;
        for (int row = 0; row < h; row++)
        {
            int d = ((py + row) * page.Width + px) * 4;
            int src = row * w;
            for (int col = 0; col < w; col++, d += 4)
            {
                dst[d] = dst[d + 1] = dst[d + 2] = 255;
                dst[d + 3] = _scratch[src + col];
            }
        }
        page.MarkDirty(py, py + h);
        return new GlyphEntry(page, px, py, w, h, x0, y0);
    }

    private void Free()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    public override string ToString() => Name;
}
