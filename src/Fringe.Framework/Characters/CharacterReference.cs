using Fringe.Engine.Core;

namespace Fringe.Framework.Characters;

/// <summary>Picks a character: the player, the object that started the list, or a given object.</summary>
public sealed class CharacterReference
{
    public CharacterTarget target = CharacterTarget.Invoker;
    public GameObject? gameObject;

    public CharacterReference() { }
    public CharacterReference(CharacterTarget target, GameObject? gameObject = null)
    {
        this.target = target;
        this.gameObject = gameObject;
    }

    public ICharacter? Resolve(GameObject? invoker) => target switch
    {
        CharacterTarget.Player => FindPlayer(),
        CharacterTarget.Invoker => invoker?.GetComponent<ICharacter>(),
        _ => gameObject?.GetComponent<ICharacter>(),
    };

    /// <summary>The first active player character in the loaded scenes, or none.</summary>
    public static ICharacter? FindPlayer()
    {
        if (World.Current == null) return null;
        foreach (ICharacter c in World.Current.FindObjectsByType<ICharacter>())
            if (c.IsPlayer) return c;
        return null;
    }
}
