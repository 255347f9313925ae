/*
 * Drives the shop by pressing and releasing the pointer, so its taps go through the same input as
 * a player's. Update makes at most one move per frame, in a fixed order: finish the last tap,
 * collect the away pay, leave, buy, then pick up a pile. Meanwhile, event handlers count
 * customers, purchases and balance rises. Report turns those counts into one line for the session,
 * when the object is destroyed or the application quits, whichever comes first.
 */
using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Framework.Items;
using Fringe.Game.Core;

namespace Fringe.Game.Shop;

/// <summary>
/// Plays the shop through the pointer, as a player would: taps every collectable pile and, every few
/// seconds, the cheapest upgrade or decor the balance can pay; when the run asked for levels it
/// taps the next-level button after a short stay. A welcome-back panel is collected first, plainly.
/// Leaving or quitting, it prints "shop: served S, cash collected C, upgrades U, cash now B, away pay P"
/// (C from piles only; P what the welcome-back panel paid, 0 when nothing was due).
/// </summary>
public sealed class ShopAutoplay : Behaviour
{
    /// <summary>Seconds of real time between purchases.</summary>
    public float buyInterval = 3f;
    /// <summary>Seconds of real time in the shop before the next level, when the run asked for levels (--levels N).</summary>
    public float stayBeforeLevel = 6f;

    /// <summary>
    /// Handlers are kept in fields because unsubscribing needs the same delegates that were
    /// subscribed.
    /// </summary>
    private readonly Action<GameObject?> _onFinished;
    private readonly Action<EventManager.BaseEvent> _onUpgrade;
    private readonly Action<GameObject?> _onDecor;
    private readonly Action _onCurrency;
    private int _served, _upgrades;
    private long _collected;
    private int _lastBalance;
    private float _nextBuy;
    private float _leaveAt;
    /// <summary>
    /// Set while a press is waiting for its release in the next Update.
    /// </summary>
    private bool _releaseNext;
    private bool _reported;
    private Inventory? _inventory;
    private AwayEarnings? _away;
    private int _awayPaid;

    public ShopAutoplay()
    {
        _onFinished = _ => _served++;
        _onUpgrade = _ => _upgrades++;
        _onDecor = _ => _upgrades++;
        _onCurrency = OnCurrency;
    }

    public int Served => _served;
    public int Upgrades => _upgrades;
    public long Collected => _collected;

    protected override void Start()
    {
        EventDispatcher.Instance.Subscribe(ShopEvents.OnCustomerFinished, _onFinished);
        EventManager.Instance?.RegisterForEvent(EventManager.Events.OnIdleUpgrade, _onUpgrade);
        EventDispatcher.Instance.Subscribe(ShopEvents.OnDecorBought, _onDecor);
        _leaveAt = Time.UnscaledTime + stayBeforeLevel;
        _inventory = Inventory.Instance;
        // The baseline is read before subscribing, so the opening balance does not count as
        // collected.
        _lastBalance = _inventory.Currency;
        _inventory.CurrencyChanged += _onCurrency;
        _nextBuy = Time.UnscaledTime + buyInterval;
        _away = GameObject.World.FindAnyObjectByType<AwayEarnings>();
    }

    protected override void OnDestroy()
    {
        // Reports first, while the inventory subscription and the counts are still in place.
        Report();
        if (!EventDispatcher.IsShuttingDown)
        {
            EventDispatcher.Instance.Unsubscribe(ShopEvents.OnCustomerFinished, _onFinished);
            EventDispatcher.Instance.Unsubscribe(ShopEvents.OnDecorBought, _onDecor);
        }
        EventManager.UnRegisterForEvent(EventManager.Events.OnIdleUpgrade, _onUpgrade);
        if (_inventory != null && !Inventory.IsShuttingDown) _inventory.CurrencyChanged -= _onCurrency;
    }

    protected override void OnApplicationQuit() => Report();

    private void OnCurrency()
    {
        int now = Inventory.Instance.Currency;
        // Only rises count; spending just moves the baseline. Balances 100, 130, 90, 110 give 30 +
        // 20 = 50.
        if (now > _lastBalance) _collected += now - _lastBalance;
        _lastBalance = now;
    }

