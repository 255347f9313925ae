using System.Numerics;

namespace Fringe.Engine.Tweening;

/// <summary>An elastic shake of a vector around its start value that settles back on it.</summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _origin;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _punch = punch;
        _vibrato = Math.Max(vibrato, 1);
        _elasticity = Math.Clamp(float.IsFinite(elasticity) ? elasticity : 1f, 0f, 1f);
        SetEase(Ease.Linear);
    }

    private protected override void Begin() => _origin = _getter();

    private protected override void Apply(float eased) => _setter(eased >= 1f || eased <= 0f ? _origin : _origin + _punch * Wave(eased));

    private protected override float Distance() => _punch.Length();

    /// <summary>
    /// The punch's offset factor at progress p: a sine of <c>vibrato</c> periods; the first peak
    /// (at p = 1 / (4 vibrato)) is full height, later ones fade linearly to 0 at p = 1; the swings
    /// to the other side are scaled by the elasticity.
    /// </summary>
    internal static float Wave(float p, int vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        float firstPeak = 0.25f / vibrato;
        float amplitude = p <= firstPeak ? 1f : (1f - p) / (1f - firstPeak);
        float s = MathF.Sin(2f * MathF.PI * vibrato * p);
        if (s < 0f) s *= elasticity;
        return s * amplitude;
    }

    private float Wave(float p) => Wave(p, _vibrato, _elasticity);
}
