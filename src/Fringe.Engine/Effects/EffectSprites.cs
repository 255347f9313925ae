using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Effects;

/// <summary>
/// The particle pictures, drawn by code the first time one is asked for and kept for the world.
/// Pictures that are tinted per particle (confetti, snippets, rings) are white; the others carry
/// their own colours and are tinted only by a particle's colour over its life.
/// </summary>
public sealed class EffectSprites : IWorldService
{
    public const int Size = 64;

    private readonly Texture2D?[] _textures = new Texture2D?[Enum.GetValues<EffectSprite>().Length];

    public void Attach(World world) { }

    /// <summary>The texture of <paramref name="sprite"/> (null for <see cref="EffectSprite.Dot"/>); needs the graphics device.</summary>
    public Texture2D? Get(EffectSprite sprite)
    {
        if (sprite == EffectSprite.Dot) return null;
        ref Texture2D? t = ref _textures[(int)sprite];
        if (t is { IsValid: true }) return t;
        t = new Texture2D(Size, Size, mipmaps: true) { Name = "Effect " + sprite };
        Span<byte> px = t.RawPixels;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // -1..1 across the picture, y up.
            var p = new Vector2((x + 0.5f) / Size * 2f - 1f, (y + 0.5f) / Size * 2f - 1f);
            Vector4 c = Shade(sprite, p);
            int i = (y * Size + x) * 4;
            px[i] = ToByte(c.X);
            px[i + 1] = ToByte(c.Y);
            px[i + 2] = ToByte(c.Z);
            px[i + 3] = ToByte(c.W);
        }
        t.Apply();
        return t;
    }

    /// <summary>Colour and coverage of <paramref name="sprite"/> at <paramref name="p"/> (-1 to 1, y up).</summary>
    public static Vector4 Shade(EffectSprite sprite, Vector2 p)
    {
        float r = p.Length();
        switch (sprite)
        {
            case EffectSprite.Sparkle:
            {
                // Two crossed thin rays that taper, a small diagonal pair, and a glow.
                float ax = MathF.Abs(p.X), ay = MathF.Abs(p.Y);
                float ray = MathF.Max(Ray(ax, ay, 0.09f), Ray(ay, ax, 0.09f));
                var d = new Vector2((p.X + p.Y) * 0.7071f, (p.X - p.Y) * 0.7071f);
                float diag = 0.5f * MathF.Max(Ray(MathF.Abs(d.X) * 1.8f, MathF.Abs(d.Y) * 1.8f, 0.07f), Ray(MathF.Abs(d.Y) * 1.8f, MathF.Abs(d.X) * 1.8f, 0.07f));
                float glow = Soft(r, 0.55f) * 0.55f;
                float a = Math.Clamp(MathF.Max(MathF.Max(ray, diag), glow), 0f, 1f);
                float white = Soft(r, 0.3f);
                return new Vector4(1f, 0.93f + 0.07f * white, 0.7f + 0.3f * white, a);
            }
            case EffectSprite.Star:
            {
                float a = Edge(StarDistance(p, 0.92f, 0.42f));
                float inner = Edge(StarDistance(p, 0.62f, 0.28f));
                Vector3 rim = new(0.88f, 0.54f, 0.12f), fill = new(1f, 0.8f, 0.24f);
                Vector3 c = Vector3.Lerp(rim, fill, inner) + new Vector3(0.15f) * Soft(Vector2.Distance(p, new(-0.15f, 0.2f)), 0.3f);
                return new Vector4(Vector3.Min(c, Vector3.One), a);
            }
            case EffectSprite.Coin:
            {
                float a = Edge((r - 0.9f) * Size * 0.5f);
                float face = Edge((r - 0.72f) * Size * 0.5f);
                Vector3 rim = new(0.85f, 0.55f, 0.12f), gold = new(1f, 0.8f, 0.25f);
                Vector3 c = Vector3.Lerp(rim, gold, face);
                // A raised bar in the middle and light from the top left.
                float mark = Edge((MathF.Max(MathF.Abs(p.X) - 0.1f, MathF.Abs(p.Y) - 0.38f)) * Size * 0.5f);
                c = Vector3.Lerp(c, rim, mark * 0.7f);
                c += new Vector3(0.25f) * Soft(Vector2.Distance(p, new(-0.35f, 0.4f)), 0.35f);
                return new Vector4(Vector3.Min(c, Vector3.One), a);
            }
            case EffectSprite.Banknote:
            {
                float box = MathF.Max(MathF.Abs(p.X) - 0.92f, MathF.Abs(p.Y) - 0.5f);
                float a = Edge(box * Size * 0.5f);
                Vector3 c = new(0.49f, 0.8f, 0.56f);
                float frame = Edge((MathF.Abs(box + 0.1f) - 0.025f) * Size * 0.5f);
                c = Vector3.Lerp(c, new Vector3(0.3f, 0.62f, 0.4f), frame);
                float seal = Edge((r - 0.24f) * Size * 0.5f);
                c = Vector3.Lerp(c, new Vector3(0.3f, 0.6f, 0.4f), seal * 0.8f);
                return new Vector4(c, a);
            }
            case EffectSprite.Confetti:
            {
                float box = MathF.Max(MathF.Abs(p.X) - 0.42f, MathF.Abs(p.Y) - 0.85f);
                float a = Edge(box * Size * 0.5f);
                float shade = 0.82f + 0.18f * (p.X + 1f) * 0.5f;
                return new Vector4(shade, shade, shade, a);
            }
            case EffectSprite.Glow:
            {
                float a = MathF.Pow(MathF.Max(0f, 1f - r), 2f);
                return new Vector4(1f, 1f, 1f, a);
            }
            case EffectSprite.Snippet:
            {
                // Three hairs bending the same way, thinner at their tips.
                float a = 0f;
                for (int k = 0; k < 3; k++)
                {
                    float off = (k - 1) * 0.16f;
                    float t = Math.Clamp((p.Y + 0.85f) / 1.7f, 0f, 1f);
                    float cx = off + 0.35f * MathF.Sin(t * 2.2f - 0.6f) * (1f + k * 0.15f);
                    float width = 0.055f * (1f - 0.6f * MathF.Abs(t * 2f - 1f));
                    float inside = MathF.Abs(p.Y) < 0.85f - k * 0.08f ? 1f : 0f;
                    a = MathF.Max(a, inside * Edge((MathF.Abs(p.X - cx) - width) * Size * 0.5f));
                }
                float shine = 0.85f + 0.15f * MathF.Sin(p.Y * 6f);
                return new Vector4(shine, shine, shine, a);
            }
            case EffectSprite.Ring:
            {
                float a = MathF.Max(0f, 1f - MathF.Abs(r - 0.78f) / 0.16f);
                return new Vector4(1f, 1f, 1f, a * a * (3f - 2f * a));
            }
            default:
            {
                float a = 1f - Math.Clamp((r * r - 0.4f) / 0.6f, 0f, 1f);
                return new Vector4(1f, 1f, 1f, a);
            }
        }
    }

    // A ray along x: thin at its far end, within a half-thickness of the axis near the middle.
    private static float Ray(float along, float across, float thickness)
    {
        if (along > 1f) return 0f;
        float w = thickness * (1f - along) + 0.004f;
        return Math.Clamp(1f - across / w, 0f, 1f) * (1f - along * along);
    }

    private static float Soft(float r, float radius) => MathF.Max(0f, 1f - r / radius) is var t ? t * t : 0f;

    // Coverage from a distance in pixels: a one-pixel soft edge.
    private static float Edge(float pixels) => Math.Clamp(0.5f - pixels, 0f, 1f);

    // Signed distance to a five-pointed star, in pixels of the picture.
    private static float StarDistance(Vector2 p, float outer, float inner)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            Vector2 e = v[i] - v[j], w = p - v[j];
            float h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, (w - e * h).Length());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -d : d) * Size * 0.5f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
