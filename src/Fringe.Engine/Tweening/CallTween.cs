namespace Fringe.Engine.Tweening;

/// <summary>A delayed call: a tween with no value that runs its action when its time is up.</summary>
internal sealed class CallTween : Tween
{
    private Action _action;

    public CallTween(Action action, float seconds) : base(seconds)
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
        SetEase(Ease.Linear);
    }

    /// <summary>Starts over as a new call of <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public void Rearm(Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        Rearm(seconds);
        _action = action;
        SetEase(Ease.Linear);
    }

    private protected override void Begin() { }

    private protected override void Apply(float eased) { }

    private protected override void Finish() => _action();
}
