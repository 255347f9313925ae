using Fringe.Engine.Core;

namespace Fringe.Engine.Platform;

/// <summary>
/// The world's view of its window: fullscreen on or off (F11 flips it, see <see cref="HostLoop"/>)
/// and where the window sits, so a game can keep both across runs. Without a window (headless runs,
/// tests) the wish is kept and reported all the same, and nothing else happens.
/// </summary>
public sealed class WindowState : IWorldService
{
    private bool _fullscreen;

    /// <summary>The window, once a host loop runs the world.</summary>
    public PlatformHost? Host { get; internal set; }

    /// <summary>Raised after <see cref="Fullscreen"/> changed, with its new value.</summary>
    public event Action<bool>? FullscreenChanged;

    public void Attach(World world) { }

    public bool Fullscreen
    {
        get => Host is { IsDisposed: false, IsOffscreen: false } h ? h.Fullscreen : _fullscreen;
        set
        {
            if (value == Fullscreen) return;
            _fullscreen = value;
            if (Host is { IsDisposed: false, IsOffscreen: false } h)
            {
                try { h.Fullscreen = value; }
                catch (PlatformException e) { Log.Warning($"window: fullscreen could not be {(value ? "entered" : "left")} ({e.Message}); the window stays as it is"); return; }
            }
            FullscreenChanged?.Invoke(value);
        }
    }

    /// <summary>The window's position and size in screen units while it is a window (not fullscreen,
    /// not offscreen), else null.</summary>
    public (int X, int Y, int Width, int Height)? Placement
        => Host is { IsDisposed: false, IsOffscreen: false, Fullscreen: false } h ? h.Placement : null;
}
