using Fringe.Engine.Core;

namespace Fringe.Game.Core;

/// <summary>
/// How this run plays (chosen on the command line) and what it has finished: whether levels play
/// themselves, how many to finish before the run ends, and the result of each finished level.
/// </summary>
public sealed class GameSession : IWorldService
{
    private World? _world;

    public static GameSession Current => World.Require().GetService<GameSession>();

    /// <summary>Levels play themselves through the same input path as a player.</summary>
    public bool Autoplay { get; set; }

    /// <summary>The run ends after this many finished levels (0: never).</summary>
    public int LevelsToFinish { get; set; }

    public int FinishedLevels { get; private set; }

    /// <summary>Levels grow their strand hair (off: the same levels without it, for measuring).</summary>
    public bool StrandHair { get; set; } = true;

    /// <summary>Raised when a level is finished, before the next one loads.</summary>
    public event Action<LevelResult>? LevelFinished;

    /// <summary>Raised when a level's reward is paid: the amount and the cash balance after it.</summary>
    public event Action<RewardPaid>? RewardWasPaid;

    public void Attach(World world) => _world = world;

    /// <summary>Records a finished level. The run ends once the level has been left (<see cref="EndRunIfDone"/>).</summary>
    public void ReportFinished(LevelResult result)
    {
        FinishedLevels++;
        LevelFinished?.Invoke(result);
    }

    public void ReportReward(int paid, int cash) => RewardWasPaid?.Invoke(new RewardPaid(paid, cash));

    /// <summary>After a level's screens: ends the run once it has finished the levels it wanted; true when it ends (or already has).</summary>
    public bool EndRunIfDone()
    {
        if (_world == null || _world.QuitRequested) return true;
        if (WantsMoreLevels) return false;
        _world.RequestQuit();
        return true;
    }

    /// <summary>Raised with the shop's result line when an autoplayed shop is left or the game quits in it.</summary>
    public event Action<string>? ShopReported;

    /// <summary>Hands the shop's result line to whoever prints results (the log, when nobody does).</summary>
    public void ReportShop(string line)
    {
        if (ShopReported != null) ShopReported(line);
        else Log.Info(line);
    }

    /// <summary>Whether the run still wants another level after the ones finished.</summary>
    public bool WantsMoreLevels => LevelsToFinish <= 0 || FinishedLevels < LevelsToFinish;

    /// <summary>A reward paid after a level.</summary>
    public readonly record struct RewardPaid(int Paid, int Cash)
    {
        /// <summary>"reward R paid, cash now C".</summary>
        public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "reward {0} paid, cash now {1}", Paid, Cash);
    }

    /// <summary>One finished level.</summary>
    public readonly record struct LevelResult(int Level, float Accuracy, int StepsCompleted, int Steps, float InputTime, float Match = 1f)
    {
        /// <summary>"level N complete: accuracy A, match M, steps S/T, input-time I s".</summary>
        public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "level {0} complete: accuracy {1:0.00}, match {5:0.00}, steps {2}/{3}, input-time {4:0.0} s", Level, Accuracy, StepsCompleted, Steps, InputTime, Match);
    }
}
