using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Hair;

/// <summary>A table, shared by every instance for the whole run, from a layer's material to its record count.</summary>
public sealed class FrelmUtility : Behaviour
{
    public static Dictionary<Material, int>? matHairCntPairs;

    /// <summary>Adds each material that is not yet a key; existing keys keep their count.</summary>
    public void AddLayer(List<Material> matsToAdd, List<int> hairNumbersToAdd)
    {
        ArgumentNullException.ThrowIfNull(matsToAdd);
        ArgumentNullException.ThrowIfNull(hairNumbersToAdd);
        matHairCntPairs ??= new Dictionary<Material, int>();
        int n = Math.Min(matsToAdd.Count, hairNumbersToAdd.Count);
        for (int i = 0; i < n; i++)
            matHairCntPairs.TryAdd(matsToAdd[i], hairNumbersToAdd[i]);
    }

    public void DeleteLayer(List<Material> matsToRemove)
    {
        if (matHairCntPairs == null || matsToRemove == null) return;
        foreach (Material m in matsToRemove) matHairCntPairs.Remove(m);
    }
}
