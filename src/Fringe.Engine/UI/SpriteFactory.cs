using System.Numerics;

namespace Fringe.Engine.UI;

/// <summary>
/// Sprites drawn by code so screens look finished without image files: rounded panels (nine-sliced),
/// circles, rings, stars and simple tool icons. They are white with soft one-pixel edges (tint them
/// with the image colour) and share atlas pages, so a screen of them draws in few batches.
/// The same request returns the same sprite.
/// </summary>
public static class SpriteFactory
{
    private static readonly TextureAtlas Atlas = new(1024, 16);
    private static readonly Dictionary<string, Sprite> Cache = new();
    private static Sprite? _white;

    /// <summary>A plain white block, what images without a sprite draw with.</summary>
    public static Sprite White => _white ??= Draw("white", 8, 8, Vector4.Zero, static (_, _, _) => -10f);

    /// <summary>A panel with rounded corners, nine-sliced so it stretches to any size; <paramref name="outline"/> above 0 draws only the edge.</summary>
    public static Sprite RoundedPanel(int radius = 32, float outline = 0f)
    {
        radius = Math.Clamp(radius, 1, 200);
        int size = radius * 2 + 4;
        var border = new Vector4(radius + 1);
        return Draw($"panel:{radius}:{outline}", size, size, border, (p, w, h) =>
        {
            float d = Sdf.RoundedBox(p, new Vector2(w, h) * 0.5f, new Vector2(w, h) * 0.5f - new Vector2(0.5f), radius);
            return outline > 0f ? MathF.Abs(d + outline * 0.5f) - outline * 0.5f : d;
        });
    }

    public static Sprite Circle(int diameter = 128)
    {
        diameter = Math.Clamp(diameter, 2, 1000);
        return Draw($"circle:{diameter}", diameter, diameter, Vector4.Zero,
            (p, w, h) => Sdf.Circle(p, new Vector2(w, h) * 0.5f, w * 0.5f - 0.5f));
    }

    /// <summary>A ring; <paramref name="thickness"/> is a fraction of the radius.</summary>
    public static Sprite Ring(int diameter = 128, float thickness = 0.2f)
    {
        diameter = Math.Clamp(diameter, 4, 1000);
        return Draw($"ring:{diameter}:{thickness}", diameter, diameter, Vector4.Zero, (p, w, h) =>
        {
            float r = w * 0.5f - 0.5f, t = r * Math.Clamp(thickness, 0.01f, 1f);
            return Sdf.Ring(p, new Vector2(w, h) * 0.5f, r - t * 0.5f, t * 0.5f);
        });
    }

