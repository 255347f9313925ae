/*
 * Builds the poll's object tree once and leaves it hidden, with its controls locked. The opener
 * shows the screen and calls SetupPolls on the returned SocialPoll, which reveals the question and
 * runs the bars; showing the screen alone does not start them. Separately, a SettleSwitch on the
 * screen for each of the two controls counts from the moment it is enabled and then unlocks its
 * control. The two timings are linked only by the wait computed in Build, so show the screen and
 * start the poll together.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Events;

namespace Fringe.Game.Screens;

/// <summary>
/// Builds the social poll: a card with the new look's picture, two bars (praise and doubt, captions
/// from the content's lists) that fill by the level's accuracy, a share switch and a continue
/// button that answer only once the votes are in. The screen object is made inactive.
/// </summary>
public static class SocialPollScreen
{
    public const string Name = "Social Poll";
    public const string PraiseCaptions = "Screens/poll-praise.txt";
    public const string DoubtCaptions = "Screens/poll-doubt.txt";
    /// <summary>
    /// These paths start at the screen object and must match the names given in Build and Look;
    /// "Face" comes from ScreenKit.CardPanel.
    /// </summary>
    public const string ContinuePath = "Card/Face/Continue";
    public const string SharePath = "Card/Face/Share";
    /// <summary>The new look's picture: the level's after-snapshot goes here when the poll opens.</summary>
    public const string LookPath = "Card/Face/Look/Picture/Image";

    /// <summary>The poll, and <paramref name="onContinue"/> raised by its continue button.</summary>
    public static SocialPoll Build(Transform parent, out CallbackList onContinue)
    {
        RectTransform screen = ScreenKit.Screen(Name, parent);
        Image card = ScreenKit.CardPanel("Card", screen.Transform, Layout.Card);
        // CardPanel returns the inner face, but the outer edge panel, its parent, is what has to
        // be centred; the face moves with it.
        ScreenKit.At(card.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, 0f, 0f);
        ScreenKit.Ribbon(card.Transform, "Salon Poll", Layout.RibbonWidth);
        Look(card.Transform);
        Text title = UIFactory.CreateText("Question", card.Transform, new Vector2(Layout.Card.X - 120f, 160f),
            "What do your followers think of the new look?", 56f, TextAnchor.MiddleCenter, ScreenKit.Ink);
        ScreenKit.Top(title, Layout.QuestionY);
        // Stays hidden until SocialPoll shows it after showDelay.
        title.GameObject.SetActive(false);

        RectTransform bars = UIFactory.CreateRect("Bars", card.Transform, new Vector2(Layout.Bar.X, 520f));
        ScreenKit.Top(bars, Layout.BarsY);
        // PollData.Setup gives its bar a random place among its siblings, and this group turns
        // that order into positions, so praise is not always on top.
        bars.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            // Captions and counters stand above their bars, outside the bars' own height, so the
            // gap must hold a label 70 high.
            g.spacing = Layout.BarSpacing;
            g.controlChildWidth = false;
            g.childAlignment = TextAnchor.UpperCenter;
            g.padding = new UIPadding(0f, 0f, 80f, 0f);
        });
        // The two ranges mirror each other, so the values add up to 1: accuracy 0.5 gives 0.53
        // praise and 0.47 doubt. Praise takes the lead above an accuracy of about 0.46. Doubt
        // starts filling 0.2 seconds later.
        SocialPoll.PollData praise = Bar(bars.Transform, "Praise", Text(PraiseCaptions, "Love it!, So fresh!"), 0.12f, 0.94f, 0.6f);
        SocialPoll.PollData doubt = Bar(bars.Transform, "Doubt", Text(DoubtCaptions, "Not my style, Needs more work"), 0.88f, 0.06f, 0.8f);

        Toggle share = UIFactory.CreateToggle("Share", card.Transform, new Vector2(520f, 80f), "Share to my feed", null, isOn: false);
        ScreenKit.Top(share, Layout.ShareY);
        // A box that shows on the cream card, with a rim.
        if (share.targetGraphic is Image box)
        {
            box.color = Color.FromHex("#E9DACB");
            // The rim is 8 larger than the box and shifted 4 to the left, so it shows 4 on each
            // side of a box that starts at the left edge.
            Image rim = UIFactory.CreatePanel("Rim", share.Transform, box.RectTransform.SizeDelta + new Vector2(8f), Color.FromHex("#BFA996"), 24);
            rim.raycastTarget = false;
            rim.RectTransform.AnchorMin = rim.RectTransform.AnchorMax = rim.RectTransform.Pivot = new Vector2(0f, 0.5f);
            rim.RectTransform.AnchoredPosition = new Vector2(-4f, 0f);
            // Made the first child so that the box and label come after it and are not covered.
            rim.Transform.SetSiblingIndex(0);
        }
        share.interactable = false;
        TogglePropertyEventDispatchControl dispatch = share.GameObject.AddComponent<TogglePropertyEventDispatchControl>(d => d.toggle = share);
        // The new value is ignored here; the dispatcher works from the toggle it was given, and
        // its success event makes the switch bounce.
        share.onValueChanged.AddPersistentListener(_ => dispatch.DispatchEvent());
        dispatch.onSuccessEvent.AddListener(() => share.Transform.PunchScale(new Vector3(0.12f), 0.3f, 1, 0f));

        Button next = ScreenKit.Button("Continue", card.Transform, new Vector2(560f, 140f), "Continue", ScreenKit.Mint);
        ScreenKit.Top(next, Layout.ContinueY);
        next.interactable = false;
        // The button is heard through this list, which has the type ScreenStepAction expects for
        // its done callbacks.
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
        // The wait is 0.5 + 0.5 + the longer of 0.6 + 2.2 and 0.8 + 2.2, so 4 seconds. It is
        // worked out once, here; changing a delay on the poll or a bar afterwards does not move
        // it.
        poll.GameObject.AddComponent<SettleSwitch>(s => { s.toggle = share; s.after = settle; });
        poll.GameObject.AddComponent<SettleSwitch>(s => { s.toggle = next; s.after = settle; });
        // Activating the screen later runs OnEnable in both switches, which starts the wait.
        screen.GameObject.SetActive(false);
        return poll;
    }

    /// <summary>
    /// Makes a slider that serves only as a display: it takes no input and its handle is hidden.
    /// The slider's fill must be found at PollData.FillPath for the winner's colour to be applied.
    /// With a total of 250 and a value of 0.53 the counter ends at 132K.
    /// </summary>
    private static SocialPoll.PollData Bar(Transform parent, string name, string captions, float atZero, float atOne, float delay)
    {
        Slider bar = UIFactory.CreateSlider(name, parent, Layout.Bar, 0f, 1f, 0f);
        bar.interactable = false;
        bar.Transform.Find("Handle Slide Area")?.GameObject.SetActive(false);
        Text caption = UIFactory.CreateText("Caption", bar.Transform, new Vector2(Layout.Bar.X, 70f), "", 50f, TextAnchor.MiddleLeft, ScreenKit.Ink);
        caption.RectTransform.AnchorMin = caption.RectTransform.AnchorMax = new Vector2(0f, 1f);
        // The label's bottom left corner hangs on the bar's top left corner, so it rises above the
        // bar and overlaps it by 10; the counter mirrors this on the right.
        caption.RectTransform.Pivot = new Vector2(0f, 0f);
        caption.RectTransform.AnchoredPosition = new Vector2(10f, -10f);
        Text counter = UIFactory.CreateText("Responses", bar.Transform, new Vector2(260f, 70f), "0K", 50f, TextAnchor.MiddleRight, ScreenKit.Plum);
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
        // Only a missing resource brings in the fallback. An empty one is returned as it is,
        // yields no captions, and leaves the label blank.
        if (text != null) return text;
        Log.Warning($"screens: caption list '{resource}' is missing; a short built-in list is used");
        return fallback;
    }

    /// <summary>The new look, as a photo pinned at the top of the card.</summary>
    private static void Look(Transform card)
    {
        RectTransform look = UIFactory.CreateRect("Look", card, Layout.Photo);
        ScreenKit.Top(look, Layout.PhotoY);
        Image frame = UIFactory.CreatePanel("Picture", look.Transform, Layout.Photo, Color.White, 28);
        frame.raycastTarget = false;
        // A tilt of about 2.3 degrees. Background and image are children of the frame, so they
        // turn with it.
        frame.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.04f);
        Image back = UIFactory.CreatePanel("Background", frame.Transform, Layout.Photo - new Vector2(28f), ScreenKit.Soft, 20);
        back.raycastTarget = false;
        // The silhouette is a placeholder until the snapshot is set at LookPath. It comes from the
        // current world's ScreenArt, so a world must exist before Build is called.
        Image picture = UIFactory.CreateImage("Image", frame.Transform, Layout.Photo - new Vector2(36f), Color.White, ScreenArt.Of(World.Require()).Silhouette);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
    }

    /// <summary>Makes a control interactable a while after the screen is shown (real time).</summary>
    private sealed class SettleSwitch : Behaviour
    {
        public Selectable? toggle;
        public float after;

        protected override void OnEnable()
        {
            if (toggle == null) return;
            toggle.interactable = false;
            // The local copy ties the delayed call to this control even if the field changes; the
            // control may be gone by then, hence the check before unlocking it.
            Selectable t = toggle;
            Tween.DelayedCall(after, () => { if (!t.IsDestroyed) t.interactable = true; }, realTime: true).SetTarget(t);
        }
    }

    /// <summary>
    /// Vertical positions count down from the top of the card's face. The ribbon ends at 100, the
    /// photo spans 120 to 440, the question 450 to 610, the share switch 1110 to 1190 and the
    /// button 1230 to 1370 of 1440; changing one height means moving those below it.
    /// </summary>
    private static class Layout
    {
        public static readonly Vector2 Card = new(940f, 1440f);
        public const float RibbonWidth = 720f;
        public static readonly Vector2 Photo = new(320f, 320f);
        public const float PhotoY = 120f;
        public const float QuestionY = 450f;
        public static readonly Vector2 Bar = new(800f, 90f);
        public const float BarsY = 610f;
        public const float BarSpacing = 130f;
        public const float ShareY = 1110f;
        public const float ContinueY = 1230f;
    }
}
