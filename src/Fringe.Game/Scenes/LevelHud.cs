using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// The level's heads-up display logic: the title and the tool toggles following the current tool
/// (the finish button's showing and wiring are the tool bar's; the result is the level-complete panel's).
/// </summary>
public sealed class LevelHud : Behaviour
{
    public Text? title;
    public Button? finishButton;
    public LevelFlow? flow;
    public Toggle?[] toolToggles = [];

    private bool _done;

    protected override void Start()
    {
        if (title != null) title.text = "Level " + LevelsData.CurrentVisualLevel.ToString(CultureInfo.InvariantCulture);
        if (HairToolManager.Instance is { } tools) tools.OnChangeTool.AddListener(ShowTool);
    }

    /// <summary>The finish button is available now (the autoplayer presses it then).</summary>
    public bool CanFinish => !_done && finishButton != null && finishButton.GameObject.ActiveInHierarchy && finishButton.IsInteractable;

    /// <summary>The level is over: the controls go (the level-complete panel shows the result).</summary>
    public void PutAway()
    {
        _done = true;
        finishButton.TrySetActiveSafe(false);
    }

    private void ShowTool(Tool tool)
    {
        foreach (Toggle? t in toolToggles)
            if (t != null && t.GameObject.Name == tool.ToString()) t.SetIsOnWithoutNotify(true);
    }
}

internal static class HudExtensions
{
    public static void TrySetActiveSafe(this Selectable? s, bool active)
    {
        if (s != null && !s.IsDestroyed && s.GameObject.ActiveSelf != active) s.GameObject.SetActive(active);
    }
}
