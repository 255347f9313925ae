using Fringe.Engine.Core;
using Fringe.Framework.Actions;
using Fringe.Framework.Characters;
using Fringe.Framework.Pooling;
using Fringe.Framework.Variables;

namespace Fringe.Game.Hair;

/// <summary>
/// Puts a skinned hair object on a character and grows a hair set on it, or takes one off. The new
/// object goes into <see cref="storeReference"/>; the hair component made last is
/// <see cref="frelmManager"/>. Finishes at once.
/// </summary>
public sealed class ActionInstantiateFrelmSkin : GameAction
{
    public enum Operation
    {
        Add = 0,
        Remove = 1,
    }

#pragma warning disable IDE1006 // names shared with hair sets and scenes
    /// <summary>The character that wears it; by default the object the action runs against.</summary>
    public CharacterReference character = new(CharacterTarget.Invoker);
    public Operation action = Operation.Add;
    /// <summary>The skinned hair object to wear: its skinned renderer's bones are named as the character's.</summary>
    public ObjectTemplate? skin;
    /// <summary>The hair set grown on the worn object.</summary>
    public RawDataAsset? frelmAsset;
    /// <summary>Receives the worn object (none after a removal).</summary>
    public VariableReference? storeReference;
    /// <summary>The hair component this action made last.</summary>
    public FrelmManager? frelmManager;
#pragma warning restore IDE1006

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        GameObject? who = character.Resolve(target)?.GameObject ?? (character.target == CharacterTarget.GameObject ? character.gameObject : target);
        if (who == null || who.IsDestroyed || skin == null)
        {
            Log.Info($"ActionInstantiateFrelmSkin: no {(skin == null ? "skin object" : "character")} to work on; nothing done");
            return true;
        }
        if (action == Operation.Remove)
        {
            // What comes off is destroyed: it gets no hair, and nothing keeps pointing at it.
            GameObject? off = Wearables.TakeOff(who, skin);
            if (off != null && frelmManager != null && frelmManager.GameObject == off) frelmManager = null;
            storeReference?.Set(null, target);
            return true;
        }
        GameObject worn = Wearables.Wear(who, skin);
        frelmManager = worn.AddComponent<FrelmManager>();
        LoadAsset();
        storeReference?.Set(worn, target);
        return true;
    }

    /// <summary>Loads <see cref="frelmAsset"/> into the hair component made last.</summary>
    public void LoadAsset()
    {
        if (frelmManager == null || frelmManager.IsDestroyed) return;
        frelmManager.frelmAsset = frelmAsset;
        Log.Info("LoadAsset frelm asset: " + (frelmAsset?.Name ?? "none"));
        frelmManager.ClearBuffers();
        frelmManager.Init();
    }
}