    /// <summary>The result line.</summary>
    public string Line => string.Format(CultureInfo.InvariantCulture, "shop: served {0}, cash collected {1}, upgrades {2}, cash now {3}, away pay {4}",
        _served, _collected - AwayPaid, _upgrades, Inventory.Instance.Currency, AwayPaid);

    /// <summary>
    /// Read from the panel while it lives, and from the copy Report took once it is gone.
    /// </summary>
    private int AwayPaid => _away is { IsDestroyed: false } a ? a.Paid : _awayPaid;

    private void Report()
    {
        // Without a world nothing is marked as reported, so a later call can still do it.
        if (_reported || World.Current == null) return;
        _awayPaid = AwayPaid;
        _reported = true;
        GameSession.Current.ReportShop(Line);
    }

    protected override void Update()
    {
        World w = GameObject.World;
        if (_releaseNext)
        {
            // Releases where the press was made, one Update later, so press and release are never
            // set in the same call.
            w.Input.SetPointer(w.Input.PointerPosition, false);
            _releaseNext = false;
            return;
        }
        if (_away is { Pending: true, collectButton: { } collect } && collect.GameObject.ActiveInHierarchy)
        {
            if (collect.IsInteractable && !Tween.IsTweening(_away)) Tap(collect.RectTransform.ScreenRect.Center);
            // Returns even when the button is not ready yet, so nothing else is tapped while the
            // panel is up.
            return;
        }
        if (Time.UnscaledTime >= _leaveAt && GameSession.Current is { LevelsToFinish: > 0, WantsMoreLevels: true }
            && w.FindAnyObjectByType<ShopExit>() is { Closed: false, button: { } next })
        {
            // Puts the deadline out of reach, so the next-level button is tapped only once.
            _leaveAt = float.MaxValue;
            Tap(next.RectTransform.ScreenRect.Center);
            return;
        }
        // When nothing is affordable the timer stays expired, so the search repeats each frame
        // until something is.
        if (Time.UnscaledTime >= _nextBuy && CheapestAffordable() is { } button)
        {
            _nextBuy = Time.UnscaledTime + buyInterval;
            Tap(button.RectTransform.ScreenRect.Center);
            return;
        }
        if (Camera.Main is not { } cam) return;
        foreach (CashSpawner pile in w.FindObjectsByType<CashSpawner>())
        {
            if (!pile.CanPickup) continue;
            Vector3 s = cam.WorldToScreenPoint(pile.Transform.Position + new Vector3(0, 0.05f, 0));
            // A pile at or behind the camera plane has no usable screen point.
            if (s.Z <= 0f) continue;
            Tap(new Vector2(s.X, s.Y));
            return;
        }
    }

    private void Tap(Vector2 screen)
    {
        GameObject.World.Input.SetPointer(screen, true);
        _releaseNext = true;
    }

    /// <summary>
    /// Both kinds of button compete for one lowest price. On a tie the first found stays: an
    /// upgrade at 25 beats a decor item at 25.
    /// </summary>
    private Button? CheapestAffordable()
    {
        Button? best = null;
        int bestPrice = int.MaxValue;
        foreach (UpgradeButton u in GameObject.World.FindObjectsByType<UpgradeButton>())
        {
            if (u.button == null || !u.CanBuy || !u.button.IsInteractable || u.Price is not int price || price >= bestPrice) continue;
            best = u.button;
            bestPrice = price;
        }
        foreach (UpgradePurchaseButton u in GameObject.World.FindObjectsByType<UpgradePurchaseButton>())
        {
            if (u.button == null || u.itemData is not { IsLevelMax: false } data || !u.button.IsInteractable || !u.button.GameObject.ActiveInHierarchy) continue;
            int price = data.GetNextUpgradeCost();
            // The decor price is checked against the balance here, where the loop above relies on
            // CanBuy.
            if (price > Inventory.Instance.Currency || price >= bestPrice) continue;
            best = u.button;
            bestPrice = price;
        }
        return best;
    }
}
