namespace Fringe.Engine.Audio;

/// <summary>The mixer's two volume groups: the player turns music and sound up or down apart.</summary>
public enum AudioBus
{
    Sound,
    Music,
}
