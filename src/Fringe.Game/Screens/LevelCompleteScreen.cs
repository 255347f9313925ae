using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Shop;

namespace Fringe.Game.Screens;

/// <summary>
/// Builds the level-complete panel: a card with a ribbon title, three stars, the client's
/// before- and after-pictures side by side with the look match under them, and below them two
/// slots, the next tool filling up (or a coin when no unlock is pending) and the reward. The slots
/// are drawn from the first frame with their captions, so the card is full while the stars come
/// in; their contents arrive with the sequence. The two reward choices appear once everything is
/// shown and go once one is taken. The panel object is made inactive; showing it starts its sequence.
/// </summary>
public static class LevelCompleteScreen
{
    public const string Name = "Level Complete";
    /// <summary>
    /// The autoplay in LevelEndScreens looks these paths up from the panel's root, so each segment
    /// must equal an object's name; the last two are set in Choices. After a rename the lookup
    /// finds nothing, and autoplay gives up with a warning when its 30 second wait runs out.
    /// </summary>
    public const string DoublePath = "Card/Face/Choices/Double Reward";
    public const string NoThanksPath = "Card/Face/Choices/No Thanks";

    public static GameWonPanel Build(Transform parent, FaceScreenshotTaker? snapshots = null)
    {
        World world = World.Require();
        ScreenArt art = ScreenArt.Of(world);
        RectTransform screen = ScreenKit.Screen(Name, parent);
        Image card = ScreenKit.CardPanel("Card", screen.Transform, Layout.Card);
        ScreenKit.At(card.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, 0f, Layout.CardY);
        Text title = ScreenKit.Ribbon(card.Transform, "Great Cut!", Layout.RibbonWidth);

        Image[] stars = Stars(card.Transform, art);
        UICard before = Photo(card.Transform, "Before", Layout.BeforeX, 0.06f);
        UICard after = Photo(card.Transform, "After", Layout.AfterX, -0.04f);
        Text match = LookMatchLine(card.Transform);
        Slot(card.Transform, "Tool Slot", Layout.ToolSlotX, "Next tool", showCoin: false);
        Slot(card.Transform, "Reward Slot", Layout.RewardSlotX, "Reward", showCoin: true);
        RectTransform window = UnlockWindow(card.Transform, out ImageUnlockDisplay unlock, out Text reward, out Text toolName);
        GameObject coin = CoinBlock(window.Transform, art, out Text noUnlockReward);
        RectTransform choices = Choices(card.Transform, out Button twice, out Button once);
        ScreenSounds sounds = screen.GameObject.AddComponent<ScreenSounds>();

        GameWonPanel panel = screen.GameObject.AddComponent<GameWonPanel>(p =>
        {
            p.showNewUnlockUntilLevel = Layout.ShowUnlocksUntil;
            p.rewardMoney = reward;
            p.beforeCard = before;
            p.afterCard = after;
            p.lookMatchText = match;
            p.lookMatchFormat = "Look match {0:0%}";
            p.unlockDisplay = unlock;
            p.levelCompleteText = title;
            p.stars = stars;
            p.incorrectStarSprite = art.MissingStar;
            p.correctStarSprite = art.EarnedStar;
            p.moneyImage = coin;
            p.noUnlockMoneyText = noUnlockReward;
            p.initialStarsDelay = Layout.FirstStarDelay;
            p.noStarsDelay = Layout.FirstStarDelay;
            p.starDelayScalar = Layout.StarPace;
            p.timeUntilMoneyIsShown = Layout.MoneyDelay;
            p.screenshotTaker = snapshots;
            p.nextToolText = toolName;
            p.nextToolFormat = "Next: {0}";
        });
        twice.onClick.AddPersistentListener(panel.MultiplyAndDispatchCurrentReward);
        once.onClick.AddPersistentListener(panel.RewardMoneyNoThanks);
        // One choice, once: the buttons come with the reward and go as soon as either is pressed.
        twice.onClick.AddPersistentListener(() => choices.GameObject.SetActive(false));
        once.onClick.AddPersistentListener(() => choices.GameObject.SetActive(false));
        // The reward counts up from nothing, ticking, and the choices follow it.
        panel.onSequenceComplete.AddListener(() => CountUp(panel.NoUnlocksLeft ? noUnlockReward : reward, panel.CurrentReward, sounds,
            () => choices.GameObject.SetActive(true)));
        PictureReveal.Build(screen.Transform, card.Transform, panel, before, after, (Layout.BeforeX + Layout.AfterX) * 0.5f, Layout.SaveY);
        panel.onStarShown.AddListener(sounds.Star);
        panel.onMoneyAdded.AddListener(sounds.Coin);
        screen.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Tweens a whole number from 0 to the amount and writes it to the label, then runs the
    /// follow-up from the tween's completion. That completion is what brings up the choice buttons,
    /// so a count that never completes leaves the player without them. An amount of zero or less
    /// gets a duration of zero, so there is no wait.
    /// </summary>
    private static void CountUp(Text label, int amount, ScreenSounds sounds, Action then)
    {
        int shown = 0;
        // Integer division sets the step between ticks: 100 / 12 gives 8, so 12 ticks at most.
        // Below 12 the division gives 0, and Math.Max raises it to 1, which also keeps the
        // divisions below from dividing by zero. The count of ticks is only approximate: 23 / 12
        // gives 1, so up to 23 ticks.
        int tickEvery = Math.Max(1, amount / Layout.CountUpTicks);
        label.text = "0";
        Tween.Value(0, amount, amount > 0 ? Layout.CountUpSeconds : 0f, v =>
            {
                // The easing slows towards the end, so many updates bring the same whole number;
                // those need no new text.
                if (v == shown) return;
                // Ticks when the value enters another step, comparing against the old value, so
                // this must run before shown is updated. With a step of 8, going from 7 to 17
                // crosses two borders (0 to 2) but sounds one tick.
                if (v / tickEvery != shown / tickEvery) sounds.Tick();
                shown = v;
                label.text = v.ToString(CultureInfo.InvariantCulture);
            })
            .SetEase(Ease.OutCubic)
            .SetRealTime()
            .SetTarget(label)
            .OnComplete(() =>
            {
                // Sets the exact amount whatever the last update brought, then plays the flourish;
                // the follow-up comes last, once the final number is on show.
                label.text = amount.ToString(CultureInfo.InvariantCulture);
                label.Transform.PunchScale(new Vector3(0.25f), 0.35f, 1, 1f);
                sounds.Coin();
                then();
            });
    }

    /// <summary>
    /// Makes the stars from left to right, all with the missing-star picture; the panel receives
    /// both pictures and this array, whose order is therefore the order on screen.
    /// </summary>
    private static Image[] Stars(Transform card, ScreenArt art)
    {
        RectTransform row = UIFactory.CreateRect("Stars", card, new Vector2(Layout.Card.X, 260f));
        ScreenKit.Top(row, Layout.StarsY);
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? Layout.BigStar : Layout.SmallStar;
            stars[i] = UIFactory.CreateImage($"Star {i + 1}", row.Transform, new Vector2(size), Color.White, art.MissingStar);
            // Counting from the middle star puts them at x = -250, 0 and 250, with the middle one
            // 40 units higher than its neighbours.
            ScreenKit.At(stars[i], (i - 1) * Layout.StarSpacing, i == 1 ? 20f : -20f);
            // The outer stars lean opposite ways by 0.16 radians, about 9 degrees; for the middle
            // one the factor is 0, so it stands straight.
            stars[i].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (1 - i) * 0.16f);
        }
        return stars;
    }

    /// <summary>A photo card ("Before Card", "After Card") with its caption, tilted by <paramref name="tilt"/> radians.</summary>
    private static UICard Photo(Transform card, string caption, float x, float tilt)
    {
        Image outer = UIFactory.CreatePanel(caption + " Card", card, Layout.Photo, Color.White, 32);
        ScreenKit.Top(outer, Layout.RowY, x);
        outer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
        Image inner = UIFactory.CreatePanel("Background", outer.Transform, Layout.Photo - new Vector2(32f, 100f), ScreenKit.Soft, 22);
        ScreenKit.Top(inner, 16f);
        // The scene's picture until the level's snapshot arrives: a friendly face silhouette.
        Image face = UIFactory.CreateImage("Image", inner.Transform, Layout.Photo - new Vector2(48f, 116f), Color.White, ScreenArt.Of(World.Require()).Silhouette);
        face.preserveAspect = true;
        Text label = UIFactory.CreateText("Label", outer.Transform, new Vector2(Layout.Photo.X, 76f), caption, 48f, TextAnchor.MiddleCenter, ScreenKit.Ink);
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        label.RectTransform.Pivot = new Vector2(0.5f, 0f);
        label.RectTransform.AnchoredPosition = new Vector2(0f, 10f);
        UICard c = outer.GameObject.AddComponent<UICard>(u =>
        {
            u.outerCard = outer;
            u.innerBackground = inner;
            u.image = face;
            u.textLabel = label;
        });
        outer.Transform.LocalScale = new Vector3(0.01f);
        return c;
    }

    // Under the two photos: how close the haircut came to the requested look.
    private static Text LookMatchLine(Transform card)
    {
        Text line = UIFactory.CreateText("Look Match", card, new Vector2(Layout.MatchWidth, 70f), "", 48f, TextAnchor.MiddleCenter, ScreenKit.Plum);
        ScreenKit.Top(line, Layout.MatchY, (Layout.BeforeX + Layout.AfterX) * 0.5f);
        return line;
    }

    /// <summary>
    /// A soft slot of the lower row with its caption, drawn from the first frame: what fills it
    /// (the tool filling up, the reward) arrives over it with the sequence.
    /// </summary>
    private static void Slot(Transform card, string name, float x, string caption, bool showCoin)
    {
        Image slot = UIFactory.CreatePanel(name, card, Layout.Slot, ScreenKit.Soft, 40);
        slot.raycastTarget = false;
        ScreenKit.Top(slot, Layout.SlotY, x);
        Text label = UIFactory.CreateText("Caption", slot.Transform, new Vector2(Layout.Slot.X, 60f), caption, 42f, TextAnchor.MiddleCenter, Faint);
        ScreenKit.Top(label, 14f);
        if (!showCoin) return;
        Image coin = UIFactory.CreateImage("Coin", slot.Transform, new Vector2(Layout.SlotCoin), Color.White with { A = 0.35f }, ScreenArt.Of(World.Require()).Coin);
        ScreenKit.Top(coin, 90f);
    }

    private static RectTransform UnlockWindow(Transform card, out ImageUnlockDisplay display, out Text reward, out Text toolName)
    {
        RectTransform window = UIFactory.CreateRect("Unlock Window", card, Layout.Slot);
        ScreenKit.Top(window, Layout.SlotY, Layout.ToolSlotX);
        RectTransform holder = UIFactory.CreateRect("Next Tool", window.Transform, Layout.Slot);
        ScreenKit.Top(holder, 0f);
        // Over the slot's own caption, once the tool is known: "Next: Hand Comb".
        Image captionBack = UIFactory.CreatePanel("Caption Back", holder.Transform, new Vector2(Layout.Slot.X - 20f, 66f), ScreenKit.Soft, 30);
        ScreenKit.Top(captionBack, 10f);
        Text caption = UIFactory.CreateText("Caption", holder.Transform, new Vector2(Layout.Slot.X - 30f, 66f), "Next tool", 42f, TextAnchor.MiddleCenter, ScreenKit.Plum);
        caption.bestFit = true;
        caption.maxFontSize = 42f;
        caption.minFontSize = 26f;
        ScreenKit.Top(caption, 10f);
        toolName = caption;
        Image ring = UIFactory.CreateImage("Halo", holder.Transform, new Vector2(Layout.ToolIcon + 30f), Color.White, SpriteFactory.Circle(256));
        ScreenKit.Top(ring, 80f);
        Image dark = UIFactory.CreateImage("Dark", ring.Transform, new Vector2(Layout.ToolIcon), Color.FromHex("#B9ABA0"), SpriteFactory.Icon(IconShape.Lock, 256));
        Image fill = UIFactory.CreateImage("Fill", ring.Transform, new Vector2(Layout.ToolIcon), ScreenKit.RibbonColor, SpriteFactory.Icon(IconShape.Lock, 256), ImageType.Filled);
        fill.fillMethod = FillMethod.Vertical;
        // The share of the way to the tool, said as such: a bare "100%" reads as nothing.
        Text percent = UIFactory.CreateText("Percent", holder.Transform, new Vector2(Layout.Slot.X - 20f, 50f), "0% unlocked", 36f, TextAnchor.MiddleCenter, ScreenKit.Ink);
        ScreenKit.Top(percent, 100f + Layout.ToolIcon + 20f);
        display = holder.GameObject.AddComponent<ImageUnlockDisplay>(d =>
        {
            d.bgDarkImage = dark;
            d.foregroundImage = fill;
            d.textPercent = percent;
            d.prototype = "{0:0%} unlocked";
            d.tweenStartDelay = 0.15f;
            d.sliderUpgradeDuration = 0.9f;
        });
        // The reward of this layout, in the reward slot beside the tool, shown once the bar has filled.
        Image money = UIFactory.CreatePanel("Money", window.Transform, Layout.Slot - new Vector2(20f, 90f), ScreenKit.Soft, 36);
        ScreenKit.Top(money, 76f, Layout.RewardSlotX - Layout.ToolSlotX);
        Image coin = UIFactory.CreateImage("Coin", money.Transform, new Vector2(Layout.SlotCoin), Color.White, ScreenArt.Of(World.Require()).Coin);
        ScreenKit.Top(coin, 14f);
        reward = UIFactory.CreateText("Reward", money.Transform, new Vector2(Layout.Slot.X - 40f, 90f), "0", 76f, TextAnchor.MiddleCenter, ScreenKit.Ink);
        ScreenKit.Top(reward, 24f + Layout.SlotCoin);
        money.GameObject.SetActive(false);
        return window;
    }

    private static GameObject CoinBlock(Transform window, ScreenArt art, out Text amount)
    {
        // No tool to come: the reward slot holds the coin and the amount, as in the unlock layout.
        RectTransform block = UIFactory.CreateRect("Money Picture", window, Layout.Slot - new Vector2(20f, 90f));
        ScreenKit.Top(block, 76f, Layout.RewardSlotX - Layout.ToolSlotX);
        Image back = UIFactory.CreatePanel("Back", block.Transform, Layout.Slot - new Vector2(20f, 90f), ScreenKit.Soft, 36);
        back.raycastTarget = false;
        ScreenKit.Top(back, 0f);
        Image coin = UIFactory.CreateImage("Coin", block.Transform, new Vector2(Layout.SlotCoin), Color.White, art.Coin);
        ScreenKit.Top(coin, 14f);
        amount = UIFactory.CreateText("Reward", block.Transform, new Vector2(Layout.Slot.X - 40f, 90f), "0", 76f, TextAnchor.MiddleCenter, ScreenKit.Ink);
        ScreenKit.Top(amount, 24f + Layout.SlotCoin);
        block.GameObject.SetActive(false);
        return block.GameObject;
    }

    private static RectTransform Choices(Transform card, out Button twice, out Button once)
    {
        RectTransform row = UIFactory.CreateRect("Choices", card, new Vector2(Layout.Card.X, 300f));
        ScreenKit.Top(row, Layout.ChoicesY);
        twice = ScreenKit.Button("Double Reward", row.Transform, new Vector2(640f, 140f), "Claim x2", ScreenKit.Mint);
        ScreenKit.Top(twice, 0f);
        once = ScreenKit.Button("No Thanks", row.Transform, new Vector2(420f, 90f), "No, thanks", Color.FromHex("#B9ABA0"));
        ScreenKit.Top(once, 160f);
        row.GameObject.SetActive(false);
        return row;
    }

    private static readonly Color Faint = Color.FromHex("#A89A8E");

    private static class Layout
    {
        public static readonly Vector2 Card = new(940f, 1610f);
        public const float CardY = -10f;
        public const float RibbonWidth = 800f;
        public const float StarsY = 120f;
        public const float SmallStar = 180f;
        public const float BigStar = 240f;
        public const float StarSpacing = 250f;
        // The before and after photos side by side across the card.
        public const float RowY = 380f;
        public static readonly Vector2 Photo = new(380f, 440f);
        public const float BeforeX = -205f;
        public const float AfterX = 205f;
        public const float MatchY = 835f;
        public const float MatchWidth = 800f;
        public const float SaveY = 905f;
        // Below them the two slots: the next tool and the reward.
        public const float SlotY = 1005f;
        public static readonly Vector2 Slot = new(420f, 320f);
        public const float ToolSlotX = -220f;
        public const float RewardSlotX = 220f;
        public const float SlotCoin = 110f;
        public const float ToolIcon = 140f;
        public const float ChoicesY = 1345f;
        public const float FirstStarDelay = 0.3f;
        /// <summary>Stars one after another at this times a third of a second.</summary>
        public const float StarPace = 1.2f;
        public const float MoneyDelay = 0.25f;
        public const float CountUpSeconds = 0.8f;
        public const int CountUpTicks = 12;
        public const int ShowUnlocksUntil = 99;
    }
}
