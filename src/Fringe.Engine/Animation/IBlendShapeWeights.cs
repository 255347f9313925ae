namespace Fringe.Engine.Animation;

/// <summary>What the animator needs of a renderer with blend shapes (weights run 0 to 100).</summary>
public interface IBlendShapeWeights
{
    int BlendShapeCount { get; }
    int GetBlendShapeIndex(string name);
    float GetBlendShapeWeight(int index);
    void SetBlendShapeWeight(int index, float weight);
}
