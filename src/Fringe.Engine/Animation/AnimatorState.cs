namespace Fringe.Engine.Animation;

/// <summary>A named state of a layer: a clip, its speed and the ways out.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();

    private string? _pathLayer, _path;

    /// <summary>"Layer.State" for the layer named <paramref name="layerName"/>; made once per layer name.</summary>
    internal string FullPathIn(string layerName)
    {
        if (_path == null || !ReferenceEquals(_pathLayer, layerName))
        {
            _path = layerName + "." + Name;
            _pathLayer = layerName;
        }
        return _path;
    }

    public AnimatorState To(string state, string? parameter = null, bool value = true, float duration = 0.25f, float? exitTime = null)
    {
        Transitions.Add(new AnimatorTransition { To = state, Parameter = parameter, Value = value, Duration = duration, ExitTime = exitTime });
        return this;
    }
}
