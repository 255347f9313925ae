using System.Collections;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Input;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Events;
using Fringe.Game.Level;

namespace Fringe.Game.Screens;

/// <summary>
/// The screens after a finished level on one canvas, and the action list that runs them: the
/// level-complete panel until a reward is taken, the social poll until the player goes on, the
/// roulette until a design is taken or skipped (straight past it when everything is owned).
/// The list's completion listeners go on to what follows (the next level). With
/// <see cref="autoplay"/> the screens tap their own buttons as a player would: the doubled reward
/// on every second level, continue on the poll, the first reel's design.
/// </summary>
public sealed class LevelEndScreens : Behaviour
{
    public const string CanvasName = "Level End";

    public GameWonPanel? panel;
    public SocialPoll? poll;
    public PanelScrollImageCasino? roulette;
    public ActionList? steps;
    /// <summary>Stills the level behind the screens.</summary>
    public FrozenBackdrop? backdrop;
    public bool autoplay;

    private float _accuracy;

    /// <summary>The accuracy the panel handed on (what the poll shows).</summary>
    public float Accuracy => _accuracy;

    /// <summary>Builds the screens and their action list under a canvas of their own, sorted above the level's HUD;
    /// with <paramref name="sceneCamera"/> the level behind stands still while they are up.</summary>
    public static LevelEndScreens Build(FaceScreenshotTaker? snapshots = null, int sortOrder = 10, Camera? sceneCamera = null)
    {
        Canvas canvas = UIFactory.CreateCanvas(CanvasName, sortOrder);
        Image still = UIFactory.CreateImage("Frozen Level", canvas.Transform, Vector2.Zero, Color.White);
        still.RectTransform.Stretch();
        still.raycastTarget = false;
        still.GameObject.SetActive(false);
        FrozenBackdrop backdrop = canvas.GameObject.AddComponent<FrozenBackdrop>(b =>
        {
            b.sceneCamera = sceneCamera;
            b.picture = still;
        });
        GameWonPanel panel = LevelCompleteScreen.Build(canvas.Transform, snapshots);
        SocialPoll poll = SocialPollScreen.Build(canvas.Transform, out CallbackList pollDone);
        PanelScrollImageCasino roulette = RouletteScreen.Build(canvas.Transform, out CallbackList skipped);
        LevelEndScreens flow = canvas.GameObject.AddComponent<LevelEndScreens>(f =>
        {
            f.panel = panel;
            f.poll = poll;
            f.roulette = roulette;
            f.backdrop = backdrop;
        });
        panel.onAccuracySetup.AddListener(a => flow._accuracy = a);

        var rouletteDone = new CallbackList();
        skipped.AddListener(rouletteDone.Invoke);
        roulette.onItemTaken.AddListener(_ => rouletteDone.Invoke());
        var paid = new CallbackList();
        panel.onMoneyAdded.AddListener(paid.Invoke);

        GameObject host = canvas.GameObject;
        ActionList steps = host.AddComponent<ActionList>();
        steps.Add(host.AddComponent<ScreenStepAction>(s =>
        {
            s.screen = panel.GameObject;
            s.done = paid;
            s.begin = () =>
            {
                backdrop.Freeze();
                flow.Auto(flow.TakeReward());
            };
        }));
        steps.Add(host.AddComponent<ScreenStepAction>(s =>
        {
            s.screen = poll.GameObject;
            s.done = pollDone;
            s.begin = () =>
            {
                // The poll is about the look just made: it shows the panel's after-picture.
                if (panel.afterCard?.image?.sprite is { } look && poll.Transform.Find(SocialPollScreen.LookPath)?.GameObject.GetComponent<Image>() is { } shown)
                    shown.sprite = look;
                poll.SetupPolls(flow._accuracy);
                flow.Auto(flow.ContinuePoll());
            };
        }));
        steps.Add(host.AddComponent<ScreenStepAction>(s =>
        {
            s.screen = roulette.GameObject;
            s.done = rouletteDone;
            s.holdAfter = 1.2f;
            s.begin = () =>
            {
                roulette.ExecuteScrollerPopulation();
                if (roulette.FilledReels == 0) return;
                Tween.DelayedCall(0.4f, roulette.StartScrollElementAnimations, realTime: true).SetTarget(roulette);
                flow.Auto(flow.TakeFirstDesign());
            };
            s.skipWhen = () => roulette.FilledReels == 0;
        }));
        flow.steps = steps;
        return flow;
    }

    /// <summary>Runs the screens; <paramref name="onComplete"/> follows the last one.</summary>
    public void Run(Action? onComplete = null) => steps?.Execute(GameObject, onComplete);

    private void Auto(IEnumerator routine)
    {
        if (autoplay) StartCoroutine(routine);
    }

    private IEnumerator TakeReward()
    {
        GameWonPanel p = panel!;
        string path = LevelsData.CurrentLevel % 2 == 0 ? LevelCompleteScreen.DoublePath : LevelCompleteScreen.NoThanksPath;
        yield return TapWhenReady(path, p.GameObject, 30f);
    }

    private IEnumerator ContinuePoll()
    {
        // As a player would: read the votes first (the share switch answers once they are in).
        GameObject root = poll!.GameObject;
        float waited = 0f;
        while (waited < 15f && root.Transform.Find(SocialPollScreen.SharePath)?.GameObject.GetComponent<Toggle>() is { interactable: false })
        {
            waited += GameObject.World.Time.UnscaledDeltaTime;
            yield return null;
        }
        yield return TapWhenReady(SocialPollScreen.ContinuePath, root, 5f);
    }

    private IEnumerator TakeFirstDesign()
    {
        PanelScrollImageCasino r = roulette!;
        for (int i = 0; i < r.scrollerUIElements.Length; i++)
        {
            ImageScrollerElement reel = r.scrollerUIElements[i];
            if (reel == null || !reel.GameObject.ActiveSelf || reel.Button == null) continue;
            float waited = 0f;
            while (!reel.Button.interactable && waited < 30f)
            {
                waited += GameObject.World.Time.UnscaledDeltaTime;
                yield return null;
            }
            yield return Tap(reel.Button.RectTransform);
            yield break;
        }
    }

    /// <summary>Waits until the control at <paramref name="path"/> under <paramref name="root"/> is shown and answers, then taps it.</summary>
    private IEnumerator TapWhenReady(string path, GameObject root, float timeout)
    {
        float waited = 0f;
        while (waited < timeout)
        {
            Transform? t = root.Transform.Find(path);
            if (t != null && t.GameObject.ActiveInHierarchy && t.GameObject.GetComponent<Selectable>() is { IsInteractable: true } s
                && !Tween.IsTweening(s.Transform))
            {
                yield return new WaitForSecondsRealtime(0.3f);
                yield return Tap(s.RectTransform);
                yield break;
            }
            waited += GameObject.World.Time.UnscaledDeltaTime;
            yield return null;
        }
        Log.Warning($"screens: autoplay found nothing to tap at '{path}' under '{root.Name}'");
    }

    /// <summary>A tap at the control's centre through the same pointer input a player uses.</summary>
    private IEnumerator Tap(RectTransform target)
    {
        Vector2 at = target.ScreenRect.Center;
        InputState input = GameObject.World.Input;
        input.MovePointer(at);
        yield return null;
        input.SetPointer(at, true);
        yield return null;
        input.SetPointer(at, false);
        yield return null;
    }
}
