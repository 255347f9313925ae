using Fringe.Engine.Core;

namespace Fringe.Game.Hair;

/// <summary>The vertices one bone moves, so re-skinning touches each non-zero weight once.</summary>
public sealed class CWeightList
{
    public Transform? transform;
    public List<CVertexWeight> weights = new();
}
