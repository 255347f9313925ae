namespace Fringe.Engine.Animation;

/// <summary>Finding the segment of sorted key times a time falls into.</summary>
internal static class Keys
{
    public static void Check(float[] times, int valueCount)
    {
        ArgumentNullException.ThrowIfNull(times);
        if (times.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(times));
        if (times.Length != valueCount) throw new ArgumentException($"{times.Length} key times for {valueCount} values", nameof(times));
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException($"key times must increase (key {i})", nameof(times));
    }

    /// <summary>Index i of the key at or before t, and the fraction f towards key i + 1 (0 at the ends).</summary>
    public static void Find(float[] times, float t, out int i, out float f)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0]) { i = 0; f = 0f; return; }
        if (t >= times[n - 1]) { i = n - 1; f = 0f; return; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        i = lo;
        f = (t - times[lo]) / (times[hi] - times[lo]);
    }
}
