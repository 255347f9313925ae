namespace Fringe.Engine.UI;

/// <summary>Where one rasterised glyph lives in a font atlas page and how it sits on the pen (pixels, y down from the baseline).</summary>
internal readonly record struct GlyphEntry(PixelBuffer? Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);
