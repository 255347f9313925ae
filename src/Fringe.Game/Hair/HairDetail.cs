namespace Fringe.Game.Hair;

/// <summary>Level of detail of one strand layer: every <see cref="StrandStep"/>-th strand of a record
/// (drawn that many times as wide, so coverage holds) and every <see cref="PointStep"/>-th point.</summary>
public readonly record struct HairDetail(int StrandStep, int PointStep)
{
    public static readonly HairDetail Full = new(1, 1);
}
