using Fringe.Framework.Variables;

namespace Fringe.Framework.Saving;

/// <summary>What one save profile holds, as read from its file.</summary>
internal sealed class ProfileData
{
    public readonly List<(string Name, VariableType Type, double Number, bool Bool, string Text)> Variables = new();
    public int Currency;
    public readonly Dictionary<string, int> Items = new(StringComparer.Ordinal);
}
