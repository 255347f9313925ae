/*
 * Scans this assembly by reflection for static methods carrying GameSceneAttribute, registers each
 * with the world as a parameterless delegate, and returns the scene names in ordinal order.
 */
using System.Reflection;
using Fringe.Engine.Core;

namespace Fringe.Game.Scenes;

/// <summary>Registers every scene of the game (methods marked <see cref="GameSceneAttribute"/>) with a world.</summary>
public static class GameScenes
{
    public static IReadOnlyList<string> RegisterAll(World world)
    {
        var names = new List<string>();
        foreach (Type type in typeof(GameScenes).Assembly.GetTypes())
        {
            foreach (MethodInfo m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var attr = m.GetCustomAttribute<GameSceneAttribute>();
                if (attr == null) continue;
                // Checked before the delegate is created, so a builder with parameters stops
                // registration with an error naming its type and method.
                if (m.GetParameters().Length != 0)
                    throw new InvalidOperationException($"scene builder {type.Name}.{m.Name} must take no arguments");
                var build = (Action)Delegate.CreateDelegate(typeof(Action), m);
                world.RegisterScene(attr.Name, build);
                names.Add(attr.Name);
            }
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
