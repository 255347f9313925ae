using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// The level's heads-up display logic: the title and the current step's request, the finish
/// button (shown once the step has had "finish-time" seconds of tool work), the tool toggles
/// following the current tool, and the result line at the end.
/// </summary>
public sealed class LevelHud : Behaviour
{
    public Text? title;
    public Text? request;
    public Button? finishButton;
    public Text? result;
    public LevelFlow? flow;
    public Toggle?[] toolToggles = [];

    private float _stepStartInput;
    private int _shownStep = -1;
    private bool _done;

    protected override void Start()
    {
        if (title != null) title.text = "Level " + LevelsData.CurrentVisualLevel.ToString(CultureInfo.InvariantCulture);
        if (result != null) result.GameObject.SetActive(false);
        if (finishButton != null)
        {
            finishButton.onClick.AddListener(() => flow?.Finish());
            finishButton.GameObject.SetActive(false);
        }
        if (flow != null) flow.onStepStarted.AddListener(_ => StepStarted());
        if (HairToolManager.Instance is { } tools) tools.OnChangeTool.AddListener(ShowTool);
    }

    protected override void Update()
    {
        int step = LevelsData.CurrentStep;
        if (step != _shownStep)
        {
            _shownStep = step;
            LevelsData.Step[] steps = LevelsData.CurrentLevelVariant.steps;
            if (request != null) request.text = step >= 0 && step < steps.Length ? steps[step].initialMessageText : "";
        }
        if (finishButton == null || _done) return;
        bool show = (flow == null || !flow.IsFinishing) && HairToolManager.Instance is { EditModeIsActive: true }
                    && LevelsData.InputTime - _stepStartInput >= LevelsData.FinishTime;
        if (finishButton.GameObject.ActiveSelf != show) finishButton.GameObject.SetActive(show);
    }

    /// <summary>The finish button is available now (the autoplayer presses it then).</summary>
    public bool CanFinish => finishButton != null && finishButton.GameObject.ActiveInHierarchy;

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

    private void StepStarted()
    {
        _stepStartInput = LevelsData.InputTime;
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
