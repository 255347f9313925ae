/*
 * Plays short clips through AudioSource components in a TestWorld and checks the samples that
 * AudioMixer.Mix writes, then covers WAV reading and bus volumes. World opens a world and fetches
 * its mixer, Source puts a source on a new object, and Left mixes some frames and returns one
 * channel. The world has to be open before Source is called, because new objects go into the
 * current world. Mixing moves playback on, so successive Left calls hear successive parts of a
 * clip.
 */
using System.Buffers.Binary;
using Fringe.Engine.Audio;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// A static constructor runs before the first instance of the class exists, so the variable is
    /// set before any test here opens a world. It is not put back afterwards.
    /// </summary>
    static AudioMixerTests() => Environment.SetEnvironmentVariable("SDL_AUDIO_DRIVER", "dummy");

    /// <summary>
    /// Mono and at the output rate, so at pitch 1 each clip sample becomes exactly one output frame
    /// and expected values can be read straight off the input.
    /// </summary>
    private static AudioClip Clip(params float[] s) => new("c", s, 1, AudioMixer.OutputRate);

    /// <summary>
    /// The caller owns the returned world and has to dispose it; the mixer is a service of that
    /// world.
    /// </summary>
    private static (TestWorld t, AudioMixer mixer) World()
    {
        var t = new TestWorld();
        return (t, t.World.GetService<AudioMixer>());
    }

    /// <summary>
    /// The fields are set in the AddComponent callback, which runs before Awake, so the component
    /// never wakes with its default values.
    /// </summary>
    private static AudioSource Source(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
        => new GameObject("s").AddComponent<AudioSource>(s => { s.clip = clip; s.volume = volume; s.pitch = pitch; s.loop = loop; });

    /// <summary>
    /// The mix buffer is interleaved stereo, two floats a frame. Left and right are required to be
    /// equal, so this helper suits mono clips only.
    /// </summary>
    private static float[] Left(AudioMixer m, int frames)
    {
        var buf = new float[frames * 2];
        m.Mix(buf);
        var left = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            Assert.Equal(buf[i * 2], buf[i * 2 + 1]);
            left[i] = buf[i * 2];
        }
        return left;
    }

    // clip samples, source volume, pitch, loop, master -> the first six output samples (left = right for mono clips).
    [Theory]
    [InlineData(new[] { 0.5f, 0.5f, 0.5f }, 0.5f, 1f, false, 1f, new[] { 0.25f, 0.25f, 0.25f, 0f, 0f, 0f }, false)]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f }, 1f, 1f, true, 1f, new[] { 0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f }, true)]
    [InlineData(new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f }, 1f, 2f, false, 1f, new[] { 0f, 0.2f, 0.4f, 0.6f, 0f, 0f }, false)]
    [InlineData(new[] { 0f, 0.2f, 0.4f, 0.6f }, 1f, 0.5f, false, 1f, new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f }, true)]
    [InlineData(new[] { 0.4f, 0.4f }, 1f, 1f, true, 0.5f, new[] { 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f }, true)]
    [InlineData(new[] { 0.9f, -0.9f }, 3f, 1f, true, 1f, new[] { 1f, -1f, 1f, -1f, 1f, -1f }, true)]    // clipped
    public void MixesSourcesSampleBySample(float[] samples, float volume, float pitch, bool loop, float master, float[] expected, bool playingAfter)
    {
        (TestWorld t, AudioMixer m) = World();
        using (t)
        {
            m.MasterVolume = master;
            AudioSource s = Source(Clip(samples), volume, pitch, loop);
            s.Play();
            // At pitch 2 the read position goes 0, 2, 4, 6 and then passes the eighth sample,
            // which leaves two silent frames. At pitch 0.5 it goes 0, 0.5, 1 and so on, and the
            // half positions are interpolated: between 0 and 0.2 lies 0.1. In the clipped row 0.9
            // * 3 = 2.7 is held to 1.
            Assert.Equal(expected, Left(m, 6), new Near());
            // Six frames at pitch 0.5 reach only position 3 of a four-sample clip, so that source
            // is still playing although it does not loop.
            Assert.Equal(playingAfter, s.IsPlaying);
        }
    }

    [Fact]
    public void SourcesAddUpAndStopSilences()
    {
        (TestWorld t, AudioMixer m) = World();
        using (t)
        {
            AudioSource a = Source(Clip(0.1f, 0.1f), loop: true);
            AudioSource b = Source(Clip(0.25f), loop: true);
            a.Play();
            b.Play();
            b.PlayOneShot(Clip(0.5f, 0.5f), 0.5f);
            // The first two frames add 0.1 from a, 0.25 from b and 0.5 * 0.5 = 0.25 from the
            // one-shot. The one-shot has two samples, so the third frame is 0.1 + 0.25.
            Assert.Equal(new[] { 0.6f, 0.6f, 0.35f }, Left(m, 3), new Near());
            a.Stop();
            Assert.Equal(new[] { 0.25f, 0.25f }, Left(m, 2), new Near());
            Assert.False(a.IsPlaying);
            // Deactivating the object silences its source without a Stop call, and after the next
            // mix no voice is left.
            b.GameObject.SetActive(false);
            Assert.Equal(new[] { 0f, 0f }, Left(m, 2));
            Assert.Equal(0, m.VoiceCount);
        }
    }

    [Fact]
    public void ClipsAtOtherRatesAreResampled()
    {
        (TestWorld t, AudioMixer m) = World();
        using (t)
        {
            // At half the output rate each clip sample spans two output frames, so the odd frames
            // fall midway: 0.2 between 0 and 0.4, 0.6 between 0.4 and 0.8.
            Source(new AudioClip("half", new[] { 0f, 0.4f, 0.8f }, 1, AudioMixer.OutputRate / 2)).Play();
            Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f }, Left(m, 5), new Near());
        }
    }

    [Fact]
    public void WithoutADeviceTimeStillRunsAndNothingFails()
    {
        bool was = AudioMixer.DeviceEnabled;
        // The flag is static and has to be off before the world creates its mixer. The finally
        // block restores it, or later tests would run without a device too.
        AudioMixer.DeviceEnabled = false;
        try
        {
            (TestWorld t, AudioMixer m) = World();
            using (t)
            {
                Assert.False(m.HasDevice);
                AudioSource s = Source(AudioClip.Tone("beep", 440f, 0.25f));
                s.Play();
                // Nobody calls Mix here, so stepping the world alone must move the source. The
                // tone lasts 0.25 s: it is still playing after 0.1 s and over after 0.4 s.
                t.RunFor(0.1f);
                Assert.True(s.IsPlaying);
                Assert.InRange(s.Time, 0.09f, 0.12f);
                t.RunFor(0.3f);
                Assert.False(s.IsPlaying);
            }
        }
        finally { AudioMixer.DeviceEnabled = was; }
    }

    [Fact]
    public void SteadyFramesWithSoundAllocateNothing()
    {
        (TestWorld t, AudioMixer m) = World();
        using (t)
        {
            AudioSource s = Source(AudioClip.Tone("hum", 220f, 0.5f), loop: true);
            s.Play();
            // Ten frames run first, so that the one-time allocations of starting a sound stay out
            // of the measurement.
            t.Step(10);
            Assert.Equal(0, AllocationProbe.SteadyStateBytes(() => t.Step(), 60));
            // A voice still active at the end shows that the measured frames really had sound in
            // them; the tone loops so that it cannot run out.
            Assert.Equal(1, m.VoiceCount);
        }
    }

    [Fact]
    public void TheDummyDriverPlaysSilentlyFrameAfterFrame()
    {
        (TestWorld t, AudioMixer m) = World();
        using (t)
        {
            AudioSource s = Source(AudioClip.Tone("beep", 440f, 1f, Waveform.Square), loop: true);
            s.Play();
            t.Step(30);
            Assert.True(s.IsPlaying);
            Assert.True(s.Time > 0f);
        }
    }

    /// <summary>
    /// Builds a WAV file with the plain 44-byte header, all numbers little-endian. For 16-bit
    /// stereo at 22050 Hz the byte rate is 22050 * 2 * 16 / 8 = 88200 and the block size is 4.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file, so it is 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b.AsSpan(44));
        return b;
    }

    /// <summary>
    /// The 16-bit bytes 00 40 are 0x4000 = 16384, and 16384 / 32768 = 0.5. Eight-bit samples are
    /// unsigned around 128, so 192 gives 64 / 128 = 0.5. Format 3 holds IEEE floats, where
    /// 0x3F000000 is 0.5 and 0xBE800000 is -0.25.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0 }, 1, new[] { 0.5f, -0.5f })]
    [InlineData(1, 2, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0 }, 2, new[] { 0.5f, -0.5f })]
    [InlineData(1, 1, 8, new byte[] { 128, 192, 64 }, 1, new[] { 0f, 0.5f, -0.5f })]
    [InlineData(1, 1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }, 1, new[] { 0.5f, -0.5f })]
    [InlineData(3, 1, 32, new byte[] { 0, 0, 0x00, 0x3F, 0, 0, 0x80, 0xBE }, 1, new[] { 0.5f, -0.25f })]
    [InlineData(1, 1, 16, new byte[] { 0x00, 0x40, 0x00 }, 1, new[] { 0.5f })]   // a cut-off last sample is dropped
    public void ReadsPcmAndFloatWav(int format, int channels, int bits, byte[] data, int expectChannels, float[] expected)
    {
        AudioClip c = AudioClip.FromWav(Wav(format, channels, 22050, bits, data), "t.wav");
        Assert.Equal(expectChannels, c.Channels);
        Assert.Equal(22050, c.SampleRate);
        Assert.Equal(expected, c.Samples, new Near());
    }

    [Theory]
    [InlineData("not a wav", "not a WAV")]
    [InlineData("adpcm", "unsupported encoding")]
    [InlineData("no data", "no data chunk")]
    public void BadWavFilesSayWhy(string kind, string message)
    {
        // Cutting the last file to 36 bytes leaves a complete format chunk and ends just before
        // the data chunk's name.
        byte[] bytes = kind switch
        {
            "not a wav" => "hello, world, this is text"u8.ToArray(),
            "adpcm" => Wav(2, 1, 22050, 4, new byte[8]),
            _ => Wav(1, 1, 22050, 16, Array.Empty<byte>())[..36],
        };
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, "bad.wav"));
        Assert.Contains(message, e.Message);
        Assert.Contains("bad.wav", e.Message);
    }

    /// <summary>
    /// Compares samples within an absolute 1e-4, which absorbs rounding in scaling and
    /// interpolation. Values that count as equal must share a hash code, and with a tolerance only
    /// a constant guarantees that.
    /// </summary>
    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public int GetHashCode(float v) => 0;
    }

    // music volume, sound volume -> what a music source and a sound source add (both play 0.5).
    [Theory]
    [InlineData(1f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0f, 0.5f)]
    [InlineData(0.5f, 0f, 0.25f, 0f)]
    [InlineData(2f, -1f, 0.5f, 0f)]
    public void EachBusFollowsItsOwnVolumeAndVolumesStayWithinZeroToOne(float music, float sound, float heardMusic, float heardSound)
    {
        var (t, mixer) = World();
        using (t)
        {
            AudioSource tune = Source(Clip(0.5f, 0.5f), loop: true);
            // The beep further down keeps its default bus, which is expected to follow the Sound
            // volume.
            tune.bus = AudioBus.Music;
            tune.Play();
            mixer.SetBusVolume(AudioBus.Music, music);
            mixer.SetBusVolume(AudioBus.Sound, sound);
            Assert.Equal(heardMusic, Left(mixer, 1)[0], 4);
            // The tune stops before the beep starts, so the second reading holds the beep alone.
            // In the last row a volume of 2 counts as 1 and -1 counts as 0.
            tune.Stop();
            AudioSource beep = Source(Clip(0.5f, 0.5f));
            beep.Play();
            Assert.Equal(heardSound, Left(mixer, 1)[0], 4);
        }
    }
}
