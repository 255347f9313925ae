/*
 * Holds interleaved samples with their channel count and rate, and builds them from a function, a
 * tone or WAV bytes. Tone hands a waveform closure to Synthesize, which calls it once per frame;
 * LoadWav reads the file and passes its bytes to FromWav, which walks the chunks first and decodes
 * afterwards. Each path ends in the constructor, which checks channels, rate and whole frames but
 * not sample values, so the builders clamp those themselves.
 */
using System.Buffers.Binary;

namespace Fringe.Engine.Audio;

/// <summary>
/// Sound data: float samples in -1..1, one or two channels interleaved, at a sample rate.
/// Made by code (<see cref="Tone"/>, <see cref="Synthesize"/>) or read from a PCM WAV file
/// (8, 16, 24 or 32-bit integer, or 32-bit float; mono or stereo, more channels are folded to two).
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips have one or two channels");
        if (sampleRate is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} is out of range");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        Name = name;
        // The array is kept, not copied, so a caller that writes to it later changes the clip.
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>
    /// A frame is one sample per channel: 96000 stereo samples are 48000 frames, which last 1
    /// second at 48 kHz.
    /// </summary>
    public int Frames => Samples.Length / Channels;
    public float Length => (float)Frames / SampleRate;

    /// <summary>A mono clip from a function of time in seconds.</summary>
    public static AudioClip Synthesize(string name, float seconds, Func<double, float> wave, int sampleRate = AudioMixer.OutputRate)
    {
        // At least one frame is made, so zero seconds still gives a clip with one sample.
        int frames = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = Math.Clamp(wave((double)i / sampleRate), -1f, 1f);
        return new AudioClip(name, s, 1, sampleRate);
    }

    /// <summary>A tone with short fade in and out so it starts and ends without clicks.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f,
        float attack = 0.005f, float release = 0.05f, int sampleRate = AudioMixer.OutputRate)
    {
        // The fixed seed makes repeated noise tones with the same arguments come out alike.
        var noise = new Random(1234);
        return Synthesize(name, seconds, t =>
        {
            // Position within the current cycle, 0 up to 1: 440 Hz at t = 0.01 is 4.4 cycles, so
            // phase 0.4, where a triangle gives 0.4 * 4 - 1 = 0.6.
            double phase = t * frequency % 1.0;
            float v = wave switch
            {
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4),
                Waveform.Saw => (float)(phase * 2 - 1),
                Waveform.Noise => (float)(noise.NextDouble() * 2 - 1),
                _ => (float)Math.Sin(2 * Math.PI * phase),
            };
            float env = 1f;
            if (attack > 0 && t < attack) env = (float)(t / attack);
            double left = seconds - t;
            // The lower of the two fades wins where they overlap: with the default fades, a 0.02 s
            // tone at t = 0.004 has attack 0.8 and release 0.016 / 0.05 = 0.32, so env is 0.32.
            if (release > 0 && left < release) env = MathF.Min(env, (float)Math.Max(0, left / release));
            return v * volume * env;
        }, sampleRate);
    }

    public static AudioClip LoadWav(string path) => FromWav(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>Reads a RIFF WAVE file; a file that is not one, or is cut short, gives an <see cref="InvalidDataException"/> saying why.</summary>
    public static AudioClip FromWav(byte[] bytes, string name = "wav")
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAV file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        // Each chunk is a 4-byte id and a 4-byte size, then its body; fewer than 8 bytes left over
        // are ignored.
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // The minimum is taken unsigned, so a size above int.MaxValue is cut to the bytes that
            // remain instead of turning negative.
            int avail = (int)Math.Min(size, (uint)(b.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) throw new InvalidDataException($"'{name}': format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, whose actual format code is the first two
                // bytes of the sub-format at offset 24. If the chunk is too short for it, the code
                // stays 0xFFFE and is rejected below.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A cut-short file keeps the whole frames it has.
                data = b.Slice(body, avail);
                haveData = true;
            }
            // Bodies are padded to an even length, so a size of 5 skips 6 bytes. Unknown chunks
            // are passed over here too.
            pos = body + (int)Math.Min(size + (size & 1), (uint)(b.Length - body));
        }
        if (!haveFmt) throw new InvalidDataException($"'{name}' has no format chunk");
        if (!haveData) throw new InvalidDataException($"'{name}' has no data chunk");
        if (channels < 1) throw new InvalidDataException($"'{name}' has {channels} channels");
        if (rate is < 1000 or > 384000) throw new InvalidDataException($"'{name}' has an unusable sample rate {rate}");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"'{name}' uses an unsupported encoding (format {format}, {bits} bits); PCM 8/16/24/32-bit or float 32-bit is read");
        int bytesPer = bits / 8;
        // Integer division drops an incomplete last frame; an empty data chunk gives a clip with
        // no frames.
        int frames = data.Length / (bytesPer * channels);
        // Left takes channels 0, 2, 4 and right 1, 3, 5. Above two channels each share is divided
        // by the larger side's count, 3 for five or six channels, so a sum stays within -1..1.
        int outChannels = Math.Min(channels, 2);
        var samples = new float[frames * outChannels];
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < channels; c++)
            {
                ReadOnlySpan<byte> s = data.Slice((f * channels + c) * bytesPer, bytesPer);
                // 8-bit samples are unsigned around 128, the other integers signed. For 24 bits
                // the sbyte cast carries the sign up: FF FF FF becomes -1, not 16777215. The float
                // case must come before the last one, as both have 32 bits.
                float v = bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                    _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
                // Clamp lets NaN through, so it is silenced first.
                if (float.IsNaN(v)) v = 0f;
                // Extra channels fold into left and right alternately.
                samples[f * outChannels + c % outChannels] += Math.Clamp(v, -1f, 1f) / (channels > 2 ? (channels + 1) / 2 : 1);
            }
        }
        return new AudioClip(name, samples, outChannels, rate);
    }
}
