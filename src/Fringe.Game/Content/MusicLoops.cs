using Fringe.Engine.Audio;
using Fringe.Engine.Core;

namespace Fringe.Game.Content;

/// <summary>
/// The game's music, synthesised: a calm loop for the shop and a livelier one for the level (a pad
/// holding each chord, a plucked arpeggio, a bass and a soft beat), and short stings for a finished
/// level and a roulette win. Each renders once into a mono clip; a loop's tails wrap round to its
/// start, so it repeats without a seam.
/// </summary>
public static class MusicLoops
{
    /// <summary>Samples per second of the music: the mixer resamples, and pads need no more.</summary>
    public const int Rate = 24000;

    private sealed record Piece(string Name, float Bpm, int[][] Chords, int BeatsPerChord, float Pad, float Arp, float Bass, float Kick, float Hat, float Snap);

    // Chords as semitones from A4 (440 Hz), low to high.
    private static readonly Piece ShopPiece = new("music-shop", 84f,
        [[-9, -5, -2], [-12, -9, -5], [-16, -12, -9], [-14, -10, -7]], // C, Am, F, G
        8, Pad: 0.16f, Arp: 0.09f, Bass: 0.16f, Kick: 0.16f, Hat: 0.025f, Snap: 0f);

    private static readonly Piece LevelPiece = new("music-level", 104f,
        [[-16, -12, -9], [-14, -10, -7], [-12, -9, -5], [-9, -5, -2]], // F, G, Am, C
        4, Pad: 0.12f, Arp: 0.1f, Bass: 0.18f, Kick: 0.22f, Hat: 0.035f, Snap: 0.05f);

    public static AudioClip Shop() => Render(ShopPiece);

    public static AudioClip Level() => Render(LevelPiece);

    /// <summary>A rising major arpeggio with a held chord: the level is done.</summary>
    public static AudioClip LevelComplete() => Sting("sting-complete", [-9, -5, -2, 3, 7], 0.11f, 1.4f);

    /// <summary>A quick sparkle up two octaves: a design was won.</summary>
    public static AudioClip RouletteWin() => Sting("sting-win", [3, 7, 10, 15, 19, 22, 27], 0.06f, 1.0f);

    private static float Hz(int semitones) => 440f * MathF.Pow(2f, semitones / 12f);

    private static AudioClip Render(Piece p)
    {
        float beat = 60f / p.Bpm;
        int beats = p.Chords.Length * p.BeatsPerChord;
        int n = (int)MathF.Round(beats * beat * Rate);
        var s = new float[n];
        var noise = new GameRandom(7);
        for (int c = 0; c < p.Chords.Length; c++)
        {
            int[] chord = p.Chords[c];
            float start = c * p.BeatsPerChord * beat, length = p.BeatsPerChord * beat;
            // The pad: each chord tone with a soft octave, swelling in and out over the chord.
            foreach (int note in chord)
                AddNote(s, start, length + beat, Hz(note), p.Pad / chord.Length, attack: beat, decay: 0f, harmonic: 0.25f, detune: 0.4f);
            // The bass: the root two octaves down on the first and third beat of each bar.
            for (int b = 0; b < p.BeatsPerChord; b += 2)
                AddNote(s, start + b * beat, beat * 1.8f, Hz(chord[0] - 24), p.Bass, attack: 0.01f, decay: 2.2f, harmonic: 0.5f, detune: 0f);
            // The arpeggio: eighth notes up and down the chord, an octave above the pad.
            int[] order = [0, 1, 2, 1, 2, 0, 1, 2];
            for (int e = 0; e < p.BeatsPerChord * 2; e++)
                AddNote(s, start + e * beat * 0.5f, beat * 1.5f, Hz(chord[order[e % order.Length]] + 12), p.Arp * (e % 2 == 0 ? 1f : 0.7f),
                    attack: 0.004f, decay: 5f, harmonic: 0.15f, detune: 0f);
        }
        for (int b = 0; b < beats; b++)
        {
            float at = b * beat;
            if (b % 2 == 0) AddKick(s, at, p.Kick);
            if (p.Snap > 0f && b % 2 == 1) AddNoise(s, at, 0.12f, p.Snap, 30f, noise);
            AddNoise(s, at + beat * 0.5f, 0.05f, p.Hat, 90f, noise);
        }
        Normalise(s, 0.5f);
        return new AudioClip(p.Name, s, 1, Rate);
    }

    private static AudioClip Sting(string name, int[] notes, float step, float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * step;
            AddNote(s, at, seconds - at, Hz(notes[i]), 0.22f, attack: 0.005f, decay: 2.5f, harmonic: 0.3f, detune: 0f, wrap: false);
        }
        // The whole chord held under it, fading out by the end.
        foreach (int note in notes[..3])
            AddNote(s, notes.Length * step * 0.5f, seconds * 0.7f, Hz(note), 0.08f, attack: 0.05f, decay: 0f, harmonic: 0.2f, detune: 0.5f, wrap: false);
        // The last fifth fades to nothing: a sting that stops on a sounding note clicks.
        int fade = n / 5;
        for (int i = 0; i < fade; i++) s[n - 1 - i] *= (float)i / fade;
        Normalise(s, 0.6f);
        return new AudioClip(name, s, 1, Rate);
    }

    /// <summary>One note: a sine with a little of its octave (and a slightly detuned twin for width),
    /// a linear attack, and either an exponential decay (plucks) or a swell that fades over its length
    /// (pads, <paramref name="decay"/> 0). Samples past the end wrap round to the start.</summary>
    private static void AddNote(float[] s, float start, float length, float hz, float volume, float attack, float decay, float harmonic,
        float detune, bool wrap = true)
    {
        int first = (int)(start * Rate), count = (int)(length * Rate);
        double w = 2 * Math.PI * hz / Rate, w2 = 2 * Math.PI * (hz + detune) / Rate;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            float env = t < attack ? t / attack : 1f;
            env *= decay > 0f ? MathF.Exp(-decay * t) : MathF.Sin(MathF.PI * MathF.Min(1f, (float)i / count));
            double v = Math.Sin(w * i) + harmonic * Math.Sin(2 * w * i);
            if (detune > 0f) v = 0.6 * v + 0.4 * Math.Sin(w2 * i);
            int k = first + i;
            if (k >= s.Length)
            {
                if (!wrap) break;
                k %= s.Length;
            }
            s[k] += (float)v * env * volume;
        }
    }

    // A soft kick: a sine falling from 120 Hz to 45 Hz, gone in a fifth of a second.
    private static void AddKick(float[] s, float start, float volume)
    {
        int first = (int)(start * Rate), count = Rate / 5;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            float hz = 45f + 75f * MathF.Exp(-t * 30f);
            phase += 2 * Math.PI * hz / Rate;
            s[(first + i) % s.Length] += (float)Math.Sin(phase) * MathF.Exp(-t * 18f) * volume;
        }
    }

    // A burst of noise with a quick decay: the hat (fast) or a soft snap (slower); the difference of
    // two samples takes the low end out.
    private static void AddNoise(float[] s, float start, float length, float volume, float decay, GameRandom noise)
    {
        int first = (int)(start * Rate), count = (int)(length * Rate);
        float last = 0f;
        for (int i = 0; i < count; i++)
        {
            float x = noise.NextFloat() * 2f - 1f;
            float t = (float)i / Rate;
            s[(first + i) % s.Length] += (x - last) * 0.5f * MathF.Exp(-t * decay) * volume;
            last = x;
        }
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
