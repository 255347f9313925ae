using System.Text.Json.Serialization;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Framework.Items;
using Fringe.Game.Core;

namespace Fringe.Game.Shop;

/// <summary>
/// The catalogue of shop designs won in the roulette or bought: per category of shop object
/// (<see cref="UpgradeAndData.InventoryItemType"/>), the designs that can be won. A design is
/// unlocked once the stored settings hold "unlocked" + its id. Meshes, models and pictures are
/// named by resource name.
/// </summary>
public sealed class VisualUpgradesData : SingletonDataAsset<VisualUpgradesData>
{
    public const string UnlockedKeyPrefix = "unlocked";

    public List<UpgradeAndData> DataList = new();

    /// <summary>
    /// Stored-settings key of the design shown by the groups of <paramref name="category"/>; with an
    /// <paramref name="itemId"/>, of the group that design reveals.
    /// </summary>
    public static string ChoiceKey(int category, string itemId = "")
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", category, itemId);

    /// <summary>
    /// Grants a design won or bought: stores it as its category's look at once, where the shop reads
    /// it when it opens (the roulette runs in the level, where no group of the shop hears the
    /// announcement), marks it unlocked, then announces it to the groups that are live. The mark
    /// comes last: a design marked unlocked is one whose look was stored.
    /// </summary>
    public static void Grant(int category, Data design)
    {
        StoredSettings.SetString(ChoiceKey(category), design.Id);
        design.Unlock();
        EventManager.Instance?.RaiseEvent(new EventManager.UpgradeEvent(EventManager.Events.OnVisualUpgraded,
            new EventManager.UpgradeEvent.UpgradeData(category, design)));
    }

    /// <summary>Whether the category holds a design not unlocked yet.</summary>
    public static bool HasLocked(UpgradeAndData? category)
    {
        if (category == null) return false;
        foreach (Data d in category.DataList)
            if (d != null && !d.Unlocked) return true;
        return false;
    }

    /// <summary>The design <paramref name="dataId"/> of the first category <paramref name="inventoryItemType"/>; none when either is missing.</summary>
    public Data? GetData(int inventoryItemType, string dataId)
    {
        foreach (UpgradeAndData category in DataList)
        {
            if (category == null || category.InventoryItemType != inventoryItemType) continue;
            foreach (Data d in category.DataList)
                if (d != null && string.Equals(d.Id, dataId, StringComparison.Ordinal)) return d;
            return null;
        }
        return null;
    }

    protected override void OnLoaded()
    {
        DataList ??= new List<UpgradeAndData>();
        DataList.RemoveAll(static c => c == null);
        foreach (UpgradeAndData c in DataList)
        {
            c.DataList ??= new List<Data>();
            c.DataList.RemoveAll(static d => d == null);
        }
    }

    /// <summary>One category of shop object and its designs.</summary>
    public sealed class UpgradeAndData
    {
        public int InventoryItemType;
        public List<Data> DataList = new();
    }

    /// <summary>One design of a shop object.</summary>
    public sealed class Data
    {
        public string Id = "";
        public string Description = "";
        public string ScriptingEventName = "";
        public string UpgradeName = "";
        /// <summary>Resource name of the mesh that replaces the object's mesh, if any.</summary>
        public string? Mesh;
        /// <summary>Name of the model that replaces the object, if any.</summary>
        public string? Template;
        public List<string> Materials = new();
        public Color RarityColor = Color.White;
        /// <summary>Resource name of the rarity badge picture, if any.</summary>
        public string? uiRaritySprite;
        public string RarityText = "";
        /// <summary>Resource name of the design's picture; without one the picture is drawn from the model.</summary>
        public string? Sprite;
        [JsonIgnore] public ItemHolder Holder = new();

        [JsonIgnore] public bool Unlocked => StoredSettings.HasKey(UnlockedKeyPrefix + Id);

        public void Unlock() => StoredSettings.SetInt(UnlockedKeyPrefix + Id, 0);
    }
}
