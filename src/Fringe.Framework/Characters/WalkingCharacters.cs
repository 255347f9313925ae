using Fringe.Engine.Core;

namespace Fringe.Framework.Characters;

/// <summary>The walking characters of the world that are enabled, so walkers can step round each other.</summary>
public sealed class WalkingCharacters
{
    private readonly List<WalkingCharacter> _all = new();

    public IReadOnlyList<WalkingCharacter> All => _all;

    internal void Add(WalkingCharacter c)
    {
        if (!_all.Contains(c)) _all.Add(c);
    }

    internal void Remove(WalkingCharacter c) => _all.Remove(c);

    public static WalkingCharacters Instance => World.Require().GetService<WalkingCharacters>();
}
