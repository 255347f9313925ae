using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Game.Content;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Screens;

namespace Fringe.Game.Scenes;

/// <summary>
/// Look-at scenes for the screens after a level, over the salon with the client in the chair:
/// "level-complete" runs the whole sequence (panel, poll, roulette) for a made-up accuracy;
/// "social-poll" and "reward-roulette" show one screen each.
/// </summary>
public static class RewardScreensScene
{
    public const string LevelComplete = "level-complete";
    public const string SocialPoll = "social-poll";
    public const string RewardRoulette = "reward-roulette";

    /// <summary>The made-up result of the level the look-at scenes pretend was played.</summary>
    public const float SampleAccuracy = 0.82f;

    [GameScene(LevelComplete)]
    private static void BuildLevelComplete()
    {
        Backdrop();
        LevelsData.Accuracy = SampleAccuracy;
        LevelEndScreens screens = LevelEndScreens.Build();
        screens.Run(() => Log.Info("screens: the level's screens are done"));
    }

    [GameScene(SocialPoll)]
    private static void BuildSocialPoll()
    {
        Backdrop();
        LevelEndScreens screens = LevelEndScreens.Build();
        screens.poll!.GameObject.SetActive(true);
        screens.poll.SetupPolls(SampleAccuracy);
    }

    [GameScene(RewardRoulette)]
    private static void BuildRoulette()
    {
        Backdrop();
        LevelEndScreens screens = LevelEndScreens.Build();
        PanelScrollImageCasino roulette = screens.roulette!;
        roulette.ExecuteScrollerPopulation();
        Tween.DelayedCall(0.4f, roulette.StartScrollElementAnimations, realTime: true).SetTarget(roulette);
        roulette.onItemTaken.AddListener(_ => roulette.EvaluateVideoAvailableConditions());
    }

    /// <summary>The salon with the client, analytics set up as the game does.</summary>
    private static void Backdrop()
    {
        var services = new GameObject("Services");
        services.AddComponent<PublisherKitInitialize>();
        services.AddComponent<EventTracker>();
        ClientPreviewScene.Build(ClientPresets.All[0]);
    }
}
