using Fringe.Engine.Graphics;

namespace Fringe.Game.Hair;

/// <summary>One shared table for the whole run: a layer's material and its record count.</summary>
public sealed class FrelmUtility : Fringe.Engine.Core.Behaviour
{
    /// <summary>Shared by every instance; null until the first layer is added.</summary>
    public static Dictionary<Material, int>? matHairCntPairs;

    /// <summary>Adds each material not yet present with its count; present ones keep their value.</summary>
    public static void AddLayer(List<Material> matsToAdd, List<int> hairNumbersToAdd)
    {
        matHairCntPairs ??= new Dictionary<Material, int>();
        int n = Math.Min(matsToAdd.Count, hairNumbersToAdd.Count);
        for (int i = 0; i < n; i++) matHairCntPairs.TryAdd(matsToAdd[i], hairNumbersToAdd[i]);
    }

    public static void DeleteLayer(List<Material> matsToRemove)
    {
        if (matHairCntPairs == null) return;
        foreach (Material m in matsToRemove) matHairCntPairs.Remove(m);
    }
}
