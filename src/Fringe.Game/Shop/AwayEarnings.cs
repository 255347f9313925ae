using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Framework.Items;
using Fringe.Game.Core;

namespace Fringe.Game.Shop;

/// <summary>
/// Earnings while away: when the shop opens, what its barbers earned since the profile was last
/// written (the wall clock saved with it), at the current upgrades and capped at
/// <see cref="maxAwayHours"/>, is offered on the welcome-back panel: "Collect", or "Collect x2",
/// free as the level's doubled reward is. A clock that went backwards, or a short absence, pays
/// nothing. A pay not collected when the game closes is collected plainly then.
/// </summary>
public sealed class AwayEarnings : Behaviour
{
    /// <summary>Longest absence that pays (hours).</summary>
    public float maxAwayHours = 8f;
    /// <summary>Shorter absences pay nothing and show no panel (seconds): a trip to a level is not time away.</summary>
    public float minAwaySeconds = 60f;
    /// <summary>Seconds one station takes per customer: the service and the walks around it.</summary>
    public float secondsPerCustomer = 9f;
    /// <summary>Seconds between customers coming in: no station serves faster than they arrive.</summary>
    public float secondsBetweenCustomers = 3.5f;
    /// <summary>Value of one note of a pile.</summary>
    public int noteValue = 5;

    /// <summary>The panel; shown only when something is due.</summary>
    public GameObject? panel;
    public Text? amountText;
    public Text? awayText;
    public Button? collectButton;
    public Button? doubleButton;
    /// <summary>Invoked with the amount paid.</summary>
    public readonly CallbackList<int> onCollected = new();

    /// <summary>What is due for this opening (0 when nothing is).</summary>
    public int Due { get; private set; }

    /// <summary>Seconds away that were counted (capped; 0 when nothing is due).</summary>
    public double AwaySeconds { get; private set; }

    /// <summary>What was paid on this opening (0 until collected, and when nothing was due).</summary>
    public int Paid { get; private set; }

    public bool Pending => Due > 0 && Paid == 0;

    /// <summary>The absence was longer than pays: only <see cref="maxAwayHours"/> were counted.</summary>
    public bool Capped { get; private set; }

    private SavePoint? _savePoint;
    private readonly Action _settle;

    public AwayEarnings() => _settle = () => Collect(1);

    protected override void Awake()
    {
        _savePoint = GameObject.World.GetService<SavePoint>();
        _savePoint.Settling += _settle;
        collectButton?.onClick.AddListener(() => Collect(1));
        doubleButton?.onClick.AddListener(() => Collect(2));
        // Counted before anything of this opening writes the profile (and with it a new clock).
        double? last = _savePoint.LastSeen;
        double away = last is { } t ? _savePoint.Now - t : 0;
        Due = DueFor(away);
        AwaySeconds = Due > 0 ? Math.Min(away, maxAwayHours * 3600.0) : 0;
        Capped = Due > 0 && away > maxAwayHours * 3600.0;
        if (Due > 0) Log.Info($"shop: away {AwaySeconds / 3600.0:0.00} h, {Due} due at {PerSecond():0.###} a second");
        ShowPanel();
    }

    protected override void OnDestroy()
    {
        if (_savePoint != null) _savePoint.Settling -= _settle;
    }

    /// <summary>Cash earned per second at the current upgrades.</summary>
    public double PerSecond() => PerSecond(ChairsManager.ChairsCount, AssistantsManager.AssistantCount, CashSpawner.NotesPerPile(), noteValue,
        secondsPerCustomer, secondsBetweenCustomers);

    /// <summary>
    /// Stations work as many at once as there are both chairs and barbers, each serving a customer
    /// every <paramref name="secondsPerCustomer"/>, never more than arrive; a customer pays a pile.
    /// </summary>
    public static double PerSecond(int chairs, int barbers, int notesPerPile, int noteValue, float secondsPerCustomer, float secondsBetweenCustomers)
    {
        int working = Math.Max(0, Math.Min(chairs, barbers));
        if (working == 0 || secondsPerCustomer <= 0f || notesPerPile <= 0 || noteValue <= 0) return 0;
        double customers = working / (double)secondsPerCustomer;
        if (secondsBetweenCustomers > 0f) customers = Math.Min(customers, 1.0 / secondsBetweenCustomers);
        return customers * notesPerPile * noteValue;
    }

    /// <summary>Whole cash due for <paramref name="awaySeconds"/> away: nothing for a short or negative (clock moved back) absence, capped.</summary>
    public int DueFor(double awaySeconds)
    {
        if (!double.IsFinite(awaySeconds) || awaySeconds < Math.Max(0f, minAwaySeconds)) return 0;
        double counted = Math.Min(awaySeconds, Math.Max(0f, maxAwayHours) * 3600.0);
        // Whole cash, down; the nudge keeps a product like 15 / 9 × 1800 from landing a hair under 3000.
        return (int)Math.Clamp(Math.Floor(PerSecond() * counted + 1e-6), 0, int.MaxValue);
    }

    /// <summary>Pays what is due, <paramref name="multiplier"/> times; once per opening.</summary>
    public void Collect(int multiplier)
    {
        if (!Pending) return;
        Paid = (int)Math.Clamp((long)Due * Math.Max(1, multiplier), 0, int.MaxValue);
        Inventory.Instance.AddCurrency(Paid);
        Log.Info($"shop: collected {Paid} earned while away");
        onCollected.Invoke(Paid);
        // The pay and the clock it was counted to are written together.
        _savePoint?.Commit();
        HidePanel();
    }

    private void ShowPanel()
    {
        if (panel == null) return;
        panel.SetActive(Due > 0);
        if (Due <= 0) return;
        if (amountText != null) amountText.text = Due.ToString(CultureInfo.InvariantCulture);
        if (awayText != null) awayText.text = Capped
            ? string.Format(CultureInfo.InvariantCulture, "You were away over {0:0.#} h: your barbers worked {0:0.#} h", maxAwayHours)
            : "You were away " + Duration(AwaySeconds);
        Transform card = panel.Transform.ChildCount > 0 ? panel.Transform.GetChild(0) : panel.Transform;
        card.LocalScale = new Vector3(0.6f);
        card.TweenScale(1f, 0.35f).SetEase(Ease.OutBack).SetRealTime().SetTarget(this);
    }

    private void HidePanel()
    {
        if (panel == null || !panel.ActiveSelf) return;
        GameObject p = panel;
        Transform card = p.Transform.ChildCount > 0 ? p.Transform.GetChild(0) : p.Transform;
        card.TweenScale(0.01f, 0.25f).SetEase(Ease.OutCubic).SetRealTime().SetTarget(this).OnComplete(() => p.SetActive(false));
    }

    /// <summary>"3 h 05 min", "25 min".</summary>
    public static string Duration(double seconds)
    {
        int minutes = (int)Math.Floor(Math.Max(0, seconds) / 60.0);
        return minutes >= 60
            ? string.Format(CultureInfo.InvariantCulture, "{0} h {1:00} min", minutes / 60, minutes % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0} min", minutes);
    }
}
