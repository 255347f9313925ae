using Fringe.Engine.Core;

namespace Fringe.Engine.Audio;

/// <summary>
/// Plays a clip through the world's mixer: <see cref="Play"/>, <see cref="Stop"/>, <see cref="loop"/>,
/// <see cref="volume"/> and <see cref="pitch"/> (speed and pitch together: 2 is an octave up and
/// twice as fast), read live while playing. One-shots overlap the main clip. A source stops when
/// disabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    /// <summary>Which of the mixer's volumes this source follows: sound effects or music.</summary>
    public AudioBus bus = AudioBus.Sound;

    internal bool Playing;
    internal double Position;

    public bool IsPlaying => Playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time => clip == null ? 0f : (float)(Position / clip.SampleRate);

    private AudioMixer Mixer => GameObject.World.GetService<AudioMixer>();

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play()
    {
        if (clip == null) return;
        Position = 0;
        Playing = true;
        Mixer.Add(this);
    }

    public void Stop()
    {
        Playing = false;
        Position = 0;
        if (GameObject.World.TryGetService(out AudioMixer? m)) m!.Remove(this);
    }

    /// <summary>Plays another clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        Mixer.AddOneShot(this, oneShot, volumeScale);
    }
}
