namespace Fringe.Framework.Characters;

/// <summary>Which character a reference picks.</summary>
public enum CharacterTarget
{
    Player = 0,
    /// <summary>The object the action list runs against.</summary>
    Invoker = 1,
    /// <summary>The object given in the reference.</summary>
    GameObject = 2,
}
