namespace Fringe.Game.Scenes;

/// <summary>Marks a static, parameterless method that builds the scene of that name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class GameSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
