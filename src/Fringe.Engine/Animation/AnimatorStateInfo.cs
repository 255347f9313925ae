/*
 * Carries playback values as an immutable copy, compared by value.
 */
namespace Fringe.Engine.Animation;

/// <summary>What a layer is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, string FullPath, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>
    /// Ordinal match: "Walk" or "Base.Walk" passes, "walk" fails.
    /// </summary>
    public bool IsName(string name) => name == Name || name == FullPath;
}
