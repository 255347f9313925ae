/*
 * Composes a fixed-size card in one RGBA8 byte array and saves it as a PNG. Save calls Draw,
 * encodes the result once, then tries the folders in turn until a write succeeds. Draw paints back
 * to front, so each step covers what lies beneath it: border, paper, photos, stars, text. All
 * drawing helpers count rows from the top, while the source pictures and the finished array count
 * them from the bottom; Blit turns a picture over as it samples, and FlipRows turns the whole card
 * once at the end.
 */
using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Core;

namespace Fringe.Game.Screens;

/// <summary>
/// The picture a player keeps of a finished level: the client before and after side by side in
/// white frames, the stars earned and the level's title, on the salon's warm paper. Drawn on the
/// CPU from the face snapshots' pixels and written as a PNG into the pictures folder (the data
/// folder when that cannot be written).
/// </summary>
public static class Postcard
{
    public const int Width = 1200, Height = 900;

    /// <summary>What goes on the card. Pictures are RGBA8 rows bottom first (as read from the device); a missing one leaves its frame empty.</summary>
    public sealed record Content(string Title, string Subtitle, int Stars, Picture? Before, Picture? After);

    /// <summary>
    /// Rgba must hold at least Width * Height * 4 bytes, and both sides must be at least 1, because
    /// Sample indexes it from these sizes without checking the length.
    /// </summary>
    public sealed record Picture(byte[] Rgba, int Width, int Height)
    {
        /// <summary>
        /// ToArray takes a copy, so later changes to the texture do not reach the card. A null
        /// texture gives null, which Photo shows as an empty frame.
        /// </summary>
        public static Picture? Of(Texture2D? t) => t != null ? new Picture(t.RawPixels.ToArray(), t.Width, t.Height) : null;
    }

    /// <summary>The card's pixels, RGBA8, rows bottom first (ready for <see cref="ImageCodec.EncodePng"/>).</summary>
    public static byte[] Draw(Content c)
    {
        var px = new byte[Width * Height * 4];
        // This first fill spans the whole card and sets every alpha byte to 255, so no transparent
        // pixel is left for the later blends.
        Fill(px, 0, 0, Width, Height, Layout.Border);
        Fill(px, Layout.Edge, Layout.Edge, Width - 2 * Layout.Edge, Height - 2 * Layout.Edge, Layout.Paper);
        Photo(px, c.Before, Layout.BeforeX, "Before");
        Photo(px, c.After, Layout.AfterX, "After");
        // Star centres lie at x 516, 600 and 684. With 2 stars earned, i = 0 and 1 are gold and i
        // = 2 takes the missing colour; a count above 3 still draws three.
        for (int i = 0; i < 3; i++)
            Star(px, new Vector2(Width * 0.5f + (i - 1) * Layout.StarSpacing, Layout.StarsY), Layout.StarRadius, i < c.Stars ? Layout.Gold : Layout.Missing);
        // Without a default font the card is still made, only without its words; Photo does the
        // same for its captions.
        if (Font.TryGetDefault(out Font? font) && font != null)
        {
            Centred(font, px, c.Title, Layout.TitleSize, Layout.TitleY, Layout.Plum);
            Centred(font, px, c.Subtitle, Layout.SubtitleSize, Layout.SubtitleY, Layout.Ink);
        }
        // Must stay the last step: anything drawn after it with these helpers would land upside
        // down.
        FlipRows(px);
        return px;
    }

