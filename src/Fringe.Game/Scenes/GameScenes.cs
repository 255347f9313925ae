using System.Reflection;
using Fringe.Engine.Core;

namespace Fringe.Game.Scenes;

/// <summary>Registers every scene of the game (methods marked <see cref="GameSceneAttribute"/>) with a world.</summary>
public static class GameScenes
{
    public static IReadOnlyList<string> RegisterAll(World world)
    {
        var names = new List<string>();
        foreach (var (name, builder) in Builders())
        {
            if (builder.GetParameters().Length != 0)
                throw new InvalidOperationException($"scene builder {builder.DeclaringType?.Name}.{builder.Name} must take no arguments");
            world.RegisterScene(name, (Action)Delegate.CreateDelegate(typeof(Action), builder));
            names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>The names of the game's scenes, without a world (for the command line's help).</summary>
    public static IReadOnlyList<string> Names()
    {
        var names = Builders().Select(b => b.Name).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static IEnumerable<(string Name, MethodInfo Builder)> Builders()
    {
        foreach (Type type in typeof(GameScenes).Assembly.GetTypes())
            foreach (MethodInfo m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (m.GetCustomAttribute<GameSceneAttribute>() is { } attr) yield return (attr.Name, m);
    }
}
