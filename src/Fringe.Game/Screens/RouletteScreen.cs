/*
 * Assembles the roulette's object tree and wires it to PanelScrollImageCasino, which draws the
 * designs and grants the one taken. Build makes the reels first, then the buttons, then the casino
 * component, and last the video branch, whose actions call the casino. Whoever shows the screen
 * must call ExecuteScrollerPopulation before StartScrollElementAnimations, as LevelEndScreens and
 * the spin-again button do with a short delay between. Skip and take only raise events; closing
 * the screen is left to their listeners.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Events;
using Fringe.Game.Core;
using Fringe.Game.Shop;
using Fringe.Game.UI;

namespace Fringe.Game.Screens;

/// <summary>
/// Builds the reward roulette: three reels side by side (one per shop category), each with its
/// window of pictures, the design's name and rarity badge, and a take button; a spin-again button
/// that the rewarded-video branch shows or hides; and a skip button. The screen object is made inactive.
/// </summary>
public static class RouletteScreen
{
    public const string Name = "Reward Roulette";
    /// <summary>
    /// The casino pairs reels and categories by index and stops at the shorter list, so a fourth
    /// category would not be shown. The card's width is laid out for three: a fourth reel would put
    /// the outer edges at 465 + 145 = 610, beyond the card's half width of 500.
    /// </summary>
    public const int Reels = 3;
    /// <summary>
    /// Must match the object names given in Build, with Face being the inner part that CardPanel
    /// returns.
    /// </summary>
    public const string SkipPath = "Card/Face/Buttons/Skip";

    /// <summary>The roulette, and <paramref name="onSkip"/> raised by its skip button.</summary>
    public static PanelScrollImageCasino Build(Transform parent, out CallbackList onSkip)
    {
        RectTransform screen = ScreenKit.Screen(Name, parent);
        Image card = ScreenKit.CardPanel("Card", screen.Transform, Layout.Card);
        ScreenKit.At(card.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, 0f, 0f);
        ScreenKit.Ribbon(card.Transform, "Lucky Spin!", Layout.RibbonWidth);
        Text line = UIFactory.CreateText("Subtitle", card.Transform, new Vector2(Layout.Card.X - 100f, 90f),
            "Pick a new look for your barbershop", 48f, TextAnchor.MiddleCenter, ScreenKit.Ink with { A = 0.8f });
        ScreenKit.Top(line, 150f);

        var reels = new ImageScrollerElement[Reels];
        for (int i = 0; i < Reels; i++) reels[i] = Reel(card.Transform, i);

        // Skip stands alone in the middle until spin-again joins it.
        RectTransform row = UIFactory.CreateRect("Buttons", card.Transform, new Vector2(Layout.Card.X, 120f));
        ScreenKit.Top(row, Layout.ButtonsY);
        // Places the buttons by what is shown: with both, 480 + 40 + 300 = 820 units fit the
        // card's 1000.
        row.GameObject.AddComponent<CentredRow>(r => { r.spacing = 40f; r.padding = 0f; });
        Button again = ScreenKit.Button("Spin Again", row.Transform, new Vector2(480f, 120f), "Spin again", ScreenKit.Plum);
        Button skip = ScreenKit.Button("Skip", row.Transform, new Vector2(300f, 110f), "Skip", Color.FromHex("#B9ABA0"));
        var skipped = new CallbackList();
        skip.onClick.AddPersistentListener(skipped.Invoke);
        onSkip = skipped;

        PanelScrollImageCasino casino = screen.GameObject.AddComponent<PanelScrollImageCasino>(c =>
        {
            // Without a database the casino sees no categories, fills no reel and hides its panel,
            // and the roulette step in LevelEndScreens is skipped.
            c.upgradeDatabase = VisualUpgradesData.Instance;
            c.scrollerUIElements = reels;
            c.spinAgainButton = again.GameObject;
        });
        // Set after the component is made, because the branch's actions capture the casino itself.
        casino.rewardedVideoAvailableConditions = VideoBranch(screen.GameObject, casino);
        // A clack as each reel stops, a chime for the design taken.
        ScreenSounds sounds = screen.GameObject.AddComponent<ScreenSounds>();
        // The reels run for different times, so the clacks come one after another.
        foreach (ImageScrollerElement reel in reels) reel.onScrollComplete.AddListener(sounds.Tick);
        casino.onItemTaken.AddListener(_ => sounds.Win());
        // The button hides first, so one showing gives one redraw. Populating then locks the take
        // buttons and drops their old listeners, so a design from the previous draw can no longer
        // be taken. The spin waits 0.2 seconds of real time because the reels lay themselves out
        // in routines after being filled. If nothing is left to win, the panel is inactive by then
        // and the spin passes over its reels.
        again.onClick.AddPersistentListener(() =>
        {
            casino.SetSpinButtonActiveState(false);
            casino.ExecuteScrollerPopulation();
            Tween.DelayedCall(Layout.SpinAfter, casino.StartScrollElementAnimations, realTime: true).SetTarget(casino);
        });
        again.GameObject.SetActive(false);
        screen.GameObject.SetActive(false);
        return casino;
    }

    /// <summary>Spin again only after a rewarded video: shown when one is available, hidden otherwise.</summary>
    private static ClauseList VideoBranch(GameObject host, PanelScrollImageCasino casino)
    {
        // Only builds the branch; it runs when EvaluateVideoAvailableConditions is called. Both
        // outcomes set the button's state, so a button shown earlier is hidden again if no video
        // is available at a later check.
        ConditionList available = host.AddComponent<ConditionList>();
        available.Add(host.AddComponent<ConditionRewardedVideoAvailable>());
        ActionList show = host.AddComponent<ActionList>();
        show.Add(host.AddComponent<CallAction>(a => a.call = () => casino.SetSpinButtonActiveState(true)));
        ActionList hide = host.AddComponent<ActionList>();
        hide.Add(host.AddComponent<CallAction>(a => a.call = () => casino.SetSpinButtonActiveState(false)));
        return host.AddComponent<ClauseList>(c =>
        {
            c.clauses.Add(new Clause(available, show));
            c.otherwise = hide;
        });
    }

    /// <summary>
    /// Builds one column from top to bottom: title, framed window with the picture strip, rarity
    /// badge and take button. The pictures, name and take listener come later, with each draw.
    /// </summary>
    private static ImageScrollerElement Reel(Transform card, int index)
    {
        // Centres the row on the card: with three reels the indexes 0, 1 and 2 give x = -310, 0
        // and 310.
        float x = (index - (Reels - 1) * 0.5f) * Layout.ReelSpacing;
        RectTransform column = UIFactory.CreateRect($"Reel {index + 1}", card, new Vector2(Layout.ReelWidth, 820f));
        ScreenKit.Top(column, Layout.ReelsY, x);

        Text title = UIFactory.CreateText("Title", column.Transform, new Vector2(Layout.ReelWidth + 20f, 80f), "", 44f, TextAnchor.MiddleCenter, ScreenKit.Ink);
        title.bestFit = true;
        title.maxFontSize = 44f;
        title.minFontSize = 24f;
        ScreenKit.Top(title, 0f);

        Image frame = UIFactory.CreatePanel("Frame", column.Transform, new Vector2(Layout.ReelWidth, ImageScrollerElement.PictureHeight + 30f), ScreenKit.Plum, 36);
        ScreenKit.Top(frame, 90f);
        // One picture high, so a single picture fills the window when the strip rests; 30 units
        // less than the frame each way leaves a border of 15.
        RectTransform window = UIFactory.CreateRect("Window", frame.Transform, new Vector2(Layout.ReelWidth - 30f, ImageScrollerElement.PictureHeight));
        ScreenKit.At(window, 0f, 0f);
        window.GameObject.AddComponent<Image>(i => i.color = ScreenKit.Soft);
        // Clips the strip to the window; without it the pictures above and below would show over
        // the card.
        window.GameObject.AddComponent<RectMask>();
        RectTransform content = UIFactory.CreateRect("Content", window.Transform, Vector2.Zero);
        // Anchored across the window's top edge with the pivot at the top, so the strip takes the
        // window's width (a SizeDelta of zero adds nothing) and grows downwards as the fitter sets
        // its height.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>();
        Image picture = UIFactory.CreateImage("Item img", content.Transform, new Vector2(Layout.ReelWidth - 30f, ImageScrollerElement.PictureHeight), Color.White);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        ScrollRect scroll = window.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.viewport = window;
            // Unrestricted movement does not pull the strip back at its ends, and without inertia
            // it does not coast on after being moved.
            s.movementType = ScrollMovement.Unrestricted;
            s.inertia = false;
        });

        Image badge = UIFactory.CreatePanel("Rarity", column.Transform, new Vector2(Layout.ReelWidth - 60f, 70f), Color.White, 28);
        ScreenKit.Top(badge, 90f + ImageScrollerElement.PictureHeight + 50f);
        Text rarity = UIFactory.CreateText("Text", badge.Transform, new Vector2(Layout.ReelWidth - 80f, 64f), "", 40f, TextAnchor.MiddleCenter, Color.White);
        badge.GameObject.SetActive(false);

        Button take = ScreenKit.Button("Take", column.Transform, new Vector2(Layout.ReelWidth - 20f, 110f), "Take", ScreenKit.Mint);
        // The frame ends at 120 plus the picture height, the badge covers 140 to 210 plus it, and
        // the button follows at 240 plus it.
        ScreenKit.Top(take, 90f + ImageScrollerElement.PictureHeight + 150f);
        // Locked until the reel can be taken from; the casino locks it again at each draw and
        // after a take, and autoplay waits for it to open.
        take.interactable = false;

        return column.GameObject.AddComponent<ImageScrollerElement>(r =>
        {
            r.titleText = title;
            r.image = picture;
            r.rarityImage = badge;
            r.rarityText = rarity;
            r.scroller = scroll;
            r.scrollableRect = content;
            // Gives 2.2, 2.7 and 3.2 seconds, so the reels stop from left to right.
            r.scrollDuration = Layout.SpinSeconds + index * Layout.SpinStagger;
            r.easeType = Ease.OutCubic;
            // 8, 10 and 12: the longer spins get more pictures, which keeps the pace about equal,
            // from 3.6 to 3.75 pictures per second.
            r.loopedCount = Layout.LoopedPictures + index * 2;
            r.finalNormalizedValue = 1f;
            r.button = take;
        });
    }

    /// <summary>An action that calls code and completes at once.</summary>
    private sealed class CallAction : GameAction
    {
        public Action? call;

        /// <summary>
        /// Returning true reports the step as finished, so the list has no routine to wait for;
        /// with no call set it does nothing and still finishes.
        /// </summary>
        public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
        {
            call?.Invoke();
            return true;
        }
    }

    private static class Layout
    {
        public static readonly Vector2 Card = new(1000f, 1180f);
        public const float RibbonWidth = 760f;
        public const float ReelsY = 260f;
        public const float ReelWidth = 290f;
        public const float ReelSpacing = 310f;
        public const float ButtonsY = 990f;
        public const float SpinSeconds = 2.2f;
        public const float SpinStagger = 0.5f;
        public const int LoopedPictures = 8;
        /// <summary>
        /// The wait between filling the reels and spinning them after spin-again; the first spin
        /// has its own delay in LevelEndScreens.
        /// </summary>
        public const float SpinAfter = 0.2f;
    }
}
