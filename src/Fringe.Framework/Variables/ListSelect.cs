namespace Fringe.Framework.Variables;

/// <summary>Which element of a list variable a reference reads and writes.</summary>
public enum ListSelect
{
    First = 0,
    Last = 1,
    /// <summary>The list's iterator position (<see cref="ListVariables.Iterator"/>).</summary>
    Current = 2,
    /// <summary>A fixed index given by the reference.</summary>
    Index = 3,
}
