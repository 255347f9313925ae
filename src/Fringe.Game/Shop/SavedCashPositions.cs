using Fringe.Engine.Core;

namespace Fringe.Game.Shop;

/// <summary>
/// The cash spots of the run, shared by every pile and every chair: live piles and chairs with a
/// customer. Every change is written at once to "cash-spawned-positions".
/// </summary>
public sealed class SavedCashPositions
{
    public CashSpawner.SaveData Data { get; } = new();

    public static SavedCashPositions Instance => World.Require().GetService<SavedCashPositions>();

    public void Add(CashSpawner.PositionData position)
    {
        ArgumentNullException.ThrowIfNull(position);
        Data.cashPositions.Add(position);
        Save();
    }

    /// <summary>Removes every entry with <paramref name="hashId"/>.</summary>
    public void Remove(int hashId)
    {
        List<CashSpawner.PositionData> list = Data.cashPositions;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].hashId == hashId) list.RemoveAt(i);
        Save();
    }

    public void Save() => StoredSettings.SetString(CashSpawner.CashSpawnedPositionsKey, JsonRecord.ToJson(Data));

    /// <summary>Forgets the entries in memory; the stored text stays.</summary>
    public void Clear() => Data.cashPositions.Clear();
}
