using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// The level's heads-up display logic: the title, the tool toggles following the current tool,
/// and the result line at the end (the finish button's showing and wiring are the tool bar's).
/// </summary>
public sealed class LevelHud : Behaviour
{
    public Text? title;
    public Button? finishButton;
    public Text? result;
    public LevelFlow? flow;
    public Toggle?[] toolToggles = [];

    private bool _done;

    protected override void Start()
    {
        if (title != null) title.text = "Level " + LevelsData.CurrentVisualLevel.ToString(CultureInfo.InvariantCulture);
        if (result != null) result.GameObject.SetActive(false);
        if (HairToolManager.Instance is { } tools) tools.OnChangeTool.AddListener(ShowTool);
    }

    /// <summary>The finish button is available now (the autoplayer presses it then).</summary>
    public bool CanFinish => !_done && finishButton != null && finishButton.GameObject.ActiveInHierarchy && finishButton.IsInteractable;

    /// <summary>Shows the level's result in place of the controls.</summary>
    public void ShowResult()
    {
        _done = true;
        finishButton.TrySetActiveSafe(false);
        if (result == null) return;
        result.GameObject.SetActive(true);
        float accuracy = LevelsData.Accuracy;
        int stars = accuracy >= 0.9f ? 3 : accuracy >= 0.6f ? 2 : accuracy > 0f ? 1 : 0;
        result.text = string.Format(CultureInfo.InvariantCulture, "Level complete!\nAccuracy {0:0}%  {1}", accuracy * 100f,
            new string('*', stars) + new string('-', 3 - stars));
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
