using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Pooling;
using Fringe.Framework.Variables;
using Fringe.Game.Core;
using Fringe.Game.Tools;

namespace Fringe.Game.Level;

/// <summary>
/// The step row: one icon per step of the level, lit while its tool is in hand (several steps of
/// one tool light together) and ticked off as its step completes; keeps the request bubble on the
/// current step. Hears tool switches through the typed event "OnToolChanged".
/// </summary>
public sealed class ToolsUI : Behaviour
{
    /// <summary>Template of one step icon (its root carries a <see cref="ToolItemUI"/>).</summary>
    public ObjectTemplate? toolTemplate;
    public BubbleImagePreview? bubbleImagePreview;
    /// <summary>Parent of the icons.</summary>
    public Transform? container;
    public readonly List<ToolItemUI> steps = new();
    public Func<string?, Sprite?>? resolveSprite;
    /// <summary>Picture of a tool whose catalogue icon cannot be found.</summary>
    public Func<Tool, Sprite?>? fallbackIcon;

    private readonly List<Action<int>> _stepListeners = new();
    private LevelsData.Step[] _listened = [];
    private readonly Action<EventManager.BaseEvent> _onToolChanged;
    private readonly Action<string> _onStepChanged;

    public ToolsUI()
    {
        _onToolChanged = e => { if (e is EventManager.IntEvent t) OnChangeTool((Tool)t.argument); };
        _onStepChanged = _ => UpdateBubble();
    }

    protected override void Start()
    {
        LevelsData.LevelDefinition variant = LevelsData.CurrentLevelVariant;
        _listened = variant.steps;
        for (int i = 0; i < _listened.Length; i++)
        {
            LevelsData.Step step = _listened[i];
            ToolItemUI? item = toolTemplate?.Instantiate(container ?? Transform).GetComponent<ToolItemUI>();
            if (item != null)
            {
                item.GameObject.SetActive(true);
                item.Setup(step.tool, resolveSprite?.Invoke(LevelsData.GetToolIcon(step.tool)) ?? fallbackIcon?.Invoke(step.tool));
                steps.Add(item);
            }
            Action<int> listener = OnStepComplete;
            _stepListeners.Add(listener);
            step.onStepComplete.AddListener(listener);
        }
        if (variant.UsePerStepSprites) UpdateBubble();
        EventManager.Instance?.RegisterForEvent(EventManager.Events.OnToolChanged, _onToolChanged);
        // Step mode moves "step" on after the step's completion is announced; following it keeps
        // the bubble on the step being worked instead of the one just finished.
        GlobalVariables.Instance.AddListener("step", _onStepChanged);
    }

    protected override void OnDestroy()
    {
        EventManager.UnRegisterForEvent(EventManager.Events.OnToolChanged, _onToolChanged);
        if (!GlobalVariables.IsShuttingDown) GlobalVariables.Instance.RemoveListener("step", _onStepChanged);
        for (int i = 0; i < _stepListeners.Count && i < _listened.Length; i++) _listened[i].onStepComplete.RemoveListener(_stepListeners[i]);
        _stepListeners.Clear();
    }

    public void OnChangeTool(Tool tool)
    {
        foreach (ToolItemUI item in steps)
        {
            if (item.Tool == tool) item.Select();
            else item.Deselect();
        }
    }

    private void OnStepComplete(int index)
    {
        if (index >= 0 && index < steps.Count) steps[index].MarkAsComplete();
        if (index >= 0 && index < _listened.Length && index < _stepListeners.Count)
            _listened[index].onStepComplete.RemoveListener(_stepListeners[index]);
        UpdateBubble();
    }

    private void UpdateBubble()
    {
        if (bubbleImagePreview == null) return;
        LevelsData.LevelDefinition variant = LevelsData.CurrentLevelVariant;
        int step = LevelsData.CurrentStep;
        if (step >= variant.steps.Length)
        {
            bubbleImagePreview.GameObject.SetActive(false);
            return;
        }
        if (variant.UsePerStepSprites && step >= 0)
            bubbleImagePreview.ChangeImage(resolveSprite?.Invoke(variant.steps[step].spriteImage));
    }
}
