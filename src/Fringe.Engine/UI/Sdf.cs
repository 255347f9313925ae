using System.Numerics;

namespace Fringe.Engine.UI;

/// <summary>Signed distances (pixels, negative inside) for drawing sprites by code.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfThickness) => MathF.Abs(Circle(p, c, r)) - halfThickness;

    /// <summary>A rectangle centred on <paramref name="c"/> with rounded corners.</summary>
    public static float RoundedBox(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A closed polygon (any winding; even-odd inside test).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            Vector2 e = v[i] - v[j], w = p - v[j];
            float h = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
            d = MathF.Min(d, (w - e * h).Length());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>Coverage of a pixel from its signed distance: a one-pixel soft edge.</summary>
    public static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);
}
