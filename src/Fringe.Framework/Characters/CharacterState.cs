namespace Fringe.Framework.Characters;

/// <summary>The animation set-up a character goes back to when its model changes: a data asset
/// ("CharacterState" in the content folder) naming the controller and the state it starts in.</summary>
public sealed class CharacterState
{
    public const string ResourceName = "CharacterState";

    public string controller = "";
    public string startState = "";
}
