using Fringe.Engine.Core;
using Fringe.Game.Core;
using Fringe.Game.Tools;

namespace Fringe.Game.Level;

/// <summary>
/// Shows a tool's hint the first time that tool is chosen in the level, or the default hint once
/// for tools without one of their own. Hints hide themselves; nothing is stored between levels.
/// It hears the tool switches through the typed event "OnToolChanged", raised by every switch.
/// </summary>
public sealed class TutorialController : Behaviour
{
    public GameObject? defaultTutorial;
    public TutorialData[] tutorialData = [];

    private bool _defaultTutorialShown;
    private readonly HashSet<Tool> _tutorialShown = new();
    private readonly Action<EventManager.BaseEvent> _onToolChanged;

    public TutorialController() => _onToolChanged = e => { if (e is EventManager.IntEvent t) OnChangeTool((Tool)t.argument); };

    protected override void Start() => EventManager.Instance?.RegisterForEvent(EventManager.Events.OnToolChanged, _onToolChanged);

    protected override void OnDestroy() => EventManager.UnRegisterForEvent(EventManager.Events.OnToolChanged, _onToolChanged);

    /// <summary>A tool was chosen.</summary>
    public void OnChangeTool(Tool tool)
    {
        if (tool == Tool.None) return; // putting the tools away is no choice
        TutorialData? entry = null;
        foreach (TutorialData d in tutorialData)
        {
            if (d.tool != tool) continue;
            entry = d;
            break;
        }
        if (entry != null)
        {
            if (!_tutorialShown.Add(tool)) return;
            defaultTutorial?.SetActive(false);
            entry.tutorial?.SetActive(true);
            return;
        }
        if (_defaultTutorialShown) return;
        _defaultTutorialShown = true;
        defaultTutorial?.SetActive(true);
    }
}
