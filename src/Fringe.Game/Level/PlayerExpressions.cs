using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Framework.Events;
using Fringe.Game.Tools;

namespace Fringe.Game.Level;

/// <summary>
/// The client's mood: pleased when the player lifts the finger from a tool the level needs,
/// unhappy when the player starts with a tool no step uses, and a happy or unhappy ending by the
/// level's accuracy. Each kind is rate-limited in game time and raised after a short random delay
/// in real time; what the reactions look like is bound to the events.
/// </summary>
public sealed class PlayerExpressions : Behaviour
{
    /// <summary>Minimum seconds between two pleased reactions.</summary>
    public float correctRate = 1f;
    /// <summary>Accuracy from which the level's end is a happy one.</summary>
    public float minCorrectAccuracy = 0.3f;
    /// <summary>Random delay range of a pleased reaction, seconds of real time.</summary>
    public Vector2 correctDelay = new(0.1f, 0.5f);
    public readonly CallbackList onCorrect = new();
    public float incorrectRate = 1f;
    public Vector2 incorrectDelay = new(0.1f, 0.5f);
    public readonly CallbackList onIncorrect = new();
    public readonly CallbackList onFinishCorrect = new();
    public readonly CallbackList onFinishIncorrect = new();

    private float _lastCorrectTime;
    private float _lastIncorrectTime;
    // Real time at which a delayed reaction is due; NaN when none is waiting.
    private float _correctDue = float.NaN;
    private float _incorrectDue = float.NaN;
    private readonly Action<GameObject?> _onGameComplete;

    public PlayerExpressions()
    {
        _onGameComplete = _ => OnGameComplete();
        _onActive = OnToolActive;
        _onInactive = OnToolInactive;
    }

    private HairToolManager? _tools;
    private readonly Action<Tool> _onActive, _onInactive;

    protected override void Start()
    {
        EventDispatcher.Instance.Subscribe("game-complete", _onGameComplete);
        _tools = HairToolManager.Instance;
        _tools?.OnActive.AddListener(_onActive);
        _tools?.OnInactive.AddListener(_onInactive);
    }

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        if (now >= _correctDue)
        {
            _correctDue = float.NaN;
            onCorrect.Invoke();
        }
        if (now >= _incorrectDue)
        {
            _incorrectDue = float.NaN;
            onIncorrect.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        if (_tools is { IsDestroyed: false })
        {
            _tools.OnActive.RemoveListener(_onActive);
            _tools.OnInactive.RemoveListener(_onInactive);
        }
        if (!EventDispatcher.IsShuttingDown) EventDispatcher.Instance.Unsubscribe("game-complete", _onGameComplete);
    }

    /// <summary>Finger down with <paramref name="tool"/>.</summary>
    public void OnToolActive(Tool tool)
    {
        if (!LevelUses(tool)) Incorrect();
    }

    /// <summary>Finger up with <paramref name="tool"/>.</summary>
    public void OnToolInactive(Tool tool)
    {
        if (LevelUses(tool)) Correct();
    }

    public void Correct()
    {
        float t = Time.TimeSinceStart;
        if (t < _lastCorrectTime) return;
        _lastCorrectTime = t + correctRate;
        _correctDue = Time.UnscaledTime + Delay(correctDelay);
    }

    public void Incorrect()
    {
        float t = Time.TimeSinceStart;
        if (t < _lastIncorrectTime) return;
        _lastIncorrectTime = t + incorrectRate;
        _incorrectDue = Time.UnscaledTime + Delay(incorrectDelay);
    }

    private void OnGameComplete()
    {
        if (LevelsData.Accuracy >= minCorrectAccuracy) onFinishCorrect.Invoke();
        else onFinishIncorrect.Invoke();
    }

    private static float Delay(Vector2 range) => range.Y > range.X ? Rng.Range(range.X, range.Y) : range.X;

    private static bool LevelUses(Tool tool)
    {
        foreach (LevelsData.Step s in LevelsData.CurrentLevelVariant.steps)
            if (s.tool == tool) return true;
        return false;
    }
}
