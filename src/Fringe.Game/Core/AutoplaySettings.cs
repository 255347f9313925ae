namespace Fringe.Game.Core;

/// <summary>Whether the game plays itself (the command line's --autoplay); scenes add their autoplayer when set.</summary>
public sealed class AutoplaySettings
{
    public bool Enabled { get; set; }
}
