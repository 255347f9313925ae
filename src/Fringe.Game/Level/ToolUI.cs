using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Game.Level;

/// <summary>One tool of the next level's preview, with a badge when the tool is newly unlocked there.</summary>
public sealed class ToolUI : Behaviour
{
    public Image? iconImage;
    /// <summary>The "new" badge.</summary>
    public GameObject? newIcon;

    public void SetData(Sprite? image, bool isNew)
    {
        if (iconImage != null && image != null) iconImage.sprite = image;
        newIcon?.SetActive(isNew);
    }
}
