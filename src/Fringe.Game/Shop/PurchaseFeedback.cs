using System.Globalization;
using System.Numerics;
using Fringe.Engine.Audio;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Haptics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Framework.Pooling;
using Fringe.Game.Core;
using Fringe.Game.UI;

namespace Fringe.Game.Shop;

/// <summary>
/// How the shop answers a purchase. Bought: a chime, the card bounces and throws confetti, and what
/// changed in the room (the chair opened, the barber hired, the furniture re-done, the piles that now
/// pay more) bounces with a sparkle. Refused: a buzz, the card shakes, and a line on it says what is
/// missing. The cards call <see cref="CardBought"/> and <see cref="CardRefused"/>; the room's part
/// follows the upgrade announcements.
/// </summary>
public sealed class PurchaseFeedback : Behaviour
{
    /// <summary>Pooled sparkle shown on what changed in the room.</summary>
    public ObjectTemplate? sparkle;
    /// <summary>Seconds the refusal line stays up (real time).</summary>
    public float messageSeconds = 1.6f;

    private AudioSource? _chime, _buzz;
    private readonly Action<EventManager.BaseEvent> _onUpgrade;
    private readonly Action<GameObject?> _onFurniture;
    private bool _registered;

    public PurchaseFeedback()
    {
        _onUpgrade = OnIdleUpgrade;
        _onFurniture = OnFurnitureChanged;
    }

    /// <summary>Purchases answered, and refusals, since the shop opened.</summary>
    public int Bought { get; private set; }
    public int Refused { get; private set; }

    /// <summary>The last refusal's line ("Need $25 more").</summary>
    public string LastRefusal { get; private set; } = "";

    protected override void Start()
    {
        if (EventManager.Instance is { } bus)
        {
            bus.RegisterForEvent(EventManager.Events.OnIdleUpgrade, _onUpgrade);
            _registered = true;
        }
        EventDispatcher.Instance.Subscribe(ShopEvents.OnFurnitureChanged, _onFurniture);
    }

    protected override void OnDestroy()
    {
        if (_registered) EventManager.UnRegisterForEvent(EventManager.Events.OnIdleUpgrade, _onUpgrade);
        if (!EventDispatcher.IsShuttingDown) EventDispatcher.Instance.Unsubscribe(ShopEvents.OnFurnitureChanged, _onFurniture);
    }

    /// <summary>The card of a purchase that went through.</summary>
    public void CardBought(RectTransform card, UIBurst? burst)
    {
        Bought++;
        Play(ref _chime, () => AudioClip.Tone("bought", 988f, 0.28f, Waveform.Sine, 0.4f), 1f);
        HapticsService.Instance.LightTap();
        Tween.Kill(card.Transform);
        card.Transform.LocalScale = Vector3.One;
        card.Transform.PunchScale(new Vector3(0.14f), 0.4f, 2, 0.6f).SetRealTime();
        burst?.Play();
    }

    /// <summary>The card of a purchase refused; <paramref name="why"/> goes on <paramref name="line"/>, in <paramref name="popup"/>, for a moment.</summary>
    public void CardRefused(RectTransform card, CanvasGroup? popup, Text? line, string why)
    {
        Refused++;
        LastRefusal = why;
        Play(ref _buzz, () => AudioClip.Tone("refused", 170f, 0.2f, Waveform.Square, 0.2f), 1f);
        Shake(card);
        if (line != null) line.text = why;
        if (popup == null) return;
        popup.alpha = 1f;
        popup.GameObject.SetActive(true);
        Tween.Kill(popup);
        Tween.Value(1f, 0f, 0.35f, a => popup.alpha = a).SetDelay(messageSeconds).SetRealTime().SetTarget(popup)
            .OnComplete(() => popup.GameObject.SetActive(false));
    }

    /// <summary>"Need $25 more", or the maxed-out line.</summary>
    public static string Missing(int? price, int balance, string maxed = "Fully upgraded")
        => price is int p ? string.Format(CultureInfo.InvariantCulture, "Need ${0} more", Math.Max(1, p - balance)) : maxed;

    private static void Shake(RectTransform card)
    {
        Tween.Kill(card);
        Vector2 home = card.AnchoredPosition;
        Tween.Value(0f, 1f, 0.4f, u => card.AnchoredPosition = home + new Vector2(MathF.Sin(u * MathF.PI * 8f) * 26f * (1f - u), 0f))
            .SetRealTime().SetTarget(card).OnComplete(() => card.AnchoredPosition = home);
    }

    // ------------------------------------------------------------------ the room

    private void OnIdleUpgrade(EventManager.BaseEvent e)
    {
        if (e is not EventManager.IdleUpgradeEvent upgrade) return;
        World w = GameObject.World;
        switch (upgrade.UpgradeType)
        {
            case UpgradeType.Stations:
                // The chair just opened is the last active one.
                if (w.FindAnyObjectByType<ChairsManager>() is { } chairs)
                    for (int i = chairs.chairs.Count - 1; i >= 0; i--)
                        if (chairs.chairs[i] is { } c && c.GameObject.ActiveInHierarchy)
                        {
                            Celebrate(c.Transform);
                            break;
                        }
                break;
            case UpgradeType.Assistants:
                // The new barber is made within the announcement; the last one made is it.
                Assistant[] barbers = w.FindObjectsByType<Assistant>();
                if (barbers.Length > 0) Celebrate(barbers[^1].Transform);
                break;
            default:
                // Every pile pays more: every open chair's cash spot sparkles.
                foreach (Chair c in w.FindObjectsByType<Chair>()) Spark(c.CashSpot);
                if (GameObject.FindWithTag(CashItem.WalletTag) is { } wallet) Bounce(wallet.Transform);
                break;
        }
    }

    private void OnFurnitureChanged(GameObject? group)
    {
        if (group?.GetComponent<WorldVisualUpgrade>() is not { } designs) return;
        foreach (GameObject? item in designs.items)
            if (item != null && item.ActiveInHierarchy) Celebrate(item.Transform);
    }

    private void Celebrate(Transform t)
    {
        Bounce(t);
        Spark(t.Position + new Vector3(0f, 0.9f, 0f));
    }

    private static void Bounce(Transform t)
    {
        // A bounce already running keeps going: its end puts the scale back.
        if (Tween.IsTweening(t)) return;
        Vector3 rest = t.LocalScale;
        t.PunchScale(rest * 0.18f, 0.45f, 2, 0.6f).SetRealTime().OnComplete(() => t.LocalScale = rest);
    }

    private void Spark(Vector3 at)
    {
        if (sparkle == null) return;
        GameObject go = ObjectPool.Instance.Pick(sparkle);
        if (go.GetComponent<ParticleBurst>() is not { } burst)
        {
            go.SetActive(false);
            return;
        }
        go.Transform.Position = at;
        burst.Play();
    }

    private void Play(ref AudioSource? source, Func<AudioClip> make, float pitch)
    {
        source ??= GameObject.AddComponent<AudioSource>(s => s.clip = make());
        source.pitch = pitch;
        source.Play();
    }
}
