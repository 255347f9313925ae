namespace Fringe.Engine.Animation;

/// <summary>A layer of states; layers above the first blend over it by weight, within their mask.</summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }
    public float Weight { get; set; } = 1f;
    public BoneMask? Mask { get; set; }
    public List<AnimatorState> States { get; } = new();

    /// <summary>The state entered at start and on reset (the first added unless set).</summary>
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState(name, clip, speed);
        States.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? Find(string name) => Find(name.AsSpan());

    public AnimatorState? Find(ReadOnlySpan<char> name)
    {
        foreach (AnimatorState s in States)
            if (name.SequenceEqual(s.Name)) return s;
        return null;
    }
}
