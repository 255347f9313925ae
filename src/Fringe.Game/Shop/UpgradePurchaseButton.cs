using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Framework.Items;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Screens;

namespace Fringe.Game.Shop;

/// <summary>Buys the next item of a shop item progression with cash and shows its level, price and picture.</summary>
public sealed class UpgradePurchaseButton : Behaviour
{
    public Button? button;
    public Image? previewImage;
    public ItemProgressionData? itemData;
    public readonly CallbackList onPurchaseSuccess = new();
    /// <summary>Invoked when a press could not buy (the price cannot be paid, or nothing is left).</summary>
    public readonly CallbackList onPurchaseFailed = new();
    /// <summary>Named event raised after a purchase; none when empty.</summary>
    public string dispatchEventID = "";
    /// <summary>Named event that refreshes the button (the shop opening); none when empty.</summary>
    public string onShopOpenEventID = "";
    /// <summary>Drawn at half opacity while the price cannot be paid.</summary>
    public CanvasGroup? selfGroup;
    public Text? currentLevelText;
    public string levelTextStringFormat = "Level {0}";
    public Text? priceText;
    public string priceTextStringFormat = "$ {0}";
    public string maxLevelTextString = "MAX Level";
    public string priceAtMaxValue = "---";
    /// <summary>Hide the button at the last level instead of showing the max labels.</summary>
    public bool setInactiveOnMax;
    /// <summary>Set up at creation instead of 0.2 s after the first activation.</summary>
    public bool initializeAtCreation;

    /// <summary>
    /// Zero-based and written only below the last level, so at the maximum it keeps the index shown
    /// before.
    /// </summary>
    private int _currentLevel;

    /// <summary>
    /// The delegates are kept in fields so that the instance subscribed in Initialize is the same
    /// one OnDestroy removes.
    /// </summary>
    private readonly Action _refresh;
    private readonly Action<GameObject?> _onShopOpen;
    private readonly Action _press;
    private bool _initialized;
    private Inventory? _inventory;
    private EventDispatcher? _dispatcher;

    public UpgradePurchaseButton()
    {
        _refresh = UpdateButtonState;
        _onShopOpen = _ => UpdateButtonState();
        _press = Press;
    }

    /// <summary>The level index last shown.</summary>
    public int CurrentLevel => _currentLevel;

    protected override void Awake()
    {
        if (initializeAtCreation) Initialize();
    }

    protected override void Start()
    {
        // Real time lets the set-up run even while game time is paused.
        if (!initializeAtCreation) Tween.DelayedCall(0.2f, Initialize, realTime: true).SetTarget(this);
    }

    protected override void OnDestroy()
    {
        if (!_initialized) return;
        // The id is tested as in Initialize, because an empty one was never subscribed.
        if (_dispatcher != null && !EventDispatcher.IsShuttingDown && !string.IsNullOrEmpty(onShopOpenEventID)) _dispatcher.Unsubscribe(onShopOpenEventID, _onShopOpen);
        if (_inventory != null && !Inventory.IsShuttingDown) _inventory.CurrencyChanged -= _refresh;
    }

    public void Initialize()
    {
        if (_initialized || IsDestroyed) return;
        _initialized = true;
        _dispatcher = EventDispatcher.Instance;
        if (!string.IsNullOrEmpty(onShopOpenEventID)) _dispatcher.Subscribe(onShopOpenEventID, _onShopOpen);
        _inventory = Inventory.Instance;
        _inventory.CurrencyChanged += _refresh;
        button?.onClick.AddListener(_press);
        button?.onRefused.AddListener(_press);
        UpdateButtonState();
    }

    public void UpdateButtonState()
    {
        if (itemData == null) return;
        // The maximum is handled first and returns, so the code below can count on there being a
        // next item with a price.
        if (itemData.IsLevelMax)
        {
            if (setInactiveOnMax)
            {
                button?.GameObject.SetActive(false);
                return;
            }
            if (currentLevelText != null) currentLevelText.text = maxLevelTextString;
            if (priceText != null) priceText.text = priceAtMaxValue;
            if (button != null) button.interactable = false;
            return;
        }
        int index = itemData.CurrentLevelIndex;
        _currentLevel = index;
        // The index starts at 0 and the label at 1: index 0 reads "Level 1" with the default
        // format.
        if (currentLevelText != null) currentLevelText.text = string.Format(CultureInfo.InvariantCulture, levelTextStringFormat, (index + 1).ToString(CultureInfo.InvariantCulture));
        int cost = itemData.GetNextUpgradeCost();
        if (priceText != null) priceText.text = string.Format(CultureInfo.InvariantCulture, priceTextStringFormat, cost.ToString(CultureInfo.InvariantCulture));
        // An exact balance is enough: 50 in cash buys an item that costs 50.
        bool affordable = Inventory.Instance.Currency >= cost;
        if (button != null) button.interactable = affordable;
        if (selfGroup != null) selfGroup.alpha = affordable ? 1f : 0.5f;
        // When no picture is found the image keeps the sprite it already has.
        if (previewImage != null && Picture(itemData.GetNextUpgradeSprite()) is { } sprite) previewImage.sprite = sprite;
    }

    private void Press()
    {
        if (itemData == null) return;
        if (!itemData.TryPurchaseNextItem())
        {
            onPurchaseFailed.Invoke();
            return;
        }
        // The profile (what was paid, the rung reached) is written first, then the listeners furnish
        // the shop (stored settings). A stop between the two leaves a rung whose look the shop puts
        // back when it opens; never a look that was not paid for.
        GameObject.World.GetService<SavePoint>().Commit();
        onPurchaseSuccess.Invoke();
        if (!string.IsNullOrEmpty(dispatchEventID)) EventDispatcher.Instance.Raise(dispatchEventID, GameObject);
        UpdateButtonState();
    }

    /// <summary>An item's picture: its image file, else the drawing of the shop design of that id.</summary>
    private Sprite? Picture(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        // "hat" and "hat.png" both load "hat.png", but the catalogue search below compares the
        // name as given, with its extension if it has one.
        string file = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png";
        if (Resources.LoadBytes(file) is { } bytes)
        {
            // Only unreadable image data falls through to the catalogue; other exceptions leave
            // the method.
            try { return Sprite.FromImageBytes(bytes, file); }
            catch (InvalidDataException e) { Log.Warning($"shop: picture '{file}' is unreadable ({e.Message}); the design is drawn instead"); }
        }
        if (VisualUpgradesData.Instance is not { } catalogue) return null;
        foreach (VisualUpgradesData.UpgradeAndData category in catalogue.DataList)
            foreach (VisualUpgradesData.Data d in category.DataList)
                if (string.Equals(d.Id, name, StringComparison.Ordinal)) return GameObject.World.GetService<ItemPictures>().Of(d);
        return null;
    }
}
