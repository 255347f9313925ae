namespace Fringe.Engine.Animation;

/// <summary>
/// Leave a state for <see cref="To"/> with a cross-fade of <see cref="Duration"/> seconds when the
/// bool <see cref="Parameter"/> equals <see cref="Value"/> (no parameter: always) and, when
/// <see cref="ExitTime"/> is set, once the state's normalised time has reached it.
/// </summary>
public sealed class AnimatorTransition
{
    public string To { get; init; } = "";
    public string? Parameter { get; init; }
    public bool Value { get; init; } = true;
    public float Duration { get; init; } = 0.25f;
    public float? ExitTime { get; init; }
}
