using System.Collections;
using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Events;

namespace Fringe.Game.Screens;

/// <summary>
/// One reel of the reward roulette: a vertical scroll view whose content holds the pictures of a
/// draw, the first being the item that will be granted. Before a spin the content is made to wrap
/// and shifted by whole pictures; the spin scrolls back to <see cref="finalNormalizedValue"/>,
/// where the first picture fills the window, then the take button is enabled.
/// </summary>
public sealed class ImageScrollerElement : Behaviour
{
    /// <summary>Height of one picture in layout units, which the pre-spin shift assumes.</summary>
    public const float PictureHeight = 330f;
    public const string CopyNameFormat = "Item img({0})";

    /// <summary>Name of the item the reel stops on; hidden while spinning.</summary>
    public Text? titleText;
    /// <summary>The first picture (the granted item); the other pictures are copies of it.</summary>
    public Image? image;
    /// <summary>Rarity badge, hidden while spinning.</summary>
    public Image? rarityImage;
    public Text? rarityText;
    public ScrollRect? scroller;
    /// <summary>Seconds of the spin, or its speed in scroll positions per second when <see cref="isSpeedBased"/>.</summary>
    public float scrollDuration = 1f;
    public bool isSpeedBased;
    /// <summary>The scrolled content; carries a vertical layout group and a size fitter.</summary>
    public RectTransform? scrollableRect;
    public Ease easeType = Ease.OutCubic;
    /// <summary>Extra pictures by which the content is shifted before a spin.</summary>
    public int loopedCount;
    /// <summary>The control that takes this reel's item.</summary>
    public Button? button;
    public readonly CallbackList onScrollComplete = new();
    /// <summary>Scroll position (1 top, 0 bottom) at which the spin stops.</summary>
    public float finalNormalizedValue = 1f;

    private readonly List<Image> _otherImages = new();
    private LoopingList? _infiniteScroll;
    private ContentSizeFitter? _contentSizeFitter;
    private VerticalLayoutGroup? _verticalLayoutGroup;
    private bool _ready;
    private bool _hasInfiniteScroll;
    private Coroutine? _prepare;

    public Button? Button => button;

    /// <summary>True once the reel is laid out for a spin.</summary>
    public bool IsReady => _ready;

    public bool IsSpinning { get; private set; }

    public IReadOnlyList<Image> OtherImages => _otherImages;

    protected override void Awake()
    {
        _contentSizeFitter = scrollableRect?.GameObject.GetComponent<ContentSizeFitter>();
        _verticalLayoutGroup = scrollableRect?.GameObject.GetComponent<VerticalLayoutGroup>();
    }

    /// <summary>Lays the reel out with <paramref name="sprites"/> (the first is the granted item); <paramref name="onComplete"/> runs when it is ready to spin.</summary>
    public void ConfigureShuffler(IReadOnlyList<Sprite> sprites, Action? onComplete = null)
    {
        if (sprites == null || sprites.Count == 0) return;
        rarityImage?.GameObject.SetActive(false);
        if (button != null) button.interactable = false;
        RemoveInfiniteScroll();
        foreach (Image copy in _otherImages)
            if (!copy.IsDestroyed) GameObject.DestroyImmediate(copy.GameObject);
        _otherImages.Clear();
        _ready = false;
        IsSpinning = false;
        if (image == null) return;

        image.sprite = sprites[0];
        // A single picture is shown twice, so that the reel still has something to wrap.
        int first = sprites.Count == 1 ? 0 : 1;
        for (int k = first; k < Math.Max(sprites.Count, 1 + first); k++)
        {
            Image copy = UIFactory.Duplicate(image, string.Format(CultureInfo.InvariantCulture, CopyNameFormat, k));
            copy.sprite = sprites[k];
            _otherImages.Add(copy);
        }
        if (_prepare != null) StopCoroutine(_prepare);
        _prepare = StartCoroutine(Prepare(onComplete));
    }

    public void SetPowerUpName(string name)
    {
        if (titleText != null) titleText.text = name ?? "";
    }

    public void SetRarity(string text, Sprite? sprite)
    {
        if (rarityText != null) rarityText.text = text ?? "";
        if (rarityImage != null && sprite != null) rarityImage.sprite = sprite;
    }

    /// <summary>Spins the reel to <see cref="finalNormalizedValue"/>; a reel that is not laid out yet, or has no pictures, does not move.</summary>
    public void ScrollTargetNormalizedPosition()
    {
        if (scroller == null || scrollableRect == null || scrollableRect.Transform.Children.Count == 0 || !_ready) return;
        ScrollRect view = scroller;
        view.StopMovement();
        IsSpinning = true;
        Tween.Scroll(view, () => view.VerticalNormalizedPosition, v => view.VerticalNormalizedPosition = v, finalNormalizedValue, scrollDuration)
            .SetSpeedBased(isSpeedBased)
            .SetEase(easeType)
            .OnComplete(OnSpun);
    }

    private void OnSpun()
    {
        IsSpinning = false;
        onScrollComplete.Invoke();
        titleText?.GameObject.SetActive(true);
        if (button != null) button.interactable = true;
        RemoveInfiniteScroll();
        rarityImage?.GameObject.SetActive(true);
    }

    private IEnumerator Prepare(Action? onComplete)
    {
        if (_verticalLayoutGroup != null) _verticalLayoutGroup.Enabled = true;
        if (_contentSizeFitter != null) _contentSizeFitter.Enabled = true;
        if (scrollableRect != null) scrollableRect.AnchoredPosition = new Vector2(scrollableRect.AnchoredPosition.X, 0f);
        yield return WaitForEndOfFrame.Instance;
        if (scroller != null && !_hasInfiniteScroll)
        {
            _infiniteScroll = scroller.GameObject.AddComponent<LoopingList>();
            _hasInfiniteScroll = true;
        }
        yield return WaitForEndOfFrame.Instance;
        onComplete?.Invoke();
        if (scrollableRect != null) scrollableRect.AnchoredPosition += new Vector2(0f, (loopedCount + 1) * PictureHeight);
        titleText?.GameObject.SetActive(false);
        _ready = true;
        _prepare = null;
    }

    private void RemoveInfiniteScroll()
    {
        if (_infiniteScroll != null && !_infiniteScroll.IsDestroyed) GameObject.Destroy(_infiniteScroll);
        _infiniteScroll = null;
        _hasInfiniteScroll = false;
    }
}
