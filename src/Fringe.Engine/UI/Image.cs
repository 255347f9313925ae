/*
 * Turns one UI picture into textured triangles on the draw list. OnPopulate fits the rect, packs
 * the colour and picks texture coordinates, then hands over to a plain quad, a nine-slice grid or
 * a partial fill, which is either a cropped quad or a triangle fan. Rect positions have y pointing
 * up while texture v points down, so the helpers pair the bottom of the rect with uv1.Y. Positions
 * go through the context's Map just before they are added to the list.
 */
using System.Numerics;

namespace Fringe.Engine.UI;

/// <summary>
/// A picture (or a plain colour when it has no sprite): stretched, nine-sliced, or filled
/// horizontally, vertically or radially by <see cref="fillAmount"/>; with <see cref="preserveAspect"/>
/// the sprite keeps its proportions, centred in the rect.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>
    /// Read by filled images only. Linear fills start at the right or top for 1, otherwise at the
    /// left or bottom; radial fills use the low two bits: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int fillOrigin;
    public float fillAmount = 1f;
    public bool fillClockwise = true;
    public bool preserveAspect;

    /// <summary>Sizes the rect to the sprite's size in layout units.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        RectTransform.SetWidth(sprite.Size.X);
        RectTransform.SetHeight(sprite.Size.Y);
    }

    /// <summary>The part of the rect the sprite covers (all of it unless the aspect is kept).</summary>
    public UIRect DrawRect(UIRect r)
    {
        if (!preserveAspect || sprite == null || sprite.Size.X <= 0 || sprite.Size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = sprite.Size.X / sprite.Size.Y;
        // The rect is wider than the sprite, so height decides: a 100 by 50 sprite in a 300 by 100
        // rect is drawn 200 wide, inset 50 on each side.
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new UIRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new UIRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    protected internal override void OnPopulate(UIDrawList list, in UIDrawContext context)
    {
        Sprite s = sprite ?? SpriteFactory.White;
        UIRect r = DrawRect(context.Rect);
        if (r.Width <= 0 || r.Height <= 0) return;
        uint color = PackedColor(context);
        // A zero top byte means nothing visible to draw, so no geometry is added; HitTest looks at
        // the rect alone and is unaffected.
        if ((color >> 24) == 0) return;
        Vector2 uv0 = s.UvTopLeft, uv1 = s.UvBottomRight;
        if (sprite == null)
        {
            // Sample the middle of the white block so filtering never reaches its edge.
            Vector2 c = (uv0 + uv1) * 0.5f;
            uv0 = uv1 = c;
        }
        switch (type)
        {
            // A sliced image without a sprite or border falls through to the plain quad.
            case ImageType.Sliced when sprite != null && sprite.HasBorder:
                Sliced(list, context, s, r, color);
                break;
            case ImageType.Filled:
                Filled(list, context, s.Texture, r, uv0, uv1, color);
                break;
            default:
                Rect(list, context, s.Texture, r, uv0, uv1, color);
                break;
        }
    }

    private static Vector2 Uv(UIRect r, Vector2 uv0, Vector2 uv1, Vector2 p)
        => new(uv0.X + (uv1.X - uv0.X) * ((p.X - r.X) / r.Width), uv1.Y + (uv0.Y - uv1.Y) * ((p.Y - r.Y) / r.Height));

    private static void Rect(UIDrawList list, in UIDrawContext ctx, UITexture tex, UIRect r, Vector2 uv0, Vector2 uv1, uint color)
    {
        // Corners run bottom-left, top-left, top-right, bottom-right, and the texture coordinates
        // must keep that same order.
        list.Quad(tex, ctx.Map(r.Min), ctx.Map(new Vector2(r.X, r.YMax)), ctx.Map(r.Max), ctx.Map(new Vector2(r.XMax, r.Y)),
            new Vector2(uv0.X, uv1.Y), uv0, new Vector2(uv1.X, uv0.Y), uv1, color);
    }

    private static void Sliced(UIDrawList list, in UIDrawContext ctx, Sprite s, UIRect r, uint color)
    {
        // Border sizes in layout units, shrunk together when the rect is smaller than the corners.
        Vector4 b = s.Border / s.PixelsPerUnit;
        // Borders of 30 and 30 in a width of 40 give a factor of 2/3, so each takes 20 and the
        // middle column vanishes. Only positions shrink, not texture coordinates, so corners are
        // squeezed rather than cropped.
        float sx = b.X + b.Z > r.Width ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.X, r.X + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        Vector2 uv0 = s.UvTopLeft, uv1 = s.UvBottomRight;
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = [uv0.X, uv0.X + s.Border.X / tw, uv1.X - s.Border.Z / tw, uv1.X];
        // v runs downwards: the bottom row of the rect is the bottom of the picture.
        Span<float> vs = [uv1.Y, uv1.Y - s.Border.Y / th, uv0.Y + s.Border.W / th, uv0.Y];
        for (int yi = 0; yi < 3; yi++)
        for (int xi = 0; xi < 3; xi++)
        {
            // Skips bands with no extent, such as a side without a border or a middle squeezed to
            // nothing.
            if (xs[xi + 1] - xs[xi] <= 0f || ys[yi + 1] - ys[yi] <= 0f) continue;
            list.Quad(s.Texture,
                ctx.Map(new Vector2(xs[xi], ys[yi])), ctx.Map(new Vector2(xs[xi], ys[yi + 1])),
                ctx.Map(new Vector2(xs[xi + 1], ys[yi + 1])), ctx.Map(new Vector2(xs[xi + 1], ys[yi])),
                new Vector2(us[xi], vs[yi]), new Vector2(us[xi], vs[yi + 1]),
                new Vector2(us[xi + 1], vs[yi + 1]), new Vector2(us[xi + 1], vs[yi]), color);
        }
    }

    private void Filled(UIDrawList list, in UIDrawContext ctx, UITexture tex, UIRect r, Vector2 uv0, Vector2 uv1, uint color)
    {
        float f = Math.Clamp(fillAmount, 0f, 1f);
        if (f <= 0f) return;
        if (fillMethod == FillMethod.Radial360)
        {
            Radial(list, ctx, tex, r, uv0, uv1, color, f);
            return;
        }
        UIRect part = r;
        if (fillMethod == FillMethod.Horizontal)
            part = fillOrigin == 1 ? new UIRect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height) : new UIRect(r.X, r.Y, r.Width * f, r.Height);
        else
            part = fillOrigin == 1 ? new UIRect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f) : new UIRect(r.X, r.Y, r.Width, r.Height * f);
        // Coordinates are looked up against the full rect, so a partial fill crops the picture
        // instead of squashing it.
        Vector2 a = Uv(r, uv0, uv1, new Vector2(part.X, part.YMax)), b = Uv(r, uv0, uv1, new Vector2(part.XMax, part.Y));
        Rect(list, ctx, tex, part, a, b, color);
    }

    /// <summary>
    /// Builds a fan from the centre to points on the rect's edge. Between two neighbouring points
    /// the edge must be straight, so each corner inside the sweep needs its own point.
    /// </summary>
    private void Radial(UIDrawList list, in UIDrawContext ctx, UITexture tex, UIRect r, Vector2 uv0, Vector2 uv1, uint color, float f)
    {
        Vector2 c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Degrees run counter-clockwise from the right, which is why a clockwise fill has a
        // direction of -1.
        float start = (fillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float dir = fillClockwise ? -1f : 1f;
        float sweep = f * 360f;
        // Corner angles, as distances along the sweep.
        float corner = MathF.Atan2(hh, hw) * (180f / MathF.PI);
        // Six slots hold the start, up to four corners and the end.
        Span<float> stops = stackalloc float[6];
        int n = 0;
        stops[n++] = 0f;
        Span<float> corners = [corner, 180f - corner, 180f + corner, 360f - corner];
        foreach (float a in corners)
        {
            // The double modulo keeps the distance in 0 to 360. On a square filled clockwise from
            // the bottom, the corner at 225 degrees lies 45 along the sweep and the one at 315
            // lies 315 along.
            float t = ((a - start) * dir % 360f + 360f) % 360f;
            // Corners almost at either end are dropped, since they would only add sliver
            // triangles.
            if (t > 1e-4f && t < sweep - 1e-4f) stops[n++] = t;
        }
        stops[n++] = sweep;
        // Corners were added in angle order, which need not be sweep order; the two ends are
        // already in place.
        stops[1..(n - 1)].Sort();
        // One centre plus n edge points, joined by n - 1 triangles: a half-filled square from the
        // bottom has stops 0, 45, 135 and 180, giving 5 vertices and 9 indices.
        int v0 = list.Begin(tex, n + 1, (n - 1) * 3);
        list.Vertex(ctx.Map(c), Uv(r, uv0, uv1, c), color);
        for (int i = 0; i < n; i++)
        {
            float ang = (start + dir * stops[i]) * (MathF.PI / 180f);
            float cx = MathF.Cos(ang), sy = MathF.Sin(ang);
            // The nearer of the side and the top or bottom edge along this ray; the guards avoid
            // dividing by a near-zero cosine or sine.
            float k = MathF.Min(MathF.Abs(cx) > 1e-6f ? hw / MathF.Abs(cx) : float.MaxValue, MathF.Abs(sy) > 1e-6f ? hh / MathF.Abs(sy) : float.MaxValue);
            Vector2 p = c + new Vector2(cx, sy) * k;
            list.Vertex(ctx.Map(p), Uv(r, uv0, uv1, p), color);
        }
        for (int i = 0; i < n - 1; i++) list.Triangle(v0, v0 + 1 + i, v0 + 2 + i);
    }
}