    /// <summary>A star with <paramref name="points"/> tips; <paramref name="innerRatio"/> is the inner radius over the outer.</summary>
    public static Sprite Star(int size = 128, int points = 5, float innerRatio = 0.5f)
    {
        size = Math.Clamp(size, 8, 1000);
        points = Math.Clamp(points, 3, 12);
        var verts = new Vector2[points * 2];
        float outer = size * 0.5f - 1f, inner = outer * Math.Clamp(innerRatio, 0.1f, 1f);
        var c = new Vector2(size * 0.5f, size * 0.53f);
        for (int i = 0; i < verts.Length; i++)
        {
            // First tip straight up (image rows run downwards).
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            verts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Draw($"star:{size}:{points}:{innerRatio}", size, size, Vector4.Zero, (p, _, _) => Sdf.Polygon(p, verts) - 0.5f);
    }

    public static Sprite Icon(IconShape shape, int size = 128)
    {
        size = Math.Clamp(size, 16, 1000);
        float s = size;
        Func<Vector2, float> f = shape switch
        {
            IconShape.Scissors => p => Min(
                Sdf.Ring(p, V(0.3f, 0.78f, s), 0.12f * s, 0.035f * s),
                Sdf.Ring(p, V(0.7f, 0.78f, s), 0.12f * s, 0.035f * s),
                Sdf.Capsule(p, V(0.38f, 0.66f, s), V(0.68f, 0.1f, s), 0.05f * s),
                Sdf.Capsule(p, V(0.62f, 0.66f, s), V(0.32f, 0.1f, s), 0.05f * s)),
            IconShape.Comb => p =>
            {
                float d = Sdf.RoundedBox(p, V(0.5f, 0.3f, s), V(0.42f, 0.09f, s), 0.04f * s);
                for (int i = 0; i < 8; i++)
                {
                    float x = 0.14f + i * 0.103f;
                    d = MathF.Min(d, Sdf.Capsule(p, V(x, 0.35f, s), V(x, 0.82f, s), 0.03f * s));
                }
                return d;
            },
            IconShape.Clippers => p =>
            {
                float d = Sdf.RoundedBox(p, V(0.5f, 0.6f, s), V(0.2f, 0.32f, s), 0.12f * s);
                d = MathF.Min(d, Sdf.RoundedBox(p, V(0.5f, 0.2f, s), V(0.25f, 0.06f, s), 0.02f * s));
                for (int i = 0; i < 5; i++)
                {
                    float x = 0.3f + i * 0.1f;
                    d = MathF.Min(d, Sdf.Capsule(p, V(x, 0.06f, s), V(x, 0.16f, s), 0.025f * s));
                }
                return MathF.Max(d, -Sdf.Circle(p, V(0.5f, 0.55f, s), 0.06f * s));
            },
            IconShape.Razor => p => Min(
                MathF.Max(Sdf.RoundedBox(p, V(0.5f, 0.2f, s), V(0.38f, 0.1f, s), 0.05f * s),
                    -Sdf.RoundedBox(p, V(0.5f, 0.2f, s), V(0.3f, 0.02f, s), 0.01f * s)),
                Sdf.Capsule(p, V(0.5f, 0.32f, s), V(0.5f, 0.9f, s), 0.06f * s),
                Sdf.Circle(p, V(0.5f, 0.9f, s), 0.08f * s)),
            IconShape.Dryer => p => MathF.Max(Min(
                Sdf.RoundedBox(p, V(0.45f, 0.35f, s), V(0.35f, 0.17f, s), 0.17f * s),
                Sdf.RoundedBox(p, V(0.86f, 0.35f, s), V(0.06f, 0.12f, s), 0.02f * s),
                Sdf.Capsule(p, V(0.38f, 0.45f, s), V(0.3f, 0.9f, s), 0.08f * s)),
                -Sdf.Circle(p, V(0.3f, 0.35f, s), 0.07f * s)),
            IconShape.Brush => p => Min(
                Sdf.RoundedBox(p, V(0.5f, 0.25f, s), V(0.3f, 0.17f, s), 0.1f * s),
                Sdf.Capsule(p, V(0.5f, 0.45f, s), V(0.5f, 0.9f, s), 0.06f * s)),
            IconShape.Check => p => MathF.Min(
                Sdf.Capsule(p, V(0.18f, 0.52f, s), V(0.42f, 0.76f, s), 0.08f * s),
                Sdf.Capsule(p, V(0.42f, 0.76f, s), V(0.84f, 0.26f, s), 0.08f * s)),
            IconShape.Plus => p => MathF.Min(
                Sdf.Capsule(p, V(0.5f, 0.15f, s), V(0.5f, 0.85f, s), 0.09f * s),
                Sdf.Capsule(p, V(0.15f, 0.5f, s), V(0.85f, 0.5f, s), 0.09f * s)),
            IconShape.Lock => p => MathF.Min(
                Sdf.RoundedBox(p, V(0.5f, 0.68f, s), V(0.32f, 0.24f, s), 0.06f * s),
                MathF.Max(Sdf.Ring(p, V(0.5f, 0.4f, s), 0.2f * s, 0.06f * s), p.Y - 0.45f * s)),
            _ => p => Sdf.Circle(p, V(0.5f, 0.5f, s), 0.4f * s),
        };
        return Draw($"icon:{shape}:{size}", size, size, Vector4.Zero, (p, _, _) => f(p));
    }

    /// <summary>
    /// A sprite drawn from a signed distance function of the pixel centre (pixels, y down; negative
    /// inside), cached under <paramref name="key"/>: the same key gives the same sprite.
    /// </summary>
    public static Sprite FromDistance(string key, int width, int height, Func<Vector2, float> distance, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(distance);
        return Draw("custom:" + key, Math.Clamp(width, 1, 1000), Math.Clamp(height, 1, 1000), border, (p, _, _) => distance(p));
    }

    private static Vector2 V(float x, float y, float s) => new(x * s, y * s);
    private static float Min(float a, float b) => MathF.Min(a, b);
    private static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
    private static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));

    /// <summary>Rasterises a signed distance function (pixel centres, y down) into the shared atlas.</summary>
    private static Sprite Draw(string key, int w, int h, Vector4 border, Func<Vector2, float, float, float> distance)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out Sprite? cached)) return cached;
            var pixels = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cov = Sdf.Coverage(distance(new Vector2(x + 0.5f, y + 0.5f), w, h));
                int i = (y * w + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(cov * 255f + 0.5f);
            }
            UITexture tex;
            UIRect rect;
            if (Atlas.TryAllocate(w, h, out PixelBuffer page, out int px, out int py))
            {
                page.Blit(pixels, w, h, px, py);
                tex = page;
                rect = new UIRect(px, py, w, h);
            }
            else
            {
                var own = new PixelBuffer(w, h);
                own.Blit(pixels, w, h, 0, 0);
                tex = own;
                rect = new UIRect(0, 0, w, h);
            }
            var sprite = new Sprite(tex, rect, border, 1f, key);
            Cache[key] = sprite;
            return sprite;
        }
    }
}
