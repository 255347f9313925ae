using Fringe.Engine.Core;

namespace Fringe.Framework.Actions;

/// <summary>Chooses a branch: runs the actions of the first clause whose conditions hold, else <see cref="otherwise"/>.</summary>
public sealed class ClauseList : Behaviour
{
    public List<Clause> clauses = new();
    public ActionList? otherwise;

    /// <summary>Returns the index of the clause that ran, -1 for <see cref="otherwise"/> or nothing.</summary>
    public int Execute(GameObject? target = null, Action? onComplete = null)
    {
        target ??= GameObject;
        for (int i = 0; i < clauses.Count; i++)
        {
            Clause c = clauses[i];
            if (c.conditions != null && !c.conditions.Check(target)) continue;
            Run(c.actions, target, onComplete);
            return i;
        }
        Run(otherwise, target, onComplete);
        return -1;
    }

    private static void Run(ActionList? list, GameObject target, Action? onComplete)
    {
        if (list == null) onComplete?.Invoke();
        else list.Execute(target, onComplete);
    }
}
