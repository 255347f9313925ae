/*
 * Assembles the poll's object tree in code and wires it to a SocialPoll, which later animates it.
 * Build makes the card, title, bars, share toggle and continue button, then hands the bars to the
 * poll and returns it with the continue callbacks. Nothing moves until the caller activates the
 * screen and calls SetupPolls with an accuracy. SettleSwitch starts its own countdown when
 * enabled, so SetupPolls should be called as the screen is shown for the toggle to unlock when the
 * bars stop.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Events;

namespace Fringe.Game.Screens;

/// <summary>
/// Builds the social poll: a card whose two bars (praise and doubt, captions from the content's
/// lists) fill by the level's accuracy, a share switch that answers only once the votes are in, and
/// a continue button. The screen object is made inactive.
/// </summary>
public static class SocialPollScreen
{
    public const string Name = "Social Poll";
    public const string PraiseCaptions = "Screens/poll-praise.txt";
    public const string DoubtCaptions = "Screens/poll-doubt.txt";
    /// <summary>
    /// Both paths are relative to the screen object and must match the names given in Build and in
    /// ScreenKit.CardPanel, whose inner panel is "Face".
    /// </summary>
    public const string ContinuePath = "Card/Face/Continue";
    public const string SharePath = "Card/Face/Share";

    /// <summary>The poll, and <paramref name="onContinue"/> raised by its continue button.</summary>
    public static SocialPoll Build(Transform parent, out CallbackList onContinue)
    {
        RectTransform screen = ScreenKit.Screen(Name, parent);
        Image card = ScreenKit.CardPanel("Card", screen.Transform, Layout.Card);
        // CardPanel returns the face, so its parent, the edge panel, is centred instead and
        // carries the face along.
        ScreenKit.At(card.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, 0f, 0f);
        ScreenKit.Ribbon(card.Transform, "Salon Poll", Layout.RibbonWidth);
        Text title = UIFactory.CreateText("Question", card.Transform, new Vector2(Layout.Card.X - 120f, 160f),
            "What do your followers think of the new look?", 56f, TextAnchor.MiddleCenter, ScreenKit.Ink);
        ScreenKit.Top(title, 150f);
        // Hidden until the poll's sequence activates it after showDelay.
        title.GameObject.SetActive(false);

        RectTransform bars = UIFactory.CreateRect("Bars", card.Transform, new Vector2(Layout.Bar.X, 520f));
        ScreenKit.Top(bars, Layout.BarsY);
        // SocialPoll gives the bars random sibling positions on each setup; the layout group turns
        // that order into places, so neither bar has a fixed position.
        bars.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = Layout.BarSpacing;
            g.controlChildWidth = false;
            g.childAlignment = TextAnchor.UpperCenter;
            g.padding = new UIPadding(0f, 0f, 80f, 0f);
        });
        // The ends of the two bars mirror each other, so their final values add up to 1. Accuracy
        // 0.5 gives praise 0.12 + 0.82 × 0.5 = 0.53 and doubt 0.88 - 0.82 × 0.5 = 0.47.
        SocialPoll.PollData praise = Bar(bars.Transform, "Praise", Text(PraiseCaptions, "Love it!, So fresh!"), 0.12f, 0.94f, 0.6f);
        SocialPoll.PollData doubt = Bar(bars.Transform, "Doubt", Text(DoubtCaptions, "Not my style, Needs more work"), 0.88f, 0.06f, 0.8f);

        Toggle share = UIFactory.CreateToggle("Share", card.Transform, new Vector2(520f, 80f), "Share to my feed", null, isOn: false);
        ScreenKit.Top(share, Layout.ShareY);
        share.interactable = false;
        TogglePropertyEventDispatchControl dispatch = share.GameObject.AddComponent<TogglePropertyEventDispatchControl>(d => d.toggle = share);
        // The value is ignored: the dispatcher checks only that the toggle is interactable, then
        // raises the success list that plays the bounce.
        share.onValueChanged.AddPersistentListener(_ => dispatch.DispatchEvent());
        dispatch.onSuccessEvent.AddListener(() => share.Transform.PunchScale(new Vector3(0.12f), 0.3f, 1, 0f));

        Button next = ScreenKit.Button("Continue", card.Transform, new Vector2(560f, 140f), "Continue", ScreenKit.Mint);
        ScreenKit.Top(next, Layout.ContinueY);
        // A separate list lets callers listen for the end of the screen without knowing the
        // button; ScreenStepAction accepts such a list as its done callbacks.
        var continued = new CallbackList();
        next.onClick.AddPersistentListener(continued.Invoke);
        onContinue = continued;

        SocialPoll poll = screen.GameObject.AddComponent<SocialPoll>(p =>
        {
            p.titleText = title;
            p.polls = [praise, doubt];
            p.highestPollColor = ScreenKit.Mint;
            p.lowestPollColor = Color.FromHex("#F08A7A");
        });
        // The share switch answers once both bars have settled.
        float settle = poll.showDelay + poll.showPollsDelay + MathF.Max(praise.delay + praise.duration, doubt.delay + doubt.duration);
        // With the poll's default delays this is 0.5 + 0.5 + max(0.6 + 2.2, 0.8 + 2.2) = 4
        // seconds. Changing the poll's delays after Build does not update it.
        poll.GameObject.AddComponent<SettleSwitch>(s => { s.toggle = share; s.after = settle; });
        // Deactivated last, once everything is attached, so that showing the screen later enables
        // SettleSwitch and starts its countdown.
        screen.GameObject.SetActive(false);
        return poll;
    }

    /// <summary>
    /// Builds one display-only bar with its caption and counter. The bar's final value runs from
    /// atZero to atOne with accuracy, so an atZero above atOne makes it shrink as accuracy rises.
    /// </summary>
    private static SocialPoll.PollData Bar(Transform parent, string name, string captions, float atZero, float atOne, float delay)
    {
        Slider bar = UIFactory.CreateSlider(name, parent, Layout.Bar, 0f, 1f, 0f);
        bar.interactable = false;
        bar.Transform.Find("Handle Slide Area")?.GameObject.SetActive(false);
        Text caption = UIFactory.CreateText("Caption", bar.Transform, new Vector2(Layout.Bar.X, 70f), "", 50f, TextAnchor.MiddleLeft, ScreenKit.Ink);
        // Anchored to the bar's top left with the pivot at the caption's bottom, so it stands
        // mostly above the bar: 70 high and lowered by 10, it reaches 60 up, within the 130
        // spacing between bars.
        caption.RectTransform.AnchorMin = caption.RectTransform.AnchorMax = new Vector2(0f, 1f);
        caption.RectTransform.Pivot = new Vector2(0f, 0f);
        caption.RectTransform.AnchoredPosition = new Vector2(10f, -10f);
        Text counter = UIFactory.CreateText("Responses", bar.Transform, new Vector2(260f, 70f), "", 50f, TextAnchor.MiddleRight, ScreenKit.Plum);
        counter.RectTransform.AnchorMin = counter.RectTransform.AnchorMax = new Vector2(1f, 1f);
        counter.RectTransform.Pivot = new Vector2(1f, 0f);
        counter.RectTransform.AnchoredPosition = new Vector2(-10f, -10f);
        return new SocialPoll.PollData
        {
            pollProgressbar = bar,
            pollText = caption,
            pollResponsesText = counter,
            pollTextData = captions,
            accuracyMin = atZero,
            accuracyMax = atOne,
            delay = delay,
            duration = 2.2f,
        };
    }

    private static string Text(string resource, string fallback)
    {
        string? text = Resources.LoadText(resource);
        // Only a missing resource uses the fallback. An empty one is returned as it is, yields no
        // captions and leaves the caption blank.
        if (text != null) return text;
        Log.Warning($"screens: caption list '{resource}' is missing; a short built-in list is used");
        return fallback;
    }

    /// <summary>Makes a toggle interactable a while after the screen is shown (real time).</summary>
    private sealed class SettleSwitch : Behaviour
    {
        public Toggle? toggle;
        public float after;

        /// <summary>
        /// Runs on every enabling, so a screen shown again locks the toggle and waits anew.
        /// </summary>
        protected override void OnEnable()
        {
            if (toggle == null) return;
            toggle.interactable = false;
            Toggle t = toggle;
            // The toggle may be destroyed during the wait, hence the check before it is touched.
            Tween.DelayedCall(after, () => { if (!t.IsDestroyed) t.interactable = true; }, realTime: true).SetTarget(t);
        }
    }

    /// <summary>
    /// Y values are distances from the card's top to each element's top. They leave no overlap:
    /// bars end at 330 + 520 = 850, share at 940, and continue at 1120 of 1180.
    /// </summary>
    private static class Layout
    {
        public static readonly Vector2 Card = new(940f, 1180f);
        public const float RibbonWidth = 720f;
        public static readonly Vector2 Bar = new(800f, 110f);
        public const float BarsY = 330f;
        public const float BarSpacing = 130f;
        public const float ShareY = 860f;
        public const float ContinueY = 980f;
    }
}
