using Fringe.Engine.Audio;
using Fringe.Engine.Core;
using Fringe.Game.Level;

namespace Fringe.Game.Core;

/// <summary>What the game sets up once when it starts, before its first scene: the layer names, the single instances
/// that live for the whole run (the save point and the profile saver, the event bus, the level controller, the analytics kit and its tracker,
/// and the sound mixer).</summary>
public static class GameStart
{
    public static void Boot(World world)
    {
        world.MakeCurrent();
        GameLayers.Define();
        _ = world.GetService<SavePoint>();
        _ = DataManager.Instance;
        _ = EventManager.Instance;
        _ = LevelManager.Instance;
        Scenes.AnalyticsServices.Ensure();
        // The mixer opens the sound device, which takes a good part of a frame: here, not at the
        // first sound (the player's first press of a tool).
        _ = world.GetService<AudioMixer>();
        // The player's settings take effect before anything plays or draws.
        _ = world.GetService<GameSettings>();
        // The music renders on worker threads from now on; the first scene plays it once it is there.
        _ = world.GetService<MusicPlayer.Library>();
        _ = world.GetService<ClickSound>();
    }
}
