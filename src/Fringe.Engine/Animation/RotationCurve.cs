/*
 * Holds rotation keys over time and evaluates them by letting Keys.Find pick the segment, then
 * slerping across it.
 */
using System.Numerics;

namespace Fringe.Engine.Animation;

/// <summary>Keys of a rotation over time, spherically interpolated.</summary>
public sealed class RotationCurve
{
    public RotationCurve(float[] times, Quaternion[] values)
    {
        Keys.Check(times, values.Length);
        Times = times;
        Values = values;
    }

    public float[] Times { get; }
    public Quaternion[] Values { get; }

    public Quaternion Evaluate(float t)
    {
        Keys.Find(Times, t, out int i, out float f);
        // Zero f returns the key itself, so the last key never reads Values[i + 1].
        return f <= 0f ? Values[i] : Quaternion.Slerp(Values[i], Values[i + 1], f);
    }
}
