namespace Fringe.Framework.Variables;

/// <summary>Where a variable reference looks.</summary>
public enum VariableKind
{
    Global = 0,
    /// <summary>A variable of the <see cref="LocalVariables"/> on an object.</summary>
    Local = 1,
    /// <summary>An element of the <see cref="ListVariables"/> on an object.</summary>
    List = 2,
}
