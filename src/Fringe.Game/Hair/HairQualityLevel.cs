namespace Fringe.Game.Hair;

/// <summary>How much of the hair is drawn: points per strand and strands per record.</summary>
public enum HairQualityLevel
{
    Low,
    Medium,
    High,
}
