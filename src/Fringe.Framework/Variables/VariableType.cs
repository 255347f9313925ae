namespace Fringe.Framework.Variables;

/// <summary>What a framework variable holds.</summary>
public enum VariableType
{
    Number = 0,
    Bool = 1,
    String = 2,
    /// <summary>A reference to a scene object (or any object); never saved.</summary>
    Object = 3,
}
