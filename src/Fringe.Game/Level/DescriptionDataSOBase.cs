namespace Fringe.Game.Level;

/// <summary>The empty base of the game's description data assets.</summary>
public abstract class DescriptionDataSOBase
{
}
