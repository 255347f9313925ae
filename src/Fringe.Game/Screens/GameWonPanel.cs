using System.Collections;
using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Framework.Items;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Shop;

namespace Fringe.Game.Screens;

/// <summary>
/// The screen after a finished haircut level: rates the accuracy with stars, shows the client's
/// before- and after-pictures on cards, the look match and the progress towards the next tool unlock, and pays the reward
/// (accuracy × the variant's reward, rounded up) unchanged or doubled when the scene's buttons
/// call <see cref="RewardMoneyNoThanks"/> or <see cref="MultiplyAndDispatchCurrentReward"/>.
/// Set-up runs once, when the panel first becomes active.
/// </summary>
public sealed class GameWonPanel : Behaviour
{
    /// <summary>Unlock progress is shown only while the level number is at most this.</summary>
    public int showNewUnlockUntilLevel = 1;
    /// <summary>Reward label of the unlock layout; its parent is the money block shown once the bar has filled.</summary>
    public Text? rewardMoney;
    public UICard? beforeCard;
    /// <summary>The card for the second snapshot: the haircut as it was finished.</summary>
    public UICard? afterCard;
    /// <summary>Line showing the level's look match ("look-match", 0 to 1), written by <see cref="lookMatchFormat"/>.</summary>
    public Text? lookMatchText;
    public string lookMatchFormat = "{0:0%}";
    /// <summary>Progress towards the next tool; its parent is the unlock window.</summary>
    public ImageUnlockDisplay? unlockDisplay;
    /// <summary>Caption naming the next tool, when the scene has one, written by <see cref="nextToolFormat"/>.</summary>
    public Text? nextToolText;
    public string nextToolFormat = "{0}";
    public Text? levelCompleteText;
    public string levelCompleteString = "Level Complete";
    /// <summary>The rating stars, left to right.</summary>
    public Image[] stars = Array.Empty<Image>();
    public Sprite? incorrectStarSprite;
    public Sprite? correctStarSprite;
    /// <summary>Seconds before the first star when at least one is earned.</summary>
    public float initialStarsDelay = 1.5f;
    /// <summary>Seconds waited instead when no star is earned.</summary>
    public float noStarsDelay = 1.5f;
    /// <summary>Seconds between the last star and the unlock and money sequence.</summary>
    public float timeUntilMoneyIsShown = 0.5f;
    /// <summary>The wait between stars is this times 0.333 seconds.</summary>
    public float starDelayScalar = 2f;
    /// <summary>Seconds of the before-card's scale-in.</summary>
    public float cardAppearDuration = 0.35f;
    /// <summary>Holds the face snapshots taken during the level; the panel shows the oldest on the
    /// before-card and the next on the after-card.</summary>
    public FaceScreenshotTaker? screenshotTaker;
    public Ease cardAppearEaseType = Ease.OutCubic;
    /// <summary>Money picture of the layout without unlock progress.</summary>
    public GameObject? moneyImage;
    /// <summary>Reward label of the layout without unlock progress.</summary>
    public Text? noUnlockMoneyText;
    /// <summary>Seconds of the count-up when the reward is doubled.</summary>
    public float incrementTimeDuration = 1.2f;
    public Ease easeType = Ease.OutSine;
    /// <summary>Invoked after the reward has been paid.</summary>
    public readonly CallbackList onMoneyAdded = new();
    /// <summary>Invoked at set-up with the level's accuracy (0 to 1).</summary>
    public readonly CallbackList<float> onAccuracySetup = new();
    /// <summary>Invoked as each star lights up, with its index.</summary>
    public readonly CallbackList<int> onStarShown = new();
    /// <summary>Invoked when the stars, the unlock bar and the money are all shown.</summary>
    public readonly CallbackList onSequenceComplete = new();

    private int _currentReward;
    private LevelsData.ToolDefinition? _nextUpgrade, _previousUpgrade;
    private GameObject? _unlockDisplayWindow;
    private bool _noUnlocksLeft;
    private float _nextRatioFromPreviousUnitInterval;
    private float _accuracy;
    private float _lookMatch;
    private int _stars;
    private bool _setUp;