    /// <summary>
    /// Writes the card into <paramref name="folder"/> (made if missing) as <c>fringe-level-N-TIME.png</c>;
    /// when that fails, into <paramref name="fallback"/>, and says so. Returns the file written, or null.
    /// </summary>
    public static string? Save(Content c, int level, string folder, string fallback, DateTime when)
    {
        // Drawing and encoding stand outside the try, so a failure there reaches the caller and is
        // not mistaken for a folder that cannot be written.
        byte[] png = ImageCodec.EncodePng(Draw(c), Width, Height);
        // The invariant culture keeps digits and calendar the same on every machine. The time goes
        // down to seconds, so a save at 14:05:09 ends in -140509.png, and two saves of one level
        // within the same second share a name.
        string name = string.Create(CultureInfo.InvariantCulture, $"fringe-level-{level}-{when:yyyyMMdd-HHmmss}.png");
        string? problem = null;
        // Equal folders are tried once, since a second attempt would only repeat the first.
        foreach (string dir in folder == fallback ? [folder] : (string[])[folder, fallback])
        {
            try
            {
                Directory.CreateDirectory(dir);
                string path = Path.Combine(dir, name);
                AtomicFile.WriteAllBytes(path, png);
                // A problem is set here only when the first folder has failed, so a normal save
                // logs nothing.
                if (problem != null) Log.Warning($"PICTURE: the pictures folder '{folder}' cannot be written ({problem}); the picture went into '{dir}'");
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // The second failure replaces the first message, so the final error gives the
                // reason of the folder tried last.
                problem = e.Message;
            }
        }
        Log.Error($"PICTURE: the picture could not be saved in '{folder}' nor in '{fallback}': {problem}");
        return null;
    }

    // ------------------------------------------------------------------ drawing (rows top first)

    private static void Photo(byte[] px, Picture? p, int x, string caption)
    {
        int y = Layout.PhotoY, s = Layout.Photo, f = Layout.Frame;
        // The white frame is deeper at the bottom by CaptionBand, which leaves room for the
        // caption under the photo.
        Fill(px, x - f, y - f, s + 2 * f, s + 2 * f + Layout.CaptionBand, Layout.White);
        Fill(px, x, y, s, s, Layout.Soft);
        if (p != null) Blit(px, p, x, y, s);
        if (Font.TryGetDefault(out Font? font) && font != null)
        {
            float w = font.MeasureWidth(caption, Layout.CaptionSize);
            font.DrawText(px, Width, Height, caption, Layout.CaptionSize, x + (s - w) * 0.5f, y + s + Layout.CaptionBand * 0.7f, Layout.Ink);
        }
    }

    // Scales the picture (rows bottom first) into an s x s square, bilinear.
    private static void Blit(byte[] px, Picture p, int x0, int y0, int s)
    {
        // Nothing is clipped here, so the square must lie wholly inside the card. A picture that
        // is not square is stretched to fit.
        for (int y = 0; y < s; y++)
        {
            // Maps the centre of a target pixel to source coordinates, reversing the rows. For s =
            // 460 and a picture 920 high, y = 0 gives 918.5, halfway between the two top rows, and
            // y = 459 gives 0.5, halfway between the two bottom ones.
            float sy = (1f - (y + 0.5f) / s) * p.Height - 0.5f;
            for (int x = 0; x < s; x++)
            {
                float sx = (x + 0.5f) / s * p.Width - 0.5f;
                int d = ((y0 + y) * Width + x0 + x) * 4;
                for (int ch = 0; ch < 3; ch++) px[d + ch] = (byte)Math.Clamp(Sample(p, sx, sy, ch), 0f, 255f);
                px[d + 3] = 255;
            }
        }
    }

    private static float Sample(Picture p, float x, float y, int ch)
    {
        // Positions outside the picture take the nearest edge pixel: x = -0.25 floors to -1, is
        // clamped to 0, and fx becomes 0, so pixel 0 counts fully.
        int x0 = Math.Clamp((int)MathF.Floor(x), 0, p.Width - 1), y0 = Math.Clamp((int)MathF.Floor(y), 0, p.Height - 1);
        int x1 = Math.Min(x0 + 1, p.Width - 1), y1 = Math.Min(y0 + 1, p.Height - 1);
        float fx = Math.Clamp(x - x0, 0f, 1f), fy = Math.Clamp(y - y0, 0f, 1f);
        float a = p.Rgba[(y0 * p.Width + x0) * 4 + ch], b = p.Rgba[(y0 * p.Width + x1) * 4 + ch];
        float c = p.Rgba[(y1 * p.Width + x0) * 4 + ch], d = p.Rgba[(y1 * p.Width + x1) * 4 + ch];
        return MathX.Lerp(MathX.Lerp(a, b, fx), MathX.Lerp(c, d, fx), fy);
    }

