using Fringe.Engine.Core;
using Fringe.Framework.Saving;

namespace Fringe.Game.Scenes;

/// <summary>Scene names used by the game's flow; scene changes use these, never literals.</summary>
public static class GameFlow
{
    /// <summary>The haircut level.</summary>
    public const string Game = "Game";

    /// <summary>The idle barbershop.</summary>
    public const string Shop = "Shop";

    /// <summary>Where the game opens: the shop, or the first level for a profile never saved.</summary>
    public static string StartScene(World world)
    {
        SaveLoadManager saves = world.GetService<SaveLoadManager>();
        return saves.HasSave(saves.ActiveProfile) ? Shop : Game;
    }

    /// <summary>Where a finished level goes: back to the shop.</summary>
    public const string AfterLevel = Shop;
}