    /// <summary>The reward before any doubling.</summary>
    public int CurrentReward => _currentReward;
    /// <summary>Stars earned (0 to 3).</summary>
    public int StarCount => _stars;
    public float Accuracy => _accuracy;
    /// <summary>The look match shown (0 to 1).</summary>
    public float LookMatch => _lookMatch;
    public bool NoUnlocksLeft => _noUnlocksLeft;
    public float UnlockRatio => _nextRatioFromPreviousUnitInterval;
    public LevelsData.ToolDefinition? NextUpgrade => _nextUpgrade;
    /// <summary>What was paid, once a reward choice has been taken; 0 before.</summary>
    public int PaidReward { get; private set; }

    protected override void Start() => Setup();

    /// <summary>The set-up sequence; runs once (the first activation calls it).</summary>
    public void Setup()
    {
        if (_setUp) return;
        _setUp = true;
        _unlockDisplayWindow = unlockDisplay?.Transform.Parent?.GameObject;
        _unlockDisplayWindow.TrySetActive(false);

        _accuracy = SafeAccuracy(LevelsData.Accuracy);
        _lookMatch = SafeAccuracy(LevelsData.LookMatch);
        if (lookMatchText != null) lookMatchText.text = string.Format(CultureInfo.InvariantCulture, lookMatchFormat, _lookMatch);
        int reward = LevelsData.CurrentLevelVariant.Reward;
        EventTracker.PostScore();

        ConfigureNextUnlock();
        _currentReward = RewardFor(_accuracy, reward);
        foreach (Image star in stars)
            if (star != null) star.sprite = incorrectStarSprite;
        Text? label = _noUnlocksLeft ? noUnlockMoneyText : rewardMoney;
        if (label != null) label.text = _currentReward.ToString(CultureInfo.InvariantCulture);

        if (screenshotTaker?.ShotsQueue is { } shots)
        {
            if (beforeCard != null && shots.TryDequeue(out Texture2D? before)) beforeCard.ChangeImage(DeviceTexture.SpriteOf(before, "before"));
            if (afterCard != null && shots.TryDequeue(out Texture2D? after)) afterCard.ChangeImage(DeviceTexture.SpriteOf(after, "after"));
        }

        _stars = StarsFor(_accuracy);
        afterCard?.Transform.TweenScale(1f, cardAppearDuration).SetEase(cardAppearEaseType).SetDelay(cardAppearDuration * 0.5f);
        if (beforeCard != null)
            beforeCard.Transform.TweenScale(1f, cardAppearDuration).SetEase(cardAppearEaseType).OnComplete(() => StartCoroutine(StarRoutine()));
        else
            StartCoroutine(StarRoutine());
        onAccuracySetup.Invoke(_accuracy);
    }

    /// <summary>Pays the reward unchanged.</summary>
    public void RewardMoneyNoThanks()
    {
        Pay(_currentReward);
        onMoneyAdded.Invoke();
    }

    /// <summary>Counts the label up to twice the reward, pays that, punches the label, then reports the payment.</summary>
    public void MultiplyAndDispatchCurrentReward()
    {
        int doubled = (int)Math.Min((long)_currentReward * 2, int.MaxValue);
        Text? label = _noUnlocksLeft ? noUnlockMoneyText : rewardMoney;
        Tween.Value(_currentReward, doubled, incrementTimeDuration, v =>
            {
                if (label != null) label.text = v.ToString(CultureInfo.InvariantCulture);
            })
            .SetEase(easeType)
            .SetTarget(this)
            .OnComplete(() =>
            {
                Pay(doubled);
                if (label == null)
                {
                    onMoneyAdded.Invoke();
                    return;
                }
                label.Transform.PunchScale(new Vector3(0.35f), 0.5f, 1, 1f).SetEase(Ease.OutCubic).OnComplete(onMoneyAdded.Invoke);
            });
    }

    // ------------------------------------------------------------------ rules

    /// <summary>The accuracy the panel works with: NaN or a value outside 0..1 counts as 0 (nothing to pay, no star).</summary>
    public static float SafeAccuracy(float accuracy)
    {
        if (float.IsNaN(accuracy) || accuracy < 0f || accuracy > 1f + 1e-4f) return 0f;
        return MathX.Clamp01(accuracy);
    }