    private static void Star(byte[] px, Vector2 c, float r, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which points up because y grows downwards here, and steps by
            // 36 degrees. Even points are tips at r, odd ones notches at 0.45 r; a radius of 34
            // puts the notches at 15.3.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float k = i % 2 == 0 ? r : r * 0.45f;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * k;
        }
        // The box is a pixel wider than the star on each side so that its softened edge is not cut
        // off.
        int top = (int)(c.Y - r) - 1, bottom = (int)(c.Y + r) + 1;
        for (int y = top; y <= bottom; y++)
            for (int x = (int)(c.X - r) - 1; x <= (int)(c.X + r) + 1; x++)
            {
                float cover = Sdf.Coverage(Sdf.Polygon(new Vector2(x + 0.5f, y + 0.5f), points));
                if (cover > 0f) Blend(px, x, y, color, cover);
            }
    }

    private static void Centred(Font font, byte[] px, string text, float size, float baseline, Color color)
        => font.DrawText(px, Width, Height, text, size, (Width - font.MeasureWidth(text, size)) * 0.5f, baseline, color);

    private static void Fill(byte[] px, int x, int y, int w, int h, Color c)
    {
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++) Blend(px, i, j, c, 1f);
    }

    /// <summary>
    /// Mixes a colour into one pixel by coverage times the colour's alpha; the result is truncated
    /// to a byte and the pixel stays opaque.
    /// </summary>
    private static void Blend(byte[] px, int x, int y, Color c, float cover)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison rejects both
        // ends of the range.
        if ((uint)x >= Width || (uint)y >= Height) return;
        int d = (y * Width + x) * 4;
        float a = cover * c.A;
        px[d] = (byte)(px[d] + (c.R * 255f - px[d]) * a);
        px[d + 1] = (byte)(px[d + 1] + (c.G * 255f - px[d + 1]) * a);
        px[d + 2] = (byte)(px[d + 2] + (c.B * 255f - px[d + 2]) * a);
        px[d + 3] = 255;
    }

    private static void FlipRows(byte[] px)
    {
        int row = Width * 4;
        var tmp = new byte[row];
        // Swaps rows 0 and 899 through to 449 and 450. Going past the middle would swap them back.
        for (int y = 0; y < Height / 2; y++)
        {
            Span<byte> a = px.AsSpan(y * row, row), b = px.AsSpan((Height - 1 - y) * row, row);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }

    private static class Layout
    {
        public const int Edge = 22;
        public const int Photo = 460, Frame = 18, CaptionBand = 70;
        public const int PhotoY = 170;
        /// <summary>
        /// The photos start at x = 100 and x = 640. Their frames reach 18 further out, which leaves
        /// 44 pixels between them and 82 at either side.
        /// </summary>
        public const int BeforeX = Width / 2 - Photo - 40, AfterX = Width / 2 + 40;
        public const float TitleSize = 64f, TitleY = 100f, SubtitleSize = 34f, SubtitleY = 862f, CaptionSize = 40f;
        public const float StarsY = 768f, StarRadius = 34f, StarSpacing = 84f;
        public static readonly Color Border = Color.FromHex("#FF7A59");
        public static readonly Color Paper = Color.FromHex("#FFF8F0");
        public static readonly Color Soft = Color.FromHex("#F3E6DA");
        public static readonly Color White = Color.White;
        public static readonly Color Gold = Color.FromHex("#FFC53D");
        public static readonly Color Missing = Color.FromHex("#D9CCC0");
        public static readonly Color Plum = Color.FromHex("#6C4BA6");
        public static readonly Color Ink = Color.FromHex("#2E2A3A");
    }
}
