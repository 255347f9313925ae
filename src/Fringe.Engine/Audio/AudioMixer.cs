using Fringe.Engine.Core;

namespace Fringe.Engine.Audio;

/// <summary>
/// Mixes the playing sources into 48 kHz stereo on the game thread and queues it on an SDL3
/// audio stream at the end of each frame, keeping about <see cref="TargetLatency"/> seconds queued
/// (no audio callback runs managed code). Without a device, or when it cannot be opened, it stays
/// silent and keeps clip positions moving in real time so sources still finish.
/// </summary>
public sealed class AudioMixer : IWorldService, IDisposable
{
    public const int OutputRate = 48000;
    public const int OutputChannels = 2;

    private struct Voice
    {
        public AudioSource Owner;
        public AudioClip? OneShot;
        public double Position;
        public float Scale;
    }

    private readonly List<Voice> _voices = new();
    private float[] _scratch = new float[OutputRate / 10 * OutputChannels];
    private AudioOutput? _output;
    private World? _world;
    private double _silentFrames;
    private float _master = 1f;
    private readonly float[] _buses = [1f, 1f];

    /// <summary>Seconds of sound kept queued ahead; above a slow frame's length so sound never starves.</summary>
    public float TargetLatency { get; set; } = 0.08f;

    /// <summary>Off before the first source plays: never open a device (tools, some tests).</summary>
    public static bool DeviceEnabled { get; set; } = true;

    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Volume 0..1 of every source on <paramref name="bus"/>, over its own volume.</summary>
    public float BusVolume(AudioBus bus) => _buses[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume) => _buses[(int)bus] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    public bool HasDevice => _output != null;

    /// <summary>The sources and one-shots sounding now.</summary>
    public int VoiceCount => _voices.Count;

    public void Attach(World world)
    {
        _world = world;
        if (DeviceEnabled) _output = AudioOutput.TryOpen(OutputRate, OutputChannels);
        world.AddPhase(LoopPhase.Present, Pump);
    }

    internal void Add(AudioSource s)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Owner == s && _voices[i].OneShot == null)
            {
                _voices[i] = _voices[i] with { Position = 0 };
                return;
            }
        _voices.Add(new Voice { Owner = s, Scale = 1f });
    }

    internal void Remove(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Owner == s) _voices.RemoveAt(i);
    }

    internal void AddOneShot(AudioSource s, AudioClip clip, float scale) => _voices.Add(new Voice { Owner = s, OneShot = clip, Scale = scale });

    /// <summary>
    /// Mixes the next frames into <paramref name="output"/> (interleaved stereo, length even) and
    /// moves every voice on by that much. Sums are clipped to -1..1.
    /// </summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / OutputChannels;
        for (int vi = _voices.Count - 1; vi >= 0; vi--)
        {
            Voice v = _voices[vi];
            AudioSource src = v.Owner;
            AudioClip? clip = v.OneShot ?? src.clip;
            bool main = v.OneShot == null;
            if (clip == null || src.IsDestroyed || (main && !src.Playing))
            {
                _voices.RemoveAt(vi);
                continue;
            }
            bool loop = main && src.loop;
            float gain = src.volume * v.Scale * _master * _buses[(int)src.bus];
            double step = Math.Max(0f, src.pitch) * clip.SampleRate / OutputRate;
            double pos = main ? src.Position : v.Position;
            bool ended = MixVoice(output, frames, clip, ref pos, step, gain, loop);
            if (main)
            {
                src.Position = pos;
                if (ended) src.Playing = false;
            }
            else _voices[vi] = v with { Position = pos };
            if (ended) _voices.RemoveAt(vi);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private static bool MixVoice(Span<float> output, int frames, AudioClip clip, ref double pos, double step, float gain, bool loop)
    {
        float[] s = clip.Samples;
        int n = clip.Frames, ch = clip.Channels;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop || n == 0) return true;
                pos %= n;
            }
            int i = (int)pos;
            float frac = (float)(pos - i);
            int j = i + 1;
            bool hasNext = j < n || loop;
            if (j >= n) j = 0;
            float l, r;
            if (ch == 1)
            {
                float a = s[i], b = hasNext ? s[j] : 0f;
                l = r = a + (b - a) * frac;
            }
            else
            {
                float al = s[i * 2], ar = s[i * 2 + 1];
                float bl = hasNext ? s[j * 2] : 0f, br = hasNext ? s[j * 2 + 1] : 0f;
                l = al + (bl - al) * frac;
                r = ar + (br - ar) * frac;
            }
            output[f * 2] += l * gain;
            output[f * 2 + 1] += r * gain;
            pos += step;
        }
        if (pos >= n && !loop) return true;
        return false;
    }

    /// <summary>End of frame: top the device queue up, or advance in silence.</summary>
    private void Pump()
    {
        float dt = _world?.Time.UnscaledDeltaTime ?? 0f;
        int frames;
        if (_output != null)
        {
            int queued = _output.QueuedFrames;
            if (queued < 0)
            {
                Log.Warning("audio: the device stream failed; sound is off");
                _output.Dispose();
                _output = null;
                return;
            }
            frames = (int)(TargetLatency * OutputRate) - queued;
        }
        else
        {
            _silentFrames += dt * OutputRate;
            frames = (int)_silentFrames;
            _silentFrames -= frames;
        }
        // A long hitch does not turn into seconds of catch-up.
        frames = Math.Min(frames, OutputRate / 4);
        if (frames <= 0 || (_voices.Count == 0 && _output == null)) return;
        int needed = frames * OutputChannels;
        if (_scratch.Length < needed) _scratch = new float[needed];
        Span<float> buf = _scratch.AsSpan(0, needed);
        Mix(buf);
        _output?.Put(buf);
    }

    public void Dispose()
    {
        _output?.Dispose();
        _output = null;
        _voices.Clear();
    }
}
