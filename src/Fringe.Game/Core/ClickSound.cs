using Fringe.Engine.Audio;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Game.Core;

/// <summary>Every button answers with a short soft click on the sound bus, from one source that lives for the run.</summary>
public sealed class ClickSound : IWorldService
{
    private AudioSource? _source;
    private AudioClip? _clip;

    /// <summary>Clicks played so far.</summary>
    public int Played { get; private set; }

    public void Attach(World world) => world.GetService<EventSystem>().ButtonClicked += _ => Play(world);

    private void Play(World world)
    {
        if (world.IsQuitting) return;
        if (_source == null || _source.IsDestroyed)
        {
            var go = new GameObject("Button Clicks");
            GameObject.DontDestroyOnLoad(go);
            _source = go.AddComponent<AudioSource>(s => s.volume = 0.5f);
        }
        // A quick falling blip: bright at the start, gone in a few hundredths of a second.
        _clip ??= AudioClip.Synthesize("click", 0.045f, t => (float)(Math.Sin(2 * Math.PI * (1400 - 9000 * t) * t) * Math.Exp(-t * 90)) * 0.5f);
        _source.PlayOneShot(_clip);
        Played++;
    }
}
