/*
 * Stores bone indices and weights exactly as given: neither constructor sorts, normalises or
 * range-checks them, so nothing here makes the weights sum to 1. Equality, both operators and the
 * hash work slot by slot from the same eight fields, which keeps them consistent with each other.
 */
namespace Fringe.Engine.Graphics;

/// <summary>Up to four bone influences of one vertex. Unused slots have weight 0.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    public BoneWeight(int bone0, float weight0)
    {
        // Zeroes slots 1 to 3, which this constructor takes no values for.
        this = default;
        BoneIndex0 = bone0;
        Weight0 = weight0;
    }

    public BoneWeight(int bone0, float weight0, int bone1, float weight1, int bone2 = 0, float weight2 = 0f, int bone3 = 0, float weight3 = 0f)
    {
        BoneIndex0 = bone0; Weight0 = weight0;
        BoneIndex1 = bone1; Weight1 = weight1;
        BoneIndex2 = bone2; Weight2 = weight2;
        BoneIndex3 = bone3; Weight3 = weight3;
    }

    /// <summary>
    /// Slot order counts: bones 1 and 2 at 0.5 each do not equal the same pair stored as 2 and 1.
    /// </summary>
    public readonly bool Equals(BoneWeight o) =>
        BoneIndex0 == o.BoneIndex0 && BoneIndex1 == o.BoneIndex1 && BoneIndex2 == o.BoneIndex2 && BoneIndex3 == o.BoneIndex3
        && Weight0 == o.Weight0 && Weight1 == o.Weight1 && Weight2 == o.Weight2 && Weight3 == o.Weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3, Weight0, Weight1, Weight2, Weight3);
    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);
    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
