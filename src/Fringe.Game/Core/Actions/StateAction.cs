namespace Fringe.Game.Core.Actions;

/// <summary>What <see cref="ActionRandomState"/> does to its layer.</summary>
public enum StateAction
{
    Change = 0,
    Reset = 1,
}
