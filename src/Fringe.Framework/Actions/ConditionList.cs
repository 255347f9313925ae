/*
 * Checks the conditions in list order against one target, by default the list's own object,
 * stopping at the first that fails and passing over null or destroyed entries.
 */
using Fringe.Engine.Core;

namespace Fringe.Framework.Actions;

/// <summary>Conditions that all have to hold; an empty list holds.</summary>
public sealed class ConditionList : Behaviour
{
    public List<GameCondition?> conditions = new();

    public ConditionList Add(GameCondition condition)
    {
        conditions.Add(condition);
        return this;
    }

    public bool Check(GameObject? target = null)
    {
        target ??= GameObject;
        foreach (GameCondition? c in conditions)
            if (c != null && !c.IsDestroyed && !c.Check(target)) return false;
        return true;
    }
}
