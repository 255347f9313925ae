using System.Text;

namespace Fringe.Engine.UI;

/// <summary>
/// Lines and glyph positions for a string at a size: kerned, broken at explicit new lines and,
/// when a width is given, wrapped at spaces (a word longer than the width breaks between
/// characters). Positions are in layout units from the left of each line. Reused between builds.
/// </summary>
public sealed class TextLayout
{
    public struct Glyph
    {
        public int Index;
        public int Codepoint;
        public float X;
        public float Advance;
        public bool IsSpace;
    }

    public struct Line
    {
        public int Start;
        public int Count;
        public float Width;
    }

    private Glyph[] _glyphs = new Glyph[64];
    private Line[] _lines = new Line[4];

    public int GlyphCount { get; private set; }
    public int LineCount { get; private set; }
    public ReadOnlySpan<Glyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public ReadOnlySpan<Line> Lines => _lines.AsSpan(0, LineCount);

    public Font? Font { get; private set; }
    public float Size { get; private set; }
    public float Ascent { get; private set; }
    public float Descent { get; private set; }
    /// <summary>Baseline to baseline, with the line spacing applied.</summary>
    public float LineHeight { get; private set; }
    /// <summary>The widest line.</summary>
    public float Width { get; private set; }
    /// <summary>From the first line's ascender to the last line's descender; 0 for no lines.</summary>
    public float Height => LineCount == 0 ? 0f : (LineCount - 1) * LineHeight + (Ascent - Descent);

    /// <summary>No font, no lines.</summary>
    public void Clear()
    {
        Font = null;
        GlyphCount = LineCount = 0;
        Width = 0f;
    }

    public void Build(Font font, string text, float size, float maxWidth, float lineSpacing)
    {
        Font = font;
        Size = size;
        Ascent = font.Ascent(size);
        Descent = font.Descent(size);
        LineHeight = font.LineHeight(size) * lineSpacing;
        GlyphCount = LineCount = 0;
        Width = 0f;
        if (string.IsNullOrEmpty(text)) return;

        bool wrap = maxWidth < float.PositiveInfinity;
        int lineStart = 0, breakAt = -1, prev = -1;
        float pen = 0f;
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                EndLine(lineStart, GlyphCount);
                lineStart = GlyphCount;
                breakAt = -1;
                prev = -1;
                pen = 0f;
                continue;
            }
            int g = font.GlyphIndex(cp);
            bool space = Rune.IsWhiteSpace(r);
            float kern = prev >= 0 ? font.Kerning(prev, g, size) : 0f;
            float adv = font.Advance(g, size);
            float x = pen + kern;
            if (wrap && !space && x + adv > maxWidth + 1e-3f && HasInk(lineStart, GlyphCount))
            {
                if (breakAt > lineStart && breakAt < GlyphCount)
                {
                    // Move the word in progress to a new line.
                    EndLine(lineStart, breakAt);
                    float shift = _glyphs[breakAt].X;
                    for (int i = breakAt; i < GlyphCount; i++) _glyphs[i].X -= shift;
                    lineStart = breakAt;
                    pen -= shift;
                    x = pen + kern;
                }
                else
                {
                    int end = GlyphCount;
                    EndLine(lineStart, end);
                    lineStart = end;
                    pen = 0f;
                    x = 0f;
                }
                breakAt = -1;
                // A long word may still not fit; the next glyphs break it again.
            }
            if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
            _glyphs[GlyphCount++] = new Glyph { Index = g, Codepoint = cp, X = x, Advance = adv, IsSpace = space };
            pen = x + adv;
            prev = g;
            if (space) breakAt = GlyphCount;
        }
        EndLine(lineStart, GlyphCount);
    }

    private bool HasInk(int start, int end)
    {
        for (int i = start; i < end; i++)
            if (!_glyphs[i].IsSpace) return true;
        return false;
    }

    private void EndLine(int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
            if (!_glyphs[i].IsSpace) w = MathF.Max(w, _glyphs[i].X + _glyphs[i].Advance);
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new Line { Start = start, Count = end - start, Width = w };
        Width = MathF.Max(Width, w);
    }

    /// <summary>The text of line <paramref name="line"/> (for tests and diagnostics).</summary>
    public string LineText(int line)
    {
        var sb = new StringBuilder();
        Line l = _lines[line];
        for (int i = l.Start; i < l.Start + l.Count; i++) sb.Append(char.ConvertFromUtf32(_glyphs[i].Codepoint));
        return sb.ToString();
    }
}
