/*
 * Paints strands one by one into two float buffers, coverage and brightness-weighted coverage,
 * then turns both into RGBA bytes for a mipmapped texture. One seeded generator feeds the draws in
 * a fixed order, so adding or reordering a draw changes the strands a seed gives.
 */
using Fringe.Engine.Graphics;

namespace Fringe.Game.Hair;

/// <summary>Card textures made from a seed: many thin soft strands, brighter down the middle, fading at the tips.</summary>
public static class HairTextureGenerator
{
    /// <summary>Alpha carries the strands; colour is a light grey the card material tints.</summary>
    public static Texture2D Strands(int width, int height, int seed)
    {
        var rng = new Random(seed);
        var alpha = new float[width * height];
        var shade = new float[width * height];
        int strands = width * 3;
        for (int s = 0; s < strands; s++)
        {
            float x0 = (float)rng.NextDouble() * width;
            float drift = ((float)rng.NextDouble() - 0.5f) * width * 0.12f;
            float wave = (float)rng.NextDouble() * 6.28f;
            float len = 0.55f + 0.45f * (float)rng.NextDouble();
            float bright = 0.6f + 0.4f * (float)rng.NextDouble();
            float halfWidth = 0.6f + 0.9f * (float)rng.NextDouble();
            for (int y = 0; y < height; y++)
            {
                // v runs from the root (top row) to the tip (bottom row).
                float v = 1f - y / (float)(height - 1);
                if (v > len) continue;
                // The fourth power keeps a strand nearly solid until close to its end: 0.94 at
                // half of len, 0 at len.
                float tip = 1f - MathF.Pow(v / len, 4f);
                float x = x0 + drift * v + MathF.Sin(wave + v * 5f) * 1.5f;
                int xi0 = (int)MathF.Floor(x - halfWidth - 1), xi1 = (int)MathF.Ceiling(x + halfWidth + 1);
                for (int xi = xi0; xi <= xi1; xi++)
                {
                    float d = MathF.Abs(xi + 0.5f - x) / halfWidth;
                    if (d >= 1f) continue;
                    float a = (1f - d * d) * tip * 0.85f;
                    // Wraps strands across the side edges; % keeps the sign in C#, so with width
                    // 64, xi -2 becomes 62.
                    int px = ((xi % width) + width) % width;
                    int i = y * width + px;
                    // Overlaps build up without passing 1: 0.5 over 0.5 gives 0.75.
                    alpha[i] = 1f - (1f - alpha[i]) * (1f - a);
                    shade[i] = MathF.Max(shade[i], bright * a);
                }
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < alpha.Length; i++)
        {
            float a = alpha[i];
            // Dividing by coverage gives a lone strand its own bright back (0.6 becomes 209),
            // while overlaps come out darker. Empty pixels skip the division by zero and get 140.
            byte c = (byte)Math.Clamp((int)(255f * (0.55f + 0.45f * (a > 0 ? shade[i] / a : 0f))), 0, 255);
            rgba[i * 4] = c;
            rgba[i * 4 + 1] = c;
            rgba[i * 4 + 2] = c;
            rgba[i * 4 + 3] = (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255);
        }
        var t = new Texture2D(width, height, mipmaps: true);
        t.SetPixels32(rgba);
        t.Apply();
        return t;
    }
}
