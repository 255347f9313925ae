using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.UI;

/// <summary>
/// A ring that fills clockwise from the top as <see cref="Progress"/> goes from 0 to 1, over a
/// fainter full track. Drawn as geometry with a one-pixel soft edge, so it is smooth at any size.
/// </summary>
public sealed class CircularProgress : Graphic
{
    /// <summary>Ring width as a fraction of the radius.</summary>
    public float thickness = 0.22f;
    public Color trackColor = new(0f, 0f, 0f, 0.25f);
    public bool clockwise = true;
    /// <summary>Where the fill starts, degrees counter-clockwise from the right (90 = top).</summary>
    public float startAngle = 90f;

    private float _progress;

    public CircularProgress()
    {
        raycastTarget = false;
    }

    public float Progress
    {
        get => _progress;
        set => _progress = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnPopulate(UIDrawList list, in UIDrawContext context)
    {
        UIRect r = context.Rect;
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        if (outer <= 0f) return;
        float inner = outer * (1f - Math.Clamp(thickness, 0.01f, 1f));
        float feather = 1f / MathF.Max(context.PixelScale, 1e-3f);
        Color track = trackColor with { A = trackColor.A * context.Alpha };
        if (track.A > 0f) Arc(list, context, r.Center, inner, outer, feather, 0f, 360f, UIVertex.Pack(track));
        if (_progress > 0f) Arc(list, context, r.Center, inner, outer, feather, 0f, 360f * _progress, PackedColor(context));
    }

    private void Arc(UIDrawList list, in UIDrawContext ctx, Vector2 c, float inner, float outer, float feather, float from, float sweep, uint color)
    {
        Sprite white = SpriteFactory.White;
        Vector2 uv = (white.UvTopLeft + white.UvBottomRight) * 0.5f;
        uint clear = color & 0x00FFFFFFu;
        int segments = Math.Max(2, (int)MathF.Ceiling(sweep / 360f * 96f));
        int v0 = list.Begin(white.Texture, (segments + 1) * 4, segments * 18);
        float dir = clockwise ? -1f : 1f;
        for (int i = 0; i <= segments; i++)
        {
            float a = (startAngle + dir * (from + sweep * i / segments)) * (MathF.PI / 180f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            list.Vertex(ctx.Map(c + d * MathF.Max(0f, inner - feather)), uv, clear);
            list.Vertex(ctx.Map(c + d * inner), uv, color);
            list.Vertex(ctx.Map(c + d * outer), uv, color);
            list.Vertex(ctx.Map(c + d * (outer + feather)), uv, clear);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = v0 + i * 4, b = a + 4;
            for (int k = 0; k < 3; k++)
            {
                list.Triangle(a + k, b + k, b + k + 1);
                list.Triangle(a + k, b + k + 1, a + k + 1);
            }
        }
    }
}
