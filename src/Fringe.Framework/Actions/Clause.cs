namespace Fringe.Framework.Actions;

/// <summary>A branch: the actions to run when its conditions hold.</summary>
public sealed class Clause
{
    public ConditionList? conditions;
    public ActionList? actions;

    public Clause() { }

    public Clause(ConditionList? conditions, ActionList? actions)
    {
        this.conditions = conditions;
        this.actions = actions;
    }
}
