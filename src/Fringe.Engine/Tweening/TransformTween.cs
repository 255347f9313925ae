using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Tweening;

/// <summary>A move, turn or scale of one transform, read and written directly (no accessor closures).</summary>
internal sealed class TransformTween : Tween
{
    internal enum Channel { Position, LocalPosition, Rotation, LocalRotation, Scale, LookAt }

    private Transform _t;
    private Channel _channel;
    private Vector3 _fromV, _toV;
    private Quaternion _fromQ, _toQ;

    /// <param name="end">The end position or scale, or for a look-at the point to face.</param>
    public TransformTween(Transform t, Channel channel, Vector3 end, Quaternion endRotation, float duration) : base(duration)
    {
        _t = t ?? throw new ArgumentNullException(nameof(t));
        _channel = channel;
        _toV = end;
        _toQ = endRotation;
    }

    /// <summary>Starts over as a new tween of the same kinds of arguments as the constructor.</summary>
    public void Rearm(Transform t, Channel channel, Vector3 end, Quaternion endRotation, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        Rearm(duration);
        _t = t;
        _channel = channel;
        _toV = end;
        _toQ = endRotation;
    }

    private bool Turns => _channel is Channel.Rotation or Channel.LocalRotation or Channel.LookAt;

    private protected override void Begin()
    {
        switch (_channel)
        {
            case Channel.Position: _fromV = _t.Position; break;
            case Channel.LocalPosition: _fromV = _t.LocalPosition; break;
            case Channel.Scale: _fromV = _t.LocalScale; break;
            case Channel.Rotation: _fromQ = _t.Rotation; break;
            case Channel.LocalRotation: _fromQ = _t.LocalRotation; break;
            case Channel.LookAt:
                _fromQ = _t.Rotation;
                Vector3 dir = _toV - _t.Position;
                _toQ = dir.LengthSquared() < 1e-12f ? _fromQ : Rotations.LookRotation(dir);
                break;
        }
    }

    // The ends are written as given, not as interpolated, so a finished tween lands exactly.
    private protected override void Apply(float eased)
    {
        if (Turns)
        {
            Quaternion q = eased == 1f ? _toQ : eased == 0f ? _fromQ : Quaternion.Slerp(_fromQ, _toQ, eased);
            if (_channel == Channel.LocalRotation) _t.LocalRotation = q;
            else _t.Rotation = q;
            return;
        }
        Vector3 v = eased == 1f ? _toV : eased == 0f ? _fromV : _fromV + (_toV - _fromV) * eased;
        switch (_channel)
        {
            case Channel.Position: _t.Position = v; break;
            case Channel.LocalPosition: _t.LocalPosition = v; break;
            default: _t.LocalScale = v; break;
        }
    }

    private protected override float Distance() => Turns ? Rotations.Angle(_fromQ, _toQ) : Vector3.Distance(_fromV, _toV);
}
