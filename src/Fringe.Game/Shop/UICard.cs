using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.Shop;

/// <summary>A picture card: an outer frame, an inner background, the picture and a caption.</summary>
public sealed class UICard : Behaviour
{
    public Image? outerCard;
    public Image? innerBackground;
    public Image? image;
    public Text? textLabel;

    public void ChangeOuterCardColor(Color color)
    {
        if (outerCard != null) outerCard.color = color;
    }

    public void ChangeInnerBackgroundColor(Color color)
    {
        if (innerBackground != null) innerBackground.color = color;
    }

    /// <summary>Shows <paramref name="sprite"/> on the card's picture (and makes the picture visible).</summary>
    public void ChangeImage(Sprite? sprite)
    {
        if (image == null) return;
        image.Enabled = true;
        image.GameObject.SetActive(true);
        image.sprite = sprite;
    }

    public void ChangeText(string text)
    {
        if (textLabel != null) textLabel.text = text ?? "";
    }
}
