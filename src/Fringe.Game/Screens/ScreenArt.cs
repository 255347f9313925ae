using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.Screens;

/// <summary>
/// Coloured pictures of the reward screens drawn by code (stars with a rim, a coin), made once
/// per world. The plain white shapes come from <see cref="SpriteFactory"/> and are tinted instead.
/// </summary>
public sealed class ScreenArt : IWorldService
{
    public static readonly Color Gold = Color.FromHex("#FFC53D");
    public static readonly Color GoldRim = Color.FromHex("#E08A1E");
    public static readonly Color EmptyStar = Color.FromHex("#E6DCD2");
    public static readonly Color EmptyRim = Color.FromHex("#C9BBAE");

    private readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);

    public void Attach(World world) { }

    public static ScreenArt Of(World world) => world.GetService<ScreenArt>();

    public Sprite EarnedStar => Get("star-earned", 256, (p, s) => StarColor(p, s, Gold, GoldRim));
    public Sprite MissingStar => Get("star-missing", 256, (p, s) => StarColor(p, s, EmptyStar, EmptyRim));

    /// <summary>A gold coin with a rim and a raised centre.</summary>
    public Sprite Coin => Get("coin", 192, static (p, s) =>
    {
        var c = new Vector2(s * 0.5f);
        float r = s * 0.5f - 1f;
        float outer = Sdf.Coverage(Sdf.Circle(p, c, r));
        // Outside the disc the default colour leaves the pixel fully transparent and skips the
        // remaining shapes.
        if (outer <= 0f) return default;
        float inner = Sdf.Coverage(Sdf.Circle(p, c, r * 0.78f));
        float mark = Sdf.Coverage(Sdf.RoundedBox(p, c, new Vector2(r * 0.12f, r * 0.42f), r * 0.08f));
        // Inside 78% of the radius the coverage is 1 and gives gold; further out it is 0 and
        // leaves the rim colour. At size 192 the radius is 95 and the gold ends near 74.
        Color col = Color.Lerp(GoldRim, Gold, inner);
        col = Color.Lerp(col, GoldRim, mark * 0.8f);
        return col with { A = outer };
    });

    /// <summary>A leather wallet seen from the front, a bank note peeking out of it and a gold clasp on its flap.</summary>
    public Sprite Wallet => Get("wallet", 192, static (p, s) =>
    {
        Color leather = Color.FromHex("#B8743F"), dark = Color.FromHex("#7E4A26"), flap = Color.FromHex("#CF8A50");
        Color note = Color.FromHex("#7CCB8E"), noteDark = Color.FromHex("#4E9E66");
        float u = s / 192f;
        float noteD = Sdf.RoundedBox(p, new Vector2(92f, 62f) * u, new Vector2(58f, 34f) * u, 6f * u);
        float bodyD = Sdf.RoundedBox(p, new Vector2(96f, 112f) * u, new Vector2(82f, 58f) * u, 22f * u);
        float flapD = Sdf.RoundedBox(p, new Vector2(120f, 100f) * u, new Vector2(60f, 26f) * u, 20f * u);
        float claspD = Sdf.Circle(p, new Vector2(150f, 100f) * u, 11f * u);
        float bodyA = Sdf.Coverage(bodyD), noteA = Sdf.Coverage(noteD);
        float a = MathF.Max(bodyA, noteA);
        if (a <= 0f) return default;
        // The note: a paler band and a round mark, as a bank note reads at icon size.
        Color c = Color.Lerp(note, noteDark, Sdf.Coverage(MathF.Abs(noteD + 8f * u) - 2f * u) * 0.8f);
        c = Color.Lerp(c, noteDark, Sdf.Coverage(Sdf.Circle(p, new Vector2(92f, 48f) * u, 9f * u)) * 0.7f);
        // Leather darkens towards the bottom and its edge, with a stitched line inside.
        float shade = Math.Clamp((p.Y / u - 60f) / 110f, 0f, 1f);
        Color body = Color.Lerp(leather, dark, shade * 0.45f);
        body = Color.Lerp(body, dark, Sdf.Coverage(-bodyD - 5f * u) < 1f ? 0.6f : 0f);
        float stitch = Sdf.Coverage(MathF.Abs(bodyD + 11f * u) - 1.4f * u) * (MathF.Sin(p.X / u * 0.55f) > 0f ? 1f : 0f);
        body = Color.Lerp(body, Color.FromHex("#F3D9B8"), stitch * 0.7f);
        c = Color.Lerp(c, body, bodyA);
        c = Color.Lerp(c, Color.Lerp(flap, dark, Sdf.Coverage(-flapD - 4f * u) < 1f ? 0.5f : 0f), Sdf.Coverage(flapD) * bodyA);
        c = Color.Lerp(c, Color.Lerp(GoldRim, Gold, Sdf.Coverage(Sdf.Circle(p, new Vector2(148f, 98f) * u, 7f * u))), Sdf.Coverage(claspD));
        return c with { A = a };
    });

    /// <summary>Two chevrons pointing right: "faster", beside the shop's speed.</summary>
    public Sprite FastForward => Get("fast-forward", 96, static (p, s) =>
    {
        float u = s / 96f;
        Span<Vector2> tri = stackalloc Vector2[3];
        float d = float.MaxValue;
        for (int k = 0; k < 2; k++)
        {
            float x0 = 14f + 32f * k;
            tri[0] = new Vector2(x0, 20f) * u;
            tri[1] = new Vector2(x0 + 36f, 48f) * u;
            tri[2] = new Vector2(x0, 76f) * u;
            d = MathF.Min(d, Sdf.Polygon(p, tri) - 3f * u);
        }
        float a = Sdf.Coverage(d);
        return a <= 0f ? default : Color.White with { A = a };
    });

    /// <summary>Head and shoulders on a soft ground: the card's picture until the client's snapshot arrives.</summary>
    public Sprite Silhouette => Get("silhouette", 256, static (p, s) =>
    {
        Color ground = Color.FromHex("#F3E6DA"), skin = Color.FromHex("#E7B49A"), shirt = Color.FromHex("#8E7CC3");
        float head = Sdf.Coverage(Sdf.Circle(p, new Vector2(s * 0.5f, s * 0.4f), s * 0.2f));
        // The circle's centre lies below the picture, so only its top shows as shoulders: at size
        // 256 it begins near y 161, under the head that ends near 154.
        float body = Sdf.Coverage(Sdf.Circle(p, new Vector2(s * 0.5f, s * 1.05f), s * 0.42f));
        return Color.Lerp(Color.Lerp(ground, shirt, body), skin, head);
    });

    private static Color StarColor(Vector2 p, int size, Color fill, Color rim)
    {
        Span<Vector2> outer = stackalloc Vector2[10];
        Span<Vector2> inner = stackalloc Vector2[10];
        // The centre sits below the middle because a star reaches further up than down: at size
        // 256 the top tip is 126 above it, the lower tips only about 102 below.
        var c = new Vector2(size * 0.5f, size * 0.53f);
        float ro = size * 0.5f - 2f;
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Even steps are tips and odd steps are notches at half the radius, which gives five
            // points. The inner star uses 80% of both, leaving the rest as rim.
            outer[i] = c + dir * (i % 2 == 0 ? ro : ro * 0.5f);
            inner[i] = c + dir * (i % 2 == 0 ? ro * 0.8f : ro * 0.4f);
        }
        float d = Sdf.Polygon(p, outer);
        float a0 = Sdf.Coverage(d - 0.5f);
        if (a0 <= 0f) return default;
        float body = Sdf.Coverage(Sdf.Polygon(p, inner) - 0.5f);
        return Color.Lerp(rim, fill, body) with { A = a0 };
    }

    private Sprite Get(string key, int size, Func<Vector2, int, Color> shade)
    {
        // The key alone identifies a picture; size and shading are ignored on a hit, so each new
        // picture needs its own key.
        if (_cache.TryGetValue(key, out Sprite? s)) return s;
        var pixels = new PixelBuffer(size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            pixels.SetPixel(x, y, shade(new Vector2(x + 0.5f, y + 0.5f), size));
        s = new Sprite(pixels, null, default, 1f, key);
        _cache[key] = s;
        return s;
    }
}
