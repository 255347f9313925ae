using System.Numerics;

namespace Fringe.Game.Hair;

/// <summary>One bone's influence on one proxy vertex: the vertex in the bone's bind space and the weight.</summary>
public sealed class CVertexWeight
{
    public int index;
    public Vector3 localPosition;
    public float weight;

    public CVertexWeight(int i, Vector3 p, float w)
    {
        index = i;
        localPosition = p;
        weight = w;
    }
}
