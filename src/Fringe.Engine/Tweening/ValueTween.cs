namespace Fringe.Engine.Tweening;

/// <summary>A tween of one value read through a getter and written through a setter.</summary>
internal sealed class ValueTween<T> : Tween
{
    private Func<T>? _getter;
    private Action<T> _setter;
    private readonly Func<T, T, float, T> _interpolate;
    private readonly Func<T, T, float>? _distance;
    private Func<T>? _resolveEnd;
    private T _from = default!;
    private T _to;
    private bool _hasFrom;

    public ValueTween(Func<T>? getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate, Func<T, T, float>? distance)
        : base(duration)
    {
        _getter = getter;
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _to = end;
        _interpolate = interpolate ?? throw new ArgumentNullException(nameof(interpolate));
        _distance = distance;
        if (getter == null && !_hasFrom) _from = end;
    }

    /// <summary>Starts over as a new tween to <paramref name="end"/> through the given accessors, same kind of value.</summary>
    public void Rearm(Func<T>? getter, Action<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        Rearm(duration);
        _getter = getter;
        _setter = setter;
        _to = end;
        _from = getter == null ? end : default!;
        _hasFrom = false;
        _resolveEnd = null;
    }

    /// <summary>Starts from this value instead of reading the getter.</summary>
    public ValueTween<T> From(T start)
    {
        _from = start;
        _hasFrom = true;
        return this;
    }

    /// <summary>The end value is worked out when the tween starts (look-at: from where the object is then).</summary>
    public ValueTween<T> EndAtStart(Func<T> resolve)
    {
        _resolveEnd = resolve;
        return this;
    }

    private protected override void Begin()
    {
        if (!_hasFrom && _getter != null) _from = _getter();
        if (_resolveEnd != null) _to = _resolveEnd();
    }

    // The ends are written as given, not as interpolated, so a finished tween lands exactly.
    private protected override void Apply(float eased)
        => _setter(eased == 1f ? _to : eased == 0f ? _from : _interpolate(_from, _to, eased));

    private protected override float Distance() => _distance == null ? 0f : _distance(_from, _to);
}