    /// <summary>Accuracy × reward rounded up; never negative. The float goes through its shortest decimal form, so 0.3 × 100 is 30, not 31.</summary>
    public static int RewardFor(float accuracy, int reward)
    {
        float a = SafeAccuracy(accuracy);
        if (reward <= 0 || a <= 0f) return 0;
        decimal exact = (decimal)a * reward;
        return (int)Math.Min(Math.Ceiling(exact), int.MaxValue);
    }

    /// <summary>floor(clamp(accuracy) ÷ 0.33) in single precision: 1 star from 0.33, 2 from 0.66, 3 from 0.99.</summary>
    public static int StarsFor(float accuracy)
    {
        float a = SafeAccuracy(accuracy);
        return Math.Clamp((int)MathF.Floor(a / 0.33f), 0, 3);
    }

    /// <summary>|level + 1 − previous| ÷ |next − previous| with integer absolute values; 0 when next and previous coincide.</summary>
    public static float UnlockRatioFor(int level, int previousUnlockLevel, int nextUnlockLevel)
    {
        long span = Math.Abs((long)nextUnlockLevel - previousUnlockLevel);
        if (span == 0) return 1f;
        long done = Math.Abs((long)level + 1 - previousUnlockLevel);
        return (float)done / span;
    }

    // ------------------------------------------------------------------ sequence

    private void ConfigureNextUnlock()
    {
        LevelsData catalogue = LevelsData.Catalogue;
        int level = LevelsData.CurrentLevel;
        _nextUpgrade = catalogue.NextUpgradeDefinition();
        if (_nextUpgrade == null || level > showNewUnlockUntilLevel)
        {
            _noUnlocksLeft = true;
            return;
        }
        _previousUpgrade = catalogue.PreviousUpgradeDefinition();
        unlockDisplay?.Init(ToolPictures.For(_nextUpgrade));
        if (nextToolText != null) nextToolText.text = string.Format(CultureInfo.InvariantCulture, nextToolFormat, ToolPictures.Name(_nextUpgrade.tool));
        unlockDisplay?.SetValue(0f);
        // A tool unlocked by default has no unlock level of its own: count from level 1.
        int previous = _previousUpgrade == null || _previousUpgrade.UnlockLevel == int.MaxValue ? 1 : _previousUpgrade.UnlockLevel;
        _nextRatioFromPreviousUnitInterval = UnlockRatioFor(level, previous, _nextUpgrade.UnlockLevel);
    }

    private IEnumerator StarRoutine()
    {
        if (_stars > 0)
        {
            yield return new WaitForSeconds(initialStarsDelay);
            for (int i = 0; i < _stars && i < stars.Length; i++)
            {
                Image star = stars[i];
                if (star != null)
                {
                    star.sprite = correctStarSprite;
                    star.Transform.PunchScale(new Vector3(0.2f), 0.35f, 1, 1f);
                }
                onStarShown.Invoke(i);
                yield return new WaitForSeconds(starDelayScalar * 0.333f);
            }
            yield return new WaitForSeconds(timeUntilMoneyIsShown);
        }
        else
        {
            yield return new WaitForSeconds(noStarsDelay);
            yield return new WaitForSeconds(timeUntilMoneyIsShown);
        }
        ShowUnlockAndMoney();
    }

    private void ShowUnlockAndMoney()
    {
        _unlockDisplayWindow.TrySetActive(true);
        if (_noUnlocksLeft || unlockDisplay == null)
        {
            moneyImage.TrySetActive(true);
            if (levelCompleteText != null) levelCompleteText.text = levelCompleteString;
            unlockDisplay?.GameObject.SetActive(false);
            onSequenceComplete.Invoke();
            return;
        }
        unlockDisplay.TweenToValue(_nextRatioFromPreviousUnitInterval, () =>
        {
            rewardMoney?.Transform.Parent?.GameObject.SetActive(true);
            onSequenceComplete.Invoke();
        });
    }

    private void Pay(int amount)
    {
        PaidReward = amount;
        Inventory inventory = Inventory.Instance;
        inventory.AddCurrency(amount);
        var paid = new GameSession.RewardPaid(amount, inventory.Currency);
        Log.Info(paid.ToString());
        GameObject.World.GetService<GameSession>().ReportReward(paid.Paid, paid.Cash);
    }
}
