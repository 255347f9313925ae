using Fringe.Engine.Audio;
using Fringe.Engine.Core;
using Fringe.Game.Content;

namespace Fringe.Game.Core;

/// <summary>
/// Plays a scene's music loop on the music bus, and the stings. The pieces are rendered once per
/// run, off the main thread from the moment the game starts (<see cref="Library"/>): a scene whose
/// loop is not ready yet starts it when it is, so the first frames never wait for the synthesiser.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public enum Piece { Shop, Level }

    /// <summary>The loop this scene plays.</summary>
    public Piece piece;

    /// <summary>The source of the loop (music bus, looping).</summary>
    public AudioSource? Source { get; private set; }

    /// <summary>The run's rendered music, started at boot.</summary>
    public sealed class Library : IWorldService
    {
        private Task<AudioClip>? _shop, _level, _complete, _win;

        public void Attach(World world)
        {
            _shop = Task.Run(MusicLoops.Shop);
            _level = Task.Run(MusicLoops.Level);
            _complete = Task.Run(MusicLoops.LevelComplete);
            _win = Task.Run(MusicLoops.RouletteWin);
        }

        public Task<AudioClip> Loop(Piece piece) => piece == Piece.Shop ? _shop! : _level!;

        public Task<AudioClip> CompleteSting => _complete!;

        public Task<AudioClip> WinSting => _win!;
    }

    /// <summary>Adds the scene's music to <paramref name="host"/>.</summary>
    public static MusicPlayer Play(GameObject host, Piece piece) => host.AddComponent<MusicPlayer>(m => m.piece = piece);

    protected override void Awake()
    {
        Source = GameObject.AddComponent<AudioSource>(s =>
        {
            s.bus = AudioBus.Music;
            s.loop = true;
            s.volume = 0.8f;
        });
    }

    protected override void Update()
    {
        if (Source == null || Source.IsPlaying) return;
        Task<AudioClip> loop = GameObject.World.GetService<Library>().Loop(piece);
        if (!loop.IsCompleted) return;
        if (loop.IsFaulted)
        {
            Log.Warning($"music: the {piece} loop could not be made ({loop.Exception?.GetBaseException().Message}); the scene plays without music");
            Enabled = false;
            return;
        }
        Source.clip = loop.Result;
        Source.Play();
    }

    /// <summary>The level-complete sting, over the music, on the music bus.</summary>
    public static void StingComplete() => Sting(l => l.CompleteSting);

    /// <summary>The roulette-win sting.</summary>
    public static void StingWin() => Sting(l => l.WinSting);

    public const string StingsName = "Music Stings";

    private static void Sting(Func<Library, Task<AudioClip>> which)
    {
        World world = World.Require();
        Task<AudioClip> clip = which(world.GetService<Library>());
        if (!clip.IsCompletedSuccessfully) return;
        // One source per scene carries the stings as one-shots; it goes with the scene.
        GameObject go = world.Find(StingsName) ?? new GameObject(StingsName);
        AudioSource s = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>(a => a.bus = AudioBus.Music);
        s.PlayOneShot(clip.Result);
    }
}
