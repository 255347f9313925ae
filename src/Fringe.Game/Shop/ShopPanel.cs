/*
 * Builds the whole shop screen in code, and then leaves it to the components it attaches. Build
 * makes the canvas and one PurchaseFeedback shared by the cards, then adds the top bar, the
 * upgrade cards and the decor card. FadingCard and BuyButton make the common card pieces, and the
 * callers wire these to UpgradeButton or UpgradePurchaseButton. Component fields are filled in the
 * AddComponent callbacks because several of these components read them in Awake. The class keeps
 * no state of its own, so what a later press needs is held by the lambdas passed to the
 * components.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Items;
using Fringe.Game.Content;
using Fringe.Game.Level;
using Fringe.Game.Screens;
using Fringe.Game.UI;

namespace Fringe.Game.Shop;

/// <summary>
/// The shop's screen: the balance beside the wallet at the top, the speed, the next level's button,
/// and the upgrade cards along the bottom. Sizes are in the canvas's 1080 × 1920 reference units.
/// </summary>
public static class ShopPanel
{
    /// <summary>
    /// Name of the button's object, not its caption; the caption comes from NextLevelText.
    /// </summary>
    public const string NextLevelButton = "Next level";
    public const string DecorCard = "Decor";
    public const string WalletIcon = "Wallet";

    private static readonly Color Muted = new(0.36f, 0.33f, 0.42f);

    /// <summary>
    /// Slightly see-through, which is why FadingCard lays a copy with alpha 1 underneath.
    /// </summary>
    private static readonly Color Card = new(1f, 0.98f, 0.95f, 0.96f);
    private static readonly Color Buy = new(0.36f, 0.72f, 0.55f);
    private static readonly Color Refusal = new(0.86f, 0.36f, 0.36f, 0.95f);

    public static Canvas Build(World world)
    {
        Canvas canvas = UIFactory.CreateCanvas("Shop UI");
        PurchaseFeedback feedback = canvas.GameObject.AddComponent<PurchaseFeedback>();
        BuildTop(canvas.Transform);
        BuildUpgrades(canvas.Transform, feedback);
        // The progression is reconciled before the card exists, because the card's seller reads
        // its level and price as soon as it is created.
        ItemProgressionData decor = ShopDecor.Progression(Inventory.Instance);
        ShopDecor.Reconcile(decor);
        BuildDecor(canvas.Transform, decor, feedback);
        return canvas;
    }

    /// <summary>The decor card on the right: the next design for sale, its picture and price.</summary>
    private static void BuildDecor(Transform canvas, ItemProgressionData decor, PurchaseFeedback feedback)
    {
        // Bottom left, over the pavement the served customers leave by, clear of the door and the line.
        CardParts parts = FadingCard(DecorCard, canvas, new Vector2(300f, 380f), r => Top(r, new Vector2(0f, 0f), new Vector2(30f, 360f)));
        Image card = parts.Card;
        Text title = UIFactory.CreateText("Title", card.Transform, new Vector2(280f, 56f), "Decor", 44f, TextAnchor.MiddleCenter, UIFactory.Ink);
        title.RectTransform.AnchoredPosition = new Vector2(0f, 150f);
        Image preview = UIFactory.CreateImage("Preview", card.Transform, new Vector2(150f, 150f), Color.White);
        preview.preserveAspect = true;
        preview.RectTransform.AnchoredPosition = new Vector2(0f, 45f);
        Text level = UIFactory.CreateText("Level", card.Transform, new Vector2(280f, 44f), "Level 1", 32f, TextAnchor.MiddleCenter, new Color(0.45f, 0.42f, 0.5f));
        level.RectTransform.AnchoredPosition = new Vector2(0f, -55f);
        (Button buy, CanvasGroup group, Text price) = BuyButton(card.Transform, new Vector2(250f, 100f), new Vector2(0f, -130f));
        // Awake checks initializeAtCreation and then uses the button and labels, so they must be
        // set in this callback and not after AddComponent returns.
        UpgradePurchaseButton seller = card.GameObject.AddComponent<UpgradePurchaseButton>(b =>
        {
            b.button = buy;
            b.previewImage = preview;
            b.itemData = decor;
            // Must be the same event the listener below hears. With two different names the
            // purchase would still be paid, but the new design would be neither equipped nor
            // applied.
            b.dispatchEventID = ShopEvents.OnDecorBought;
            b.selfGroup = group;
            b.currentLevelText = level;
            b.priceText = price;
            // Replaces the default "$ {0}", which has a space: a cost of 250 reads "$250".
            b.priceTextStringFormat = "${0}";
            // Replaces the "Level 1" and "$0" placeholders at once instead of 0.2 s after the
            // start.
            b.initializeAtCreation = true;
        });
        // Runs after the purchase is saved and before the decor event is raised, so the new design
        // is not yet applied at this point.
        seller.onPurchaseSuccess.AddListener(() => feedback.CardBought(card.RectTransform, parts.Burst));
        // Price and balance are read at the moment of the press. At the last level null is passed,
        // so the next cost is never asked for when there is none.
        seller.onPurchaseFailed.AddListener(() => feedback.CardRefused(card.RectTransform, parts.Popup, parts.Line,
            PurchaseFeedback.Missing(decor.IsLevelMax ? null : decor.GetNextUpgradeCost(), Inventory.Instance.Currency, "All bought")));
        UpgradeBarberShopItemsListener listener = card.GameObject.AddComponent<UpgradeBarberShopItemsListener>(l =>
        {
            l.upgradeEvent = ShopEvents.OnDecorBought;
            l.itemProgressionData = decor;
            l.type = ShopDecor.SlotType;
        });
        // The listener equips on its own object, which is this card, so the lookup below must use
        // the same owner and slot type to find the item.
        GameObject owner = card.GameObject;
        // The listener equips before it invokes this callback, so GetEquipped already returns the
        // design just bought. With nothing equipped, the look is left alone.
        listener.onUpgradeEvent.AddListener(() =>
        {
            if (Inventory.Instance.GetEquipped(owner, ShopDecor.SlotType) is { } item) ShopDecor.Apply(item.id);
        });
    }

    private static void BuildTop(Transform canvas)
    {
        Image bar = UIFactory.CreatePanel("Cash", canvas, new Vector2(420f, 120f), Card, 60);
        // The 170 margin on the left leaves room for the wallet, which hangs over the bar's left
        // edge.
        Top(bar.RectTransform, new Vector2(0f, 1f), new Vector2(170f, -40f));
        Text cash = UIFactory.CreateText("Amount", bar.Transform, new Vector2(260f, 110f), "$0", 64f, TextAnchor.MiddleLeft, UIFactory.Ink);
        cash.RectTransform.AnchoredPosition = new Vector2(60f, 0f);
        bar.GameObject.AddComponent<CashLabel>(l =>
        {
            l.text = cash;
            l.punch = bar.Transform;
        });
        // The wallet the notes fly into, part of the bar so it bounces with the balance.
        ScreenArt art = ScreenArt.Of(World.Require());
        Image wallet = UIFactory.CreateImage(WalletIcon, bar.Transform, new Vector2(150f), Color.White, art.Wallet);
        wallet.raycastTarget = false;
        wallet.RectTransform.AnchorMin = wallet.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        wallet.RectTransform.AnchoredPosition = new Vector2(-40f, 4f);

        // The speed pill says what it is: the shop's pace, and that tapping the shop raises it.
        Image speed = UIFactory.CreatePanel("Speed", canvas, new Vector2(260f, 90f), new Color(1f, 1f, 1f, 0.8f), 45);
        // The cash bar ends 160 below the top (40 + 120), so the pill at 180 leaves a gap of 20.
        Top(speed.RectTransform, new Vector2(0f, 1f), new Vector2(170f, -180f));
        Image chevrons = UIFactory.CreateImage("Fast", speed.Transform, new Vector2(44f), UIFactory.Accent, art.FastForward);
        chevrons.raycastTarget = false;
        chevrons.RectTransform.AnchoredPosition = new Vector2(-82f, 8f);
        Text speedText = UIFactory.CreateText("Value", speed.Transform, new Vector2(160f, 70f), "x1.0", 44f, TextAnchor.MiddleCenter, UIFactory.Ink);
        speedText.RectTransform.AnchoredPosition = new Vector2(20f, 8f);
        Image track = UIFactory.CreatePanel("Track", speed.Transform, new Vector2(200f, 14f), new Color(0.2f, 0.2f, 0.3f, 0.15f), 7);
        track.RectTransform.AnchoredPosition = new Vector2(0f, -28f);
        Image fill = UIFactory.CreateImage("Fill", track.Transform, new Vector2(200f, 14f), UIFactory.Accent, SpriteFactory.RoundedPanel(14), ImageType.Filled);
        // Empty means x1. SpeedLabel then sets the share of the way to its top speed: at x1.4 with
        // a top of 3, 0.4 / 2 fills 0.2.
        fill.fillAmount = 0f;
        Text hint = UIFactory.CreateText("Hint", speed.Transform, new Vector2(420f, 44f), "Tap the shop to speed up", 30f, TextAnchor.MiddleLeft, Muted);
        // Anchored to the pill's bottom left corner and hung by its own top left, so the text sits
        // 8 below the pill and may run wider than it.
        hint.RectTransform.AnchorMin = hint.RectTransform.AnchorMax = new Vector2(0f, 0f);
        hint.RectTransform.Pivot = new Vector2(0f, 1f);
        hint.RectTransform.AnchoredPosition = new Vector2(6f, -8f);
        speed.GameObject.AddComponent<SpeedLabel>(s =>
        {
            s.text = speedText;
            s.bar = fill;
            s.pill = speed;
        });

        // No click handler is given here, because ShopExit adds its own in Awake.
        Button next = UIFactory.CreateButton(NextLevelButton, canvas, new Vector2(380f, 150f), "Level", null, UIFactory.Accent);
        Top(next.RectTransform, new Vector2(1f, 1f), new Vector2(-40f, -40f));
        // Relies on the button's caption child being named "Text"; under another name this lookup
        // would fail and stop the build.
        Text label = next.Transform.Find("Text")!.GetComponent<Text>()!;
        label.fontSize = 52f;
        label.text = NextLevelText();
        next.GameObject.AddComponent<ShopExit>(e => e.button = next);
        BuildNextTools(canvas);
    }

    /// <summary>Under the button: the tools the level it starts asks for.</summary>
    private static void BuildNextTools(Transform canvas)
    {
        World world = World.Require();
        var holder = UIFactory.CreateRect("Next level tools", canvas, new Vector2(380f, 150f));
        // The button above ends at 190 (40 + 150), so the tools start 60 below it.
        Top(holder, new Vector2(1f, 1f), new Vector2(-40f, -250f));
        SimulatorStepsUI tools = NextToolsPanel.Build(holder.Transform, name => world.GetService<LevelContent>().Sprite(name));
        try
        {
            // Levels count from 1 but the tools are looked up from 0. A current level of 0 is
            // raised to 1 and gives index 0, so the index is never negative.
            int level = Math.Max(1, LevelsData.CurrentLevel);
            tools.CreateToolsUI(LevelsData.GetLevelTools(level - 1), level);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // The tools are only a hint, so these failures are logged and the rest of the screen
            // is still built. Other exceptions go on to the caller.
            Log.Warning($"shop: the next level's tools cannot be shown ({e.Message})");
        }
    }

    /// <summary>"Level N", the level the button starts.</summary>
    public static string NextLevelText()
    {
        try
        {
            // Uses the same lower limit as BuildNextTools, so caption and tools speak of the same
            // level.
            return $"Level {Math.Max(1, LevelsData.CurrentLevel)}";
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // The button still works without level data, since ShopExit does not read the caption.
            return "Play";
        }
    }

    private static void BuildUpgrades(Transform canvas, PurchaseFeedback feedback)
    {
        Image panel = UIFactory.CreatePanel("Upgrades", canvas, new Vector2(1040f, 300f), new Color(1f, 1f, 1f, 0.55f), 48);
        RectTransform pr = panel.RectTransform;
        pr.AnchorMin = pr.AnchorMax = new Vector2(0.5f, 0f);
        pr.Pivot = new Vector2(0.5f, 0f);
        // The panel's top is at 330 (30 + 300), which keeps it 30 below the decor card placed at
        // 360.
        pr.AnchoredPosition = new Vector2(0f, 30f);
        (UpgradeType Type, string Title)[] cards = [(UpgradeType.Assistants, "Barbers"), (UpgradeType.Stations, "Chairs"), (UpgradeType.Earnings, "Earnings")];
        for (int i = 0; i < cards.Length; i++)
        {
            // Gives x = -340, 0 and 340: cards 320 wide with gaps of 20, centred in the 1040
            // panel. The "- 1" centres exactly three cards, so another one needs new spacing.
            var at = new Vector2((i - 1) * 340f, 0f);
            CardParts parts = FadingCard(cards[i].Title, panel.Transform, new Vector2(320f, 270f), r => r.AnchoredPosition = at);
            Image card = parts.Card;
            Text title = UIFactory.CreateText("Title", card.Transform, new Vector2(300f, 60f), cards[i].Title, 46f, TextAnchor.MiddleCenter, UIFactory.Ink);
            title.RectTransform.AnchoredPosition = new Vector2(0f, 95f);
            Text level = UIFactory.CreateText("Level", card.Transform, new Vector2(300f, 50f), "Level 1", 36f, TextAnchor.MiddleCenter, new Color(0.45f, 0.42f, 0.5f));
            level.RectTransform.AnchoredPosition = new Vector2(0f, 42f);
            (Button buy, CanvasGroup group, Text cost) = BuyButton(card.Transform, new Vector2(270f, 110f), new Vector2(0f, -60f));
            UpgradeType type = cards[i].Type;
            // Declared first because the refusal lambda needs it before the component exists. The
            // lambda reads it only on a press, when it has been assigned.
            UpgradeButton seller = null!;
            // UpgradeButton runs this after the money is spent but before the level goes up, so
            // the feedback must not count on the new level.
            ActionList bought = Answer(card.Transform, "On purchased", () => feedback.CardBought(card.RectTransform, parts.Burst));
            ActionList refused = Answer(card.Transform, "On failed", () => feedback.CardRefused(card.RectTransform, parts.Popup, parts.Line,
                PurchaseFeedback.Missing(seller.Price, Inventory.Instance.Currency)));
            // Awake clears the button's onClick before adding its own handler, so a click listener
            // added to the button earlier would be lost.
            seller = card.GameObject.AddComponent<UpgradeButton>(u =>
            {
                u.upgradeType = type;
                u.canvasGroup = group;
                u.button = buy;
                u.levelText = level;
                u.costText = cost;
                u.onPurchased = bought;
                u.onFailed = refused;
            });
        }
    }

    /// <summary>
    /// A buy button whose group fades while the price cannot be paid, and its price drawn over it
    /// outside that group, in ink beside a lock then, so the card stays readable.
    /// </summary>
    private static (Button Button, CanvasGroup Group, Text Price) BuyButton(Transform card, Vector2 size, Vector2 at)
    {
        Button buy = UIFactory.CreateButton("Buy", card, size, "", null, Buy);
        buy.RectTransform.AnchoredPosition = at;
        // Sits on the button alone. The price is a sibling, so the half opacity set by the sellers
        // does not reach it.
        CanvasGroup group = buy.GameObject.AddComponent<CanvasGroup>();
        Text price = UIFactory.CreateText("Price", card, size, "$0", size.Y * 0.42f, TextAnchor.MiddleCenter, Color.White);
        // The price covers the button at the same size and place, so it must let presses through.
        price.raycastTarget = false;
        price.RectTransform.AnchoredPosition = at;
        Image padlock = UIFactory.CreateImage("Lock", price.Transform, new Vector2(size.Y * 0.42f), Muted, SpriteFactory.Icon(IconShape.Lock));
        padlock.raycastTarget = false;
        // Left of the price by about a third of the width: 91.8 for a button 270 wide.
        padlock.RectTransform.AnchoredPosition = new Vector2(-size.X * 0.34f, 0f);
        price.GameObject.AddComponent<PriceTag>(t =>
        {
            t.button = buy;
            t.text = price;
            t.lockIcon = padlock;
            t.unaffordable = Muted;
        });
        return (buy, group, price);
    }

    /// <summary>An action list of one call, as a scene binds a card's answer.</summary>
    private static ActionList Answer(Transform card, string name, Action call)
    {
        // UpgradeButton skips a list whose object is inactive, so this object must stay active
        // under its card for the answer to run.
        var go = new GameObject(name, card);
        ActionList list = go.AddComponent<ActionList>();
        list.Add(go.AddComponent<InvokeAction>().Bind(call));
        return list;
    }

    /// <summary>A card, the confetti it throws and the line that says why it refused, drawn over it at full opacity.</summary>
    private sealed record CardParts(Image Card, UIBurst Burst, CanvasGroup Popup, Text Line);

    /// <summary>
    /// A card's panel over an opaque backing of its shape, all placed by <paramref name="place"/>, so
    /// the street's markings never show through it. Over the card its confetti and its refusal line.
    /// </summary>
    private static CardParts FadingCard(string name, Transform parent, Vector2 size, Action<RectTransform> place)
    {
        Image backing = UIFactory.CreatePanel(name + " Backing", parent, size, Card with { A = 1f }, 40);
        backing.raycastTarget = false;
        // The same placement runs on the backing, the card and the overlay, so it must give the
        // same result each time or the three come apart.
        place(backing.RectTransform);
        Image card = UIFactory.CreatePanel(name, parent, size, Card, 40);
        place(card.RectTransform);
        // A later sibling of the card, not its child, so it also draws over the title and button
        // that callers add to the card afterwards.
        RectTransform over = UIFactory.CreateRect(name + " Answer", parent, size);
        place(over);
        UIBurst burst = over.GameObject.AddComponent<UIBurst>();
        Image pill = UIFactory.CreatePanel("Refusal", over.Transform, new Vector2(size.X + 40f, 70f), Refusal, 35);
        pill.raycastTarget = false;
        pill.RectTransform.AnchorMin = pill.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        // Anchored at the card's top edge with its pivot at the bottom, so the pill stands 10
        // above the card.
        pill.RectTransform.Pivot = new Vector2(0.5f, 0f);
        pill.RectTransform.AnchoredPosition = new Vector2(0f, 10f);
        Text line = UIFactory.CreateText("Text", pill.Transform, new Vector2(size.X + 20f, 64f), "", 36f, TextAnchor.MiddleCenter, Color.White);
        // A long refusal shrinks from 36 down to 22 to fit the pill.
        line.bestFit = true;
        line.maxFontSize = 36f;
        line.minFontSize = 22f;
        CanvasGroup popup = pill.GameObject.AddComponent<CanvasGroup>();
        // Hidden until a refusal, when the group and the line are handed to CardRefused.
        pill.GameObject.SetActive(false);
        return new CardParts(card, burst, popup, line);
    }

    /// <summary>
    /// Pins a rectangle to any corner of its parent, using that corner as anchor and pivot. Offsets
    /// run right and up, so (1, 1) with (-40, -40) lies 40 inside the top right, and (0, 0) with
    /// (30, 360) is measured from the bottom left.
    /// </summary>
    private static void Top(RectTransform r, Vector2 corner, Vector2 offset)
    {
        r.AnchorMin = r.AnchorMax = corner;
        r.Pivot = corner;
        r.AnchoredPosition = offset;
    }
}
