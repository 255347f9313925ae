using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Events;
using Fringe.Game.Core;
using Fringe.Game.Shop;

namespace Fringe.Game.Screens;

/// <summary>
/// The reward roulette: a few reels, each given a shop category that still has designs to win and
/// spinning through that category's designs the player does not own yet, stopping on one drawn
/// before the spin. Taking a reel's design stores it as its category's look (the shop shows it when
/// it opens) and announces it on the bus ("OnVisualUpgraded") to the groups that are live; one
/// design is granted per draw.
/// </summary>
public sealed class PanelScrollImageCasino : Behaviour
{
    public VisualUpgradesData? upgradeDatabase;
    /// <summary>The reels; each draw gives them categories that still have designs to win.</summary>
    public ImageScrollerElement[] scrollerUIElements = Array.Empty<ImageScrollerElement>();
    /// <summary>Branches on whether a rewarded video is available.</summary>
    public ClauseList? rewardedVideoAvailableConditions;
    public GameObject? spinAgainButton;
    /// <summary>Invoked with the design taken.</summary>
    public readonly CallbackList<VisualUpgradesData.Data> onItemTaken = new();

    private ItemPictures? _pictures;

    /// <summary>Reels filled by the last draw.</summary>
    public int FilledReels { get; private set; }

    /// <summary>The design each reel stops on in the current draw (null for an unfilled reel).</summary>
    public VisualUpgradesData.Data?[] Targets { get; private set; } = Array.Empty<VisualUpgradesData.Data?>();

    protected override void Awake() => _pictures = GameObject.World.GetService<ItemPictures>();

    /// <summary>Starts a draw: fills every reel from its category; the panel stays visible only when a reel received items.</summary>
    public void ExecuteScrollerPopulation()
    {
        // Reels lay themselves out in routines, which need the panel active.
        GameObject.SetActive(true);
        ClearButtons();
        Targets = new VisualUpgradesData.Data?[scrollerUIElements.Length];
        FilledReels = 0;
        List<VisualUpgradesData.UpgradeAndData> categories = OfferedCategories();
        for (int i = 0; i < scrollerUIElements.Length; i++)
        {
            ImageScrollerElement reel = scrollerUIElements[i];
            if (reel == null) continue;
            if (i >= categories.Count)
            {
                reel.GameObject.SetActive(false);
                continue;
            }
            VisualUpgradesData.UpgradeAndData category = categories[i];
            var locked = new List<VisualUpgradesData.Data>();
            foreach (VisualUpgradesData.Data d in category.DataList)
                if (d != null && !d.Unlocked) locked.Add(d);
            reel.GameObject.SetActive(true);
            locked.Shuffle();
            VisualUpgradesData.Data target = locked[0];
            locked.RemoveAt(0);
            var sprites = new List<Sprite>(locked.Count + 1) { PictureOf(target) };
            foreach (VisualUpgradesData.Data d in locked) sprites.Add(PictureOf(d));

            reel.SetPowerUpName(target.UpgradeName);
            reel.ConfigureShuffler(sprites);
            reel.SetRarity(target.RarityText, RaritySprite(target));
            if (reel.rarityImage != null) reel.rarityImage.color = target.RarityColor;
            int type = category.InventoryItemType;
            reel.Button?.onClick.AddListener(() => Take(type, target));
            Targets[i] = target;
            FilledReels++;
        }
        GameObject.SetActive(FilledReels > 0);
    }

    /// <summary>
    /// The categories this draw offers, one per reel: drawn uniformly among those with a design left,
    /// so every category of the shop comes up in time, shown in catalogue order.
    /// </summary>
    private List<VisualUpgradesData.UpgradeAndData> OfferedCategories()
    {
        var open = new List<(int Order, VisualUpgradesData.UpgradeAndData Category)>();
        List<VisualUpgradesData.UpgradeAndData> all = upgradeDatabase?.DataList ?? new();
        for (int i = 0; i < all.Count; i++)
            if (VisualUpgradesData.HasLocked(all[i])) open.Add((i, all[i]));
        open.Shuffle();
        int take = Math.Min(open.Count, scrollerUIElements.Length);
        open.RemoveRange(take, open.Count - take);
        open.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return open.ConvertAll(static o => o.Category);
    }

    /// <summary>Spins every reel.</summary>
    public void StartScrollElementAnimations()
    {
        foreach (ImageScrollerElement reel in scrollerUIElements)
            if (reel != null && reel.GameObject.ActiveInHierarchy) reel.ScrollTargetNormalizedPosition();
    }

    public void SetSpinButtonActiveState(bool active) => spinAgainButton.TrySetActive(active);

    /// <summary>Runs the branch of the rewarded-video conditions that holds.</summary>
    public void EvaluateVideoAvailableConditions() => rewardedVideoAvailableConditions?.Execute(GameObject);

    private void Take(int inventoryItemType, VisualUpgradesData.Data design)
    {
        ClearButtons();
        VisualUpgradesData.Grant(inventoryItemType, design);
        GameObject.World.GetService<SavePoint>().Commit();
        Log.Info($"roulette: won '{design.Id}' ({design.UpgradeName})");
        onItemTaken.Invoke(design);
    }

    private void ClearButtons()
    {
        foreach (ImageScrollerElement reel in scrollerUIElements)
        {
            Button? b = reel?.Button;
            if (b == null) continue;
            b.interactable = false;
            b.onClick.RemoveAllListeners();
        }
    }

    private Sprite PictureOf(VisualUpgradesData.Data d) => (_pictures ??= GameObject.World.GetService<ItemPictures>()).Of(d);

    private static Sprite RaritySprite(VisualUpgradesData.Data d)
    {
        if (!string.IsNullOrWhiteSpace(d.uiRaritySprite))
        {
            string name = d.uiRaritySprite.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? d.uiRaritySprite : d.uiRaritySprite + ".png";
            if (Resources.LoadBytes(name) is { } bytes)
            {
                try { return Sprite.FromImageBytes(bytes, name); }
                catch (InvalidDataException e) { Log.Warning($"screens: rarity badge '{name}' is unreadable ({e.Message}); a drawn badge is used"); }
            }
        }
        return SpriteFactory.RoundedPanel(28);
    }
}
