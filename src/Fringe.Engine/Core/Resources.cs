/*
 * Static shortcut that forwards to the ResourceLoader of the world World.Require returns at that
 * moment. No loader is kept here, so a change of world takes effect on the next call.
 */
namespace Fringe.Engine.Core;

/// <summary>Resources of the current world's content folder, by name.</summary>
public static class Resources
{
    private static ResourceLoader Loader => World.Require().Resources;

    public static T? Load<T>(string name) where T : class => Loader.Load<T>(name);
    public static List<T> LoadAll<T>() where T : class => Loader.LoadAll<T>();
    public static byte[]? LoadBytes(string name) => Loader.LoadBytes(name);
    public static string? LoadText(string name) => Loader.LoadText(name);
    public static bool Exists(string name) => Loader.Exists(name);
    public static string? PathOf(string name) => Loader.PathOf(name);
}
