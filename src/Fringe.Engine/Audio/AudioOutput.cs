/*
 * Plays the mixer's sound through one SDL stream bound to the default playback device. TryOpen is
 * the only way to an instance and gives null on the failures it handles, which leaves the mixer
 * silent. Each frame the mixer reads QueuedFrames, then passes the shortfall to Put. Dispose
 * clears the stream pointer, after which QueuedFrames gives -1 and Put does nothing.
 */
using System.Runtime.InteropServices;
using Fringe.Engine.Core;
using SDL;
using static SDL.SDL3;

namespace Fringe.Engine.Audio;

/// <summary>The SDL3 playback stream the mixer writes to. Opening failures are reported once and give no output.</summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private SDL_AudioStream* _stream;
    private readonly int _channels;

    private AudioOutput(SDL_AudioStream* stream, int channels)
    {
        _stream = stream;
        _channels = channels;
    }

    public static AudioOutput? TryOpen(int rate, int channels)
    {
        try
        {
            var (open, drivers) = AudioDriverChoice.Pick(AudioDriverChoice.ThisMachine());
            if (!open)
            {
                Log.Info("audio: no sound card or sound server; sound is off");
                return null;
            }
            // Must come before the init below, which is when SDL chooses its driver.
            if (drivers != null) SDL_SetHint(SDL_HINT_AUDIO_DRIVER, drivers);
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                Log.Info($"audio: no audio system ({SDL_GetError()}); sound is off");
                return null;
            }
            var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = channels, freq = rate };
            SDL_AudioStream* s = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero);
            if (s == null)
            {
                Log.Info($"audio: no playback device ({SDL_GetError()}); sound is off");
                // Balances the successful init above; once an instance exists, Dispose does this
                // instead.
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                return null;
            }
            // SDL opens the device paused, so without this the queue would never drain.
            SDL_ResumeAudioStreamDevice(s);
            Log.Info($"audio: {SDL_GetCurrentAudioDriver() ?? "unknown"} driver, {rate} Hz, {channels} channels");
            return new AudioOutput(s, channels);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"audio: SDL3 is not available ({e.Message}); sound is off");
            return null;
        }
    }

    /// <summary>Frames waiting in the stream; negative when the stream has failed.</summary>
    public int QueuedFrames
    {
        get
        {
            if (_stream == null) return -1;
            int bytes = SDL_GetAudioStreamQueued(_stream);
            // A frame is one float per channel: in stereo, 30720 bytes / (4 * 2) = 3840 frames,
            // 0.08 s at 48 kHz.
            return bytes < 0 ? -1 : bytes / (sizeof(float) * _channels);
        }
    }

    public void Put(ReadOnlySpan<float> samples)
    {
        if (_stream == null || samples.IsEmpty) return;
        // SDL copies the samples during the call, so the pin can end here and the mixer can reuse
        // its buffer.
        fixed (float* p = samples)
            SDL_PutAudioStreamData(_stream, (IntPtr)p, samples.Length * sizeof(float));
    }

    public void Dispose()
    {
        // A second call stops here, keeping one quit per init.
        if (_stream == null) return;
        // Also closes the device opened with the stream.
        SDL_DestroyAudioStream(_stream);
        _stream = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
