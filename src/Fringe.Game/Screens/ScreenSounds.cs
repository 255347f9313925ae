using Fringe.Engine.Audio;
using Fringe.Engine.Core;

namespace Fringe.Game.Screens;

/// <summary>The reward screens' little sounds, synthesised; sources are made on first use, so a screen nobody sees opens no audio device.</summary>
public sealed class ScreenSounds : Behaviour
{
    private AudioSource? _star, _coin, _tick, _win;

    /// <summary>A star lighting up; later stars ring higher.</summary>
    public void Star(int index) => Play(ref _star, () => AudioClip.Tone("star", 880f, 0.22f, Waveform.Triangle, 0.35f), 1f + index * 0.19f);

    public void Coin() => Play(ref _coin, () => AudioClip.Tone("coin", 1320f, 0.18f, Waveform.Square, 0.18f), 1f);

    public void Tick() => Play(ref _tick, () => AudioClip.Tone("tick", 520f, 0.05f, Waveform.Triangle, 0.25f), 1f);

    public void Win()
    {
        Play(ref _win, () => AudioClip.Tone("win", 660f, 0.45f, Waveform.Sine, 0.35f), 1f);
        Core.MusicPlayer.StingWin();
    }

    private void Play(ref AudioSource? source, Func<AudioClip> make, float pitch)
    {
        source ??= GameObject.AddComponent<AudioSource>(s => s.clip = make());
        source.pitch = pitch;
        source.Play();
    }
}
