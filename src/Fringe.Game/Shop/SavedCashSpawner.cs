using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Shop;

/// <summary>Brings back the saved cash piles when the shop opens; each re-registers itself as it activates.</summary>
public sealed class SavedCashSpawner : Behaviour
{
    /// <summary>Most piles brought back; a longer saved list is taken as damaged and dropped.</summary>
    public const int MaxSavedPiles = 64;

    public ObjectTemplate? pileTemplate;

    /// <summary>Where a saved pile may stand; a list naming a place outside it is dropped. None: anywhere finite.</summary>
    public Bounds? restoreArea;

    protected override void Awake()
    {
        if (pileTemplate == null || !StoredSettings.HasKey(CashSpawner.CashSpawnedPositionsKey)) return;
        string json = StoredSettings.GetString(CashSpawner.CashSpawnedPositionsKey);
        if (!JsonRecord.TryFromJson(json, out CashSpawner.SaveData? saved, out string? error) || saved!.cashPositions == null)
        {
            Log.Warning($"SHOP: the saved cash piles '{CashSpawner.CashSpawnedPositionsKey}' are unreadable ({error ?? "no data"}); no piles restored");
            return;
        }
        if (saved.cashPositions.Count > MaxSavedPiles)
        {
            Log.Warning($"SHOP: {saved.cashPositions.Count} saved cash piles are more than the {MaxSavedPiles} the shop keeps; no piles restored");
            return;
        }
        foreach (CashSpawner.PositionData p in saved.cashPositions)
        {
            if (p != null && float.IsFinite(p.position.X) && float.IsFinite(p.position.Y) && float.IsFinite(p.position.Z)
                && (restoreArea is not { } a || a.Contains(p.position))) continue;
            Log.Warning("SHOP: the saved cash piles name a place outside the shop; no piles restored");
            return;
        }
        foreach (CashSpawner.PositionData p in saved.cashPositions)
            ObjectPool.Instance.Pick(pileTemplate, p.position, Quaternion.Identity);
        if (saved.cashPositions.Count > 0) Log.Info($"shop: {saved.cashPositions.Count} cash piles back where they were left");
    }

    protected override void OnDestroy()
    {
        if (World.Current != null) SavedCashPositions.Instance.Clear();
    }
}
