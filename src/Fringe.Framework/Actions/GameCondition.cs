using Fringe.Engine.Core;

namespace Fringe.Framework.Actions;

/// <summary>One test of a condition list, checked against a target object.</summary>
public abstract class GameCondition : Behaviour
{
    public virtual bool Check(GameObject? target) => true;
}
