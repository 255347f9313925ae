using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.Shop;

/// <summary>A picture card: outer card, inner background, picture and label.</summary>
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

    public void ChangeImage(Sprite? picture)
    {
        if (image == null) return;
        image.Enabled = true;
        image.sprite = picture;
    }

    public void ChangeText(string text)
    {
        if (textLabel != null) textLabel.text = text ?? "";
    }
}
