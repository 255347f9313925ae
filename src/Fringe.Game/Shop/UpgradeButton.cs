using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Items;
using Fringe.Game.Core;

namespace Fringe.Game.Shop;

/// <summary>Sells one idle upgrade: shows its level and price, and buys it when the balance allows.</summary>
public sealed class UpgradeButton : Behaviour
{
    public UpgradeType upgradeType;
    public CanvasGroup? canvasGroup;
    public Button? button;
    public Text? levelText;
    public Text? costText;
    public ActionList? onPurchased;
    public ActionList? onFailed;

    private readonly Action _refresh;
    private readonly Action _press;
    private Inventory? _inventory;
    // What the labels show, so a balance change that moves neither costs no new text.
    private int _shownLevel = -1, _shownCost = -1;
    private bool _shownMax;

    public UpgradeButton()
    {
        _refresh = UpdateUI;
        _press = Purchase;
    }

    /// <summary>Purchases made through this button.</summary>
    public int Purchases { get; private set; }

    private IdleUpgradesData.UpgradeData? Record => IdleUpgradesData.Instance?.Get(upgradeType);

    protected override void Awake()
    {
        if (button != null)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(_press);
            // A press while the price cannot be paid still answers: the refusal says why.
            button.onRefused.AddListener(_press);
        }
        _inventory = Inventory.Instance;
        _inventory.CurrencyChanged += _refresh;
    }

    protected override void Start() => UpdateUI();

    protected override void OnDestroy()
    {
        if (_inventory != null && !Inventory.IsShuttingDown) _inventory.CurrencyChanged -= _refresh;
    }

    /// <summary>The price now, or none when the upgrade is maxed out.</summary>
    public int? Price => Record is { } r && !r.IsMaxedOut() ? r.GetCost() : null;

    public bool CanBuy => Record is { } r && !r.IsMaxedOut() && Inventory.Instance.Currency >= r.GetCost();

    public void UpdateUI()
    {
        IdleUpgradesData.UpgradeData? r = Record;
        if (r == null) return;
        int cost = r.GetCost(), level = r.GetCurrentLevel();
        bool max = r.IsMaxedOut();
        if (levelText != null && (level != _shownLevel || levelText.text.Length == 0)) levelText.text = string.Format("Level {0}", level);
        if (costText != null && (cost != _shownCost || max != _shownMax || costText.text.Length == 0))
            costText.text = max ? IdleUpgradesData.Instance!.MaxText : string.Format("${0}", cost);
        _shownLevel = level;
        _shownCost = cost;
        _shownMax = max;
        bool interactable = Inventory.Instance.Currency >= cost;
        if (button != null) button.interactable = interactable;
        if (canvasGroup != null) canvasGroup.alpha = interactable ? 1f : 0.5f;
    }

    public void Purchase()
    {
        IdleUpgradesData.UpgradeData? r = Record;
        if (r == null) return;
        // The check and the payment are one step: the balance can never go below the price.
        if (r.IsMaxedOut() || !Inventory.Instance.TrySpendCurrency(r.GetCost()))
        {
            Run(onFailed);
        }
        else
        {
            Run(onPurchased);
            r.IncreaseLevel();
            Purchases++;
            GameObject.World.GetService<SavePoint>().Commit();
        }
        UpdateUI();
    }

    private void Run(ActionList? list)
    {
        if (list != null && list.GameObject.ActiveInHierarchy) list.Execute(GameObject);
    }
}
