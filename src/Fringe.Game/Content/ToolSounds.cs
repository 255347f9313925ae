using Fringe.Engine.Audio;
using Fringe.Engine.Core;
using Fringe.Game.Tools;

namespace Fringe.Game.Content;

/// <summary>
/// The tools' sounds, synthesised: the clipper's motor buzz, the drier's airy hiss, the scissors'
/// snips, a soft brushing rustle, the spray's hiss. Each is a seamless loop of whole periods, so a
/// looping source plays it without a click.
/// </summary>
public static class ToolSounds
{
    public const int Rate = AudioMixer.OutputRate;

    /// <summary>The sound of <paramref name="tool"/>, or none for tools that work silently.</summary>
    public static AudioClip? For(Tool tool) => tool switch
    {
        Tool.Cut or Tool.Remove => Buzz(tool == Tool.Remove ? 150f : 120f),
        Tool.Drier => Hiss("drier hiss", 0.55f, 0.35f),
        Tool.BlendShape => Snips(),
        Tool.ShavingCream => Hiss("spray hiss", 0.9f, 0.25f),
        Tool.Straighten or Tool.Curl => Hiss("iron steam", 0.3f, 0.12f),
        Tool.Hand or Tool.Clump or Tool.Color or Tool.Braid or Tool.Razor or Tool.Grow => Rustle(),
        _ => null,
    };

    /// <summary>A motor buzz at <paramref name="hz"/>: a bright saw with a rattle of its second harmonic.</summary>
    public static AudioClip Buzz(float hz)
    {
        float seconds = MathF.Round(0.5f * hz) / hz;
        return AudioClip.Synthesize("clipper buzz", seconds, t =>
        {
            double p = t * hz % 1.0;
            double saw = p * 2 - 1;
            double h2 = Math.Sin(2 * Math.PI * 2 * hz * t);
            double rattle = Math.Sin(2 * Math.PI * 7 * hz * t) * (p < 0.1 ? 1 : 0.2);
            return (float)(0.16 * saw + 0.08 * h2 + 0.04 * rattle);
        });
    }

    /// <summary>Noise shaped by a one-pole filter (<paramref name="brightness"/> 0 dark to 1 bright).</summary>
    public static AudioClip Hiss(string name, float brightness, float volume)
    {
        var random = new GameRandom(name.Length * 7919);
        float state = 0f;
        float k = 0.05f + 0.9f * brightness;
        const float Seconds = 1f;
        var clip = AudioClip.Synthesize(name, Seconds, t =>
        {
            state += k * ((random.NextFloat() * 2f - 1f) - state);
            float flutter = 1f + 0.15f * MathF.Sin((float)(2 * Math.PI * 3 * t));
            return state * volume * flutter;
        });
        CrossFadeEnds(clip.Samples, Rate / 50);
        return clip;
    }

    /// <summary>Two snips a second: a bright click and a short ring of the blades.</summary>
    public static AudioClip Snips()
    {
        var random = new GameRandom(31);
        return AudioClip.Synthesize("scissors snip", 1f, t =>
        {
            double local = t % 0.5;
            if (local > 0.12) return 0f;
            float env = (float)Math.Exp(-local * 45);
            float click = (random.NextFloat() * 2f - 1f) * (local < 0.01 ? 0.6f : 0.1f);
            float ring = (float)Math.Sin(2 * Math.PI * 3200 * local) * 0.25f;
            return (click + ring) * env;
        });
    }

    /// <summary>A soft, slow rustle for combs, brushes and hands.</summary>
    public static AudioClip Rustle()
    {
        var random = new GameRandom(77);
        float state = 0f;
        var clip = AudioClip.Synthesize("rustle", 1f, t =>
        {
            state += 0.2f * ((random.NextFloat() * 2f - 1f) - state);
            float swell = 0.5f + 0.5f * MathF.Sin((float)(2 * Math.PI * 2 * t));
            return state * 0.12f * swell;
        });
        CrossFadeEnds(clip.Samples, Rate / 50);
        return clip;
    }

    // The loop's seam: the last samples fade into the first, so noise loops without a click.
    private static void CrossFadeEnds(float[] s, int n)
    {
        n = Math.Min(n, s.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float w = (float)i / n;
            int tail = s.Length - n + i;
            s[tail] = s[tail] * (1f - w) + s[i] * w;
        }
    }
}
