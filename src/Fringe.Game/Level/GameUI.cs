using System.Collections;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Events;
using Fringe.Framework.Variables;
using Fringe.Game.Tools;

namespace Fringe.Game.Level;

/// <summary>
/// The level's two modes of play around the tool bar. Auto-complete mode: the tool panel is
/// shown, the player picks tools, steps complete by time and the finish button ends the level.
/// Step mode: the panel is hidden, the game picks each step's tool and the finish button
/// completes the step and moves on, ending the level after the last. The finish button shows
/// once "input-time" reaches "finish-time" and the step's look match says the job is mostly done.
/// </summary>
public sealed class GameUI : Behaviour
{
    public Button? finishButton;
    public GameObject? toolSelectionPanel;
    /// <summary>Shown only in auto-complete mode.</summary>
    public GameObject? colorSelectionBackButton;
    /// <summary>Seconds (real time) between "ready-to-cut" and selecting the step's toggle.</summary>
    public float toggleDelay = 1f;
    /// <summary>One per catalogue tool definition, in the catalogue's order.</summary>
    public Toggle[] toggles = [];
    public ActionList? autoStepCompleteFinishButtonActions;
    public ActionList? noAutoStepCompleteFinishButtonActions;

    private readonly Action<string> _onInputTime;
    private readonly Action<GameObject?> _onReadyToCut;
    private bool _warnedToggles;

    public GameUI()
    {
        _onInputTime = _ => OnInputTime();
        _onReadyToCut = _ => StartCoroutine(ToggleAfterDelay());
    }

    protected override void Awake()
    {
        GameObject.World.TargetFrameRate = 1000;
        finishButton?.GameObject.SetActive(false);
        GlobalVariables.Instance.AddListener("input-time", _onInputTime);
        EventDispatcher.Instance.Subscribe("ready-to-cut", _onReadyToCut);
        colorSelectionBackButton?.SetActive(LevelsData.AutoCompleteSteps);
    }

    // Wired at start, after the listeners the scene bound to the button.
    protected override void Start()
    {
        if (finishButton == null) return;
        if (LevelsData.AutoCompleteSteps)
        {
            finishButton.onClick.AddListener(RunFinishingActions);
            return;
        }
        finishButton.onClick.AddListener(() => HairToolManager.Instance?.CompleteCurrentToolStep());
        finishButton.onClick.AddListener(ToggleNextTool);
        finishButton.onClick.AddListener(() => noAutoStepCompleteFinishButtonActions?.Execute());
    }

    protected override void OnDestroy()
    {
        if (GlobalVariables.IsShuttingDown) return;
        GlobalVariables.Instance.RemoveListener("input-time", _onInputTime);
        EventDispatcher.Instance.Unsubscribe("ready-to-cut", _onReadyToCut);
    }

    /// <summary>Turns on exactly the toggle of the current step's tool, and shows the panel in auto-complete mode only.</summary>
    public void ToggleTool()
    {
        LevelsData.Step? step = CurrentStep();
        IReadOnlyList<LevelsData.ToolDefinition> defs = LevelsData.Tools;
        for (int i = 0; i < defs.Count; i++)
        {
            Toggle? t = ToggleOf(i);
            if (t == null) continue;
            bool on = step != null && defs[i].tool == step.tool;
            // Off first, so a group never holds two on.
            if (!on) t.IsOn = false;
        }
        for (int i = 0; i < defs.Count; i++)
            if (step != null && defs[i].tool == step.tool && ToggleOf(i) is { } t) t.IsOn = true;
        toolSelectionPanel?.SetActive(LevelsData.AutoCompleteSteps);
    }

    /// <summary>Moves on to the next step and switches to its tool, or runs the finishing actions after the last.</summary>
    public void ToggleNextTool()
    {
        LevelsData.CurrentStep = LevelsData.CurrentStep + 1;
        if (LevelsData.CurrentStep >= LevelsData.CurrentLevelVariant.steps.Length)
        {
            RunFinishingActions();
            return;
        }
        Tool tool = LevelsData.CurrentLevelVariant.steps[LevelsData.CurrentStep].tool;
        IReadOnlyList<LevelsData.ToolDefinition> defs = LevelsData.Tools;
        for (int i = 0; i < defs.Count; i++)
        {
            if (defs[i].tool != tool || ToggleOf(i) is not { } t) continue;
            t.IsOn = true;
            // Raised again so the tool switches even when its toggle was already on.
            t.onValueChanged.Invoke(true);
        }
        toolSelectionPanel?.SetActive(false);
    }

    private void RunFinishingActions() => autoStepCompleteFinishButtonActions?.Execute();

    // The button also waits for the look: a step is finished when the hair mostly looks as asked.
    protected override void Update() => OnInputTime();

    private void OnInputTime()
    {
        if (finishButton == null || finishButton.GameObject.ActiveSelf) return;
        if (LevelsData.InputTime >= LevelsData.FinishTime && StepMostlyDone()) finishButton.GameObject.SetActive(true);
    }

    private static bool StepMostlyDone() => LookMatch.Current is not { } look || look.StepMatch >= look.mostlyDone;

    private IEnumerator ToggleAfterDelay()
    {
        yield return new WaitForSecondsRealtime(toggleDelay);
        ToggleTool();
    }

    private static LevelsData.Step? CurrentStep()
    {
        LevelsData.Step[] steps = LevelsData.CurrentLevelVariant.steps;
        int s = LevelsData.CurrentStep;
        return s >= 0 && s < steps.Length ? steps[s] : null;
    }

    private Toggle? ToggleOf(int i)
    {
        if (i < toggles.Length) return toggles[i];
        if (!_warnedToggles)
        {
            _warnedToggles = true;
            Log.Error($"HUD: {LevelsData.Tools.Count} tools in the catalogue but {toggles.Length} tool toggles; the rest cannot be chosen");
        }
        return null;
    }
}
