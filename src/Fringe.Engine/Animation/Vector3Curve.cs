/*
 * Holds vector keys over time and evaluates them by letting Keys.Find pick the segment, then
 * blending linearly across it.
 */
using System.Numerics;

namespace Fringe.Engine.Animation;

/// <summary>Keys of a position or scale over time, linearly interpolated.</summary>
public sealed class Vector3Curve
{
    public Vector3Curve(float[] times, Vector3[] values)
    {
        Keys.Check(times, values.Length);
        Times = times;
        Values = values;
    }

    public float[] Times { get; }
    public Vector3[] Values { get; }

    public Vector3 Evaluate(float t)
    {
        // Times outside the keys give f = 0, which holds the first or last value.
        Keys.Find(Times, t, out int i, out float f);
        return f <= 0f ? Values[i] : Vector3.Lerp(Values[i], Values[i + 1], f);
    }
}
