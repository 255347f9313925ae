using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Game.Level;

/// <summary>Shows the outlined icon of the next tool the player will unlock, or hides itself when every tool is unlocked.</summary>
public sealed class NextUnlockableTool : Behaviour
{
    public Image? nextUnlockToolIcon;
    /// <summary>Turns an icon's resource name into a picture.</summary>
    public Func<string?, Sprite?>? resolveSprite;

    protected override void Awake()
    {
        if (nextUnlockToolIcon == null) return;
        LevelsData.ToolDefinition? next = LevelsData.Catalogue.NextUpgradeDefinition();
        if (next == null)
        {
            nextUnlockToolIcon.GameObject.SetActive(false);
            return;
        }
        Sprite? icon = resolveSprite?.Invoke(next.OutlinedIcon);
        if (icon != null) nextUnlockToolIcon.sprite = icon;
        nextUnlockToolIcon.GameObject.SetActive(true);
    }
}
