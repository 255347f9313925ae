using Fringe.Engine.Core;
using Fringe.Framework.Actions;
using Fringe.Framework.Events;
using Fringe.Framework.Saving;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// The haircut scene's script: runs the intro list when the level starts, starts each step the
/// finish button moves on to, runs the finishing list once at the end, and afterwards advances the
/// player's progress and loads the next level.
/// </summary>
public sealed class LevelFlow : Behaviour
{
    /// <summary>"start", the camera settling, "ready-to-cut".</summary>
    public ActionList? intro;
    /// <summary>Stops the tools, raises "game-complete", shows the result and moves on.</summary>
    public ActionList? finish;
    /// <summary>Raised when a new step begins (after "ready-to-cut" applied it), with its index.</summary>
    public readonly CallbackList<int> onStepStarted = new();

    /// <summary>Bursts when a step completes.</summary>
    public Fringe.Engine.Effects.ParticleSystem? sparkles;
    public ClientCharacter? client;
    /// <summary>Takes the client's face before the first cut, for the level-complete card.</summary>
    public FaceScreenshotTaker? faceShots;

    private bool _finishing;
    // A finished braid is cheered like a finished step.
    private readonly Action<GameObject?> _onBraidComplete;

    public LevelFlow() => _onBraidComplete = _ => Celebrate(40);

    private LevelsData.Step[] _listened = [];

    public bool IsFinishing => _finishing;

    protected override void Start()
    {
        _listened = LevelsData.CurrentLevelVariant.steps;
        foreach (LevelsData.Step s in _listened) s.onStepComplete.AddListener(OnStepComplete);
        EventDispatcher.Instance.Subscribe(BraidTool.CompleteEvent, _onBraidComplete);
        if (intro != null) intro.Execute();
    }

    protected override void OnDestroy()
    {
        foreach (LevelsData.Step s in _listened) s.onStepComplete.RemoveListener(OnStepComplete);
        if (!EventDispatcher.IsShuttingDown) EventDispatcher.Instance.Unsubscribe(BraidTool.CompleteEvent, _onBraidComplete);
    }

    /// <summary>A burst of sparkles over the head.</summary>
    public void Celebrate(int count)
    {
        if (sparkles != null && client != null) sparkles.Emit(client.Head.Position + new System.Numerics.Vector3(0f, 0.12f, 0.05f), System.Numerics.Vector3.UnitY, count);
    }

    private void OnStepComplete(int index) => Celebrate(24);

    /// <summary>The client takes their cap off, with a puff of sparkles, so the whole head of hair can be worked.</summary>
    public void TakeOffCap()
    {
        if (client?.model is not { IsDestroyed: false } model) return;
        if (model.Transform.Find(Fringe.Game.Content.ClientModel.CapChild)?.GameObject is not { ActiveSelf: true } cap) return;
        cap.SetActive(false);
        Celebrate(16);
    }

    /// <summary>Runs the finishing list, once (the finish button after the last step, or in auto-complete mode).</summary>
    public void End()
    {
        if (_finishing) return;
        _finishing = true;
        if (finish != null) finish.Execute();
    }

    /// <summary>
    /// The step at "step" begins (the finish button moved on in step mode): its layer and tool are
    /// applied (a step with a tool that does not exist is passed over), and listeners hear of it.
    /// </summary>
    public void StepStarted()
    {
        if (_finishing) return;
        LevelManager.Instance?.ApplyCurrentStep();
        onStepStarted.Invoke(LevelsData.CurrentStep);
    }

    /// <summary>The finished level's result, as the run reports it.</summary>
    public static GameSession.LevelResult Result()
    {
        LevelsData.Step[] steps = LevelsData.CurrentLevelVariant.steps;
        int done = 0;
        if (HairToolManager.Instance is { } tools)
            foreach (bool b in tools.StepsComplete)
                if (b) done++;
        return new GameSession.LevelResult(LevelsData.CurrentLevel, LevelsData.Accuracy, done, steps.Length, LevelsData.InputTime,
            LevelsData.LookMatch);
    }

    /// <summary>Moves the profile on to the next level (its variant first, so a replay gets the next one) and saves it.</summary>
    public static void AdvanceLevel()
    {
        LevelsData.Catalogue.IncreaseVariantIndex();
        LevelsData.CurrentLevel += 1;
        LevelsData.CurrentVisualLevel += 1;
        LevelsData.CurrentAnalyticsLevel += 1;
        if (LevelsData.CurrentLevel > LevelsData.TotalLevels) LevelsData.CurrentLevel = 1;
        SaveLoadManager.Instance.SaveCurrentProfile();
    }

    /// <summary>Starts the level in play over from its start: the same variant, nothing paid, nothing advanced.</summary>
    public static void Retry() => SceneFade.Go(GameFlow.Game);

    /// <summary>Goes back to the shop, or ends the run once it has finished the levels it wanted.</summary>
    public static void LoadNext()
    {
        if (GameSession.Current.EndRunIfDone()) return;
        SceneFade.Go(GameFlow.AfterLevel);
    }
}
