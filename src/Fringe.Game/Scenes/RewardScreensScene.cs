using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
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
    public const float SampleLookMatch = 0.78f;

    [GameScene(LevelComplete)]
    private static void BuildLevelComplete()
    {
        FaceScreenshotTaker face = Backdrop();
        LevelsData.Accuracy = SampleAccuracy;
        LevelsData.LookMatch = SampleLookMatch;
        LevelEndScreens screens = LevelEndScreens.Build(face);
        // One face on both cards: the look-at scene has no haircut in between.
        face.maxScreenshotCount = 2;
        face.TryTakeScreenshot();
        face.TryTakeScreenshot();
        // The snapshot is taken at the end of the first frame; the panel opens after it.
        Tween.DelayedCall(0.05f, () => screens.Run(() => Log.Info("screens: the level's screens are done")), realTime: true).SetTarget(screens);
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

    /// <summary>The salon with the client and a face camera, analytics set up as the game does.</summary>
    private static FaceScreenshotTaker Backdrop()
    {
        AnalyticsServices.Ensure();
        ClientModel model = ClientModelFactory.Build(ClientPresets.All[0]);
        GameObject client = ClientPreviewScene.Build(model);
        Vector3 head = client.Transform.TransformPoint(model.HeadCenter);
        var camGo = new GameObject("Face Camera");
        camGo.Transform.Position = head + client.Transform.Forward * Layout.FaceDistance + new Vector3(0f, 0.03f, 0f);
        camGo.Transform.LookAt(head);
        var target = SceneManager.Own(new RenderTexture(Layout.FacePixels, Layout.FacePixels));
        Camera cam = camGo.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 30f;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 10f;
            c.ClearColor = new Color(0.96f, 0.86f, 0.78f);
            c.TargetTexture = target;
            c.RenderEveryFrame = false;
        });
        return camGo.AddComponent<FaceScreenshotTaker>(f => f.cam = cam);
    }

    private static class Layout
    {
        public const float FaceDistance = 0.75f;
        public const int FacePixels = 256;
    }
}
