using System.Numerics;

namespace Fringe.Game.Hair;

/// <summary>Texture rectangles (u0, u1, v0, v1) that the cards of one shape layer pick from.</summary>
public sealed class UvSetListWrapper
{
    public static readonly Vector4 Default = new(0f, 1f, 0f, 1f);

    public List<Vector4> hairTexturesUvs = new() { Default };
}
