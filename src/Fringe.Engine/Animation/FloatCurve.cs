namespace Fringe.Engine.Animation;

/// <summary>Keys of a float over time, linearly interpolated; constant before the first and after the last key.</summary>
public sealed class FloatCurve
{
    public FloatCurve(float[] times, float[] values)
    {
        Keys.Check(times, values.Length);
        Times = times;
        Values = values;
    }

    public float[] Times { get; }
    public float[] Values { get; }

    public float Evaluate(float t)
    {
        Keys.Find(Times, t, out int i, out float f);
        return f <= 0f ? Values[i] : Values[i] + (Values[i + 1] - Values[i]) * f;
    }
}
