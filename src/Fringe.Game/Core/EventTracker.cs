using Fringe.Engine.Analytics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Framework.Events;
using Fringe.Game.Level;

namespace Fringe.Game.Core;

/// <summary>
/// Reports level starts ("start"), level completions ("game-complete") and idle upgrades to the
/// analytics kit while enabled, and offers the score report of the level-complete panel.
/// </summary>
public sealed class EventTracker : Behaviour
{
    public const string StartEvent = "start";
    public const string CompleteEvent = "game-complete";
    public const string ScoreEvent = "highScore";
    public const string IdleUpgradeKind = "idle-upgrade";

    private static readonly IReadOnlyDictionary<string, object?> NoParameters = new Dictionary<string, object?>();

    protected override void OnEnable()
    {
        EventDispatcher.Instance.Subscribe(StartEvent, OnGameStart);
        EventDispatcher.Instance.Subscribe(CompleteEvent, OnGameComplete);
        EventManager.Instance?.RegisterForEvent(EventManager.Events.OnIdleUpgrade, OnIdleUpgraded);
    }

    protected override void OnDisable()
    {
        if (!EventDispatcher.IsShuttingDown)
        {
            EventDispatcher.Instance.Unsubscribe(StartEvent, OnGameStart);
            EventDispatcher.Instance.Unsubscribe(CompleteEvent, OnGameComplete);
        }
        EventManager.UnRegisterForEvent(EventManager.Events.OnIdleUpgrade, OnIdleUpgraded);
    }

    public void OnGameStart(GameObject? invoker) => Kit.MissionStarted(LevelsData.CurrentAnalyticsLevel, NoParameters);

    public void OnGameComplete(GameObject? invoker)
        => Kit.MissionComplete(new Dictionary<string, object?> { ["level-id"] = LevelsData.CurrentAnalyticsLevel });

    public void OnIdleUpgraded(EventManager.BaseEvent? e)
    {
        if (e is not EventManager.IdleUpgradeEvent upgrade) return;
        Kit.LevelUp(upgrade.UpgradeType.ToString().ToLowerInvariant(), IdleUpgradeKind, upgrade.Level, NoParameters);
    }

    /// <summary>Reports the level's accuracy as the "highScore" custom event.</summary>
    public static void PostScore()
        => Kit.CustomEvent(ScoreEvent, new Dictionary<string, object?> { ["score"] = Score(LevelsData.Accuracy) }, 0, false, false);

    /// <summary>Accuracy × 100 rounded with halves to even; NaN or an accuracy outside 0..1 scores 0, as the panel rates it.</summary>
    public static int Score(float accuracy)
    {
        if (float.IsNaN(accuracy) || accuracy < 0f || accuracy > 1f + 1e-4f) return 0;
        return MathX.RoundToInt(MathX.Clamp01(accuracy) * 100f);
    }

    private static AnalyticsKit Kit => World.Require().GetService<AnalyticsKit>();
}
