using Fringe.Engine.Core;

namespace Fringe.Game.Core;

/// <summary>Random selection over collections (the engine's global generator) and a guarded show/hide.</summary>
public static class Extensions
{
    /// <summary>Fisher–Yates, in place: every permutation is equally likely.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int k = list.Count;
        while (k > 1)
        {
            int j = Rng.Range(0, k);
            k--;
            (list[j], list[k]) = (list[k], list[j]);
        }
    }

    /// <summary>One element, each with equal chance. The list must not be empty.</summary>
    public static T PickRandom<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new InvalidOperationException("PickRandom needs a non-empty list");
        return list[Rng.Range(0, list.Count)];
    }

    /// <summary>One element, each with equal chance. The array must not be empty.</summary>
    public static T PickRandom<T>(this T[] array)
    {
        if (array.Length == 0) throw new InvalidOperationException("PickRandom needs a non-empty array");
        return array[Rng.Range(0, array.Length)];
    }

    /// <summary>Shows or hides the object; does nothing when there is none.</summary>
    public static void TrySetActive(this GameObject? gameObject, bool active)
    {
        if (gameObject == null || gameObject.IsDestroyed) return;
        gameObject.SetActive(active);
    }
}
