using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.Tools;

/// <summary>One tool toggle of the tool bar, as the tool manager locks and unlocks it.</summary>
public sealed class ToggleToolRef
{
    public Tool ToolType;
    /// <summary>Shown while the tool is locked.</summary>
    public GameObject? LockImage;
    /// <summary>Tinted while the tool is locked.</summary>
    public Image? BgImage;
    public Text? LockLabel;
    public Toggle? TargetToggle;
    /// <summary>The background's own tint, put back when the tool is unlocked.</summary>
    public Color UnlockedColor = Color.White;
}
