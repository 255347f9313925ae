using Fringe.Engine.Core;

namespace Fringe.Framework.Variables;

/// <summary>Variables that belong to one scene object; scenes define them when they build it.</summary>
public sealed class LocalVariables : Behaviour
{
    public VariableSet Variables { get; } = new();

    /// <summary>The object's local variables, or none.</summary>
    public static LocalVariables? Of(GameObject? owner) => owner?.GetComponent<LocalVariables>();
}
