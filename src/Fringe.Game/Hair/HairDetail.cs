namespace Fringe.Game.Hair;

/// <summary>Level of detail of one strand layer: every <see cref="StrandStep"/>-th strand (a power of
/// two: within each record while a record has that many, then of every few records), drawn wider so
/// coverage holds, and every <see cref="PointStep"/>-th point.</summary>
public readonly record struct HairDetail(int StrandStep, int PointStep)
{
    public static readonly HairDetail Full = new(1, 1);
}
