namespace Fringe.Engine.Animation;

/// <summary>Layers of named states and the bool parameters their transitions read. Shared by animators.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>Bool parameters and their values at start and after a reset.</summary>
    public Dictionary<string, bool> Bools { get; } = new(StringComparer.Ordinal);

    public AnimatorLayer AddLayer(string name, float weight = 1f, BoneMask? mask = null)
    {
        var l = new AnimatorLayer(name) { Weight = weight, Mask = mask };
        Layers.Add(l);
        return l;
    }
}
