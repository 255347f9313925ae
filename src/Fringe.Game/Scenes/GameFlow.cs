namespace Fringe.Game.Scenes;

/// <summary>Scene names used by the game's flow; scene changes use these, never literals.</summary>
public static class GameFlow
{
    /// <summary>The haircut level.</summary>
    public const string Game = "Game";

    /// <summary>The idle barbershop.</summary>
    public const string Shop = "Shop";
}
