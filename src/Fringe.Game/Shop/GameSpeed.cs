using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Graphics;
using Fringe.Engine.Haptics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Framework.Pooling;
using Fringe.Game.UI;

namespace Fringe.Game.Shop;

/// <summary>
/// Tap to speed the shop up: each new touch adds to the time scale, up to <see cref="maxTimeScale"/>.
/// The speed holds while the taps keep coming (one at least every <see cref="holdSeconds"/>), so a
/// player tapping along feels it build (40 taps: x3), then eases back to 1 in real time where it
/// can be seen. Leaving the shop puts the time scale back to 1.
/// </summary>
public sealed class GameSpeed : Behaviour
{
    /// <summary>Speed of the return to normal time, per second of real time (x3 is back to about x1.05 in 2.5 s).</summary>
    public float normalizationRate = 1.5f;

    /// <summary>Seconds of real time after a tap before the speed starts easing back.</summary>
    public float holdSeconds = 0.6f;

    public float maxTimeScale = 3f;
    public float tapTimeScaleIncrement = 0.05f;

    /// <summary>Pooled effect shown at each touch.</summary>
    public ObjectTemplate? tapEffect;

    /// <summary>The ring and the new speed shown where the finger touched.</summary>
    public TapPulse? pulse;

    /// <summary>The current touch has been counted.</summary>
    public bool alreadyPressed;

    private float _sinceTap = float.PositiveInfinity;

    /// <summary>Taps counted since the shop opened.</summary>
    public int Taps { get; private set; }

    protected override void Update()
    {
        InputState input = GameObject.World.Input;
        // A mouse press counts as a touch beginning: the pointer is the first finger on a desktop.
        bool anyTouch = input.TouchCount > 0 || input.PointerHeld;
        bool began = input.TouchCount > 0 ? input.GetTouch(0).Phase == TouchPhase.Began : input.PointerPressed;
        WorldTime time = GameObject.World.Time;
        if (anyTouch && began && !alreadyPressed)
        {
            alreadyPressed = true;
            _sinceTap = 0f;
            Taps++;
            time.TimeScale = Math.Clamp(time.TimeScale + tapTimeScaleIncrement, 0f, MathF.Max(0f, maxTimeScale));
            HapticsService.Instance.LightTap();
            ShowTapEffects(input);
            return;
        }
        if (!anyTouch || !began) alreadyPressed = false;
        _sinceTap += time.UnscaledDeltaTime;
        if (_sinceTap >= holdSeconds) time.TimeScale = MathX.Lerp(time.TimeScale, 1f, normalizationRate * time.UnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        if (World.Current is { } w) w.Time.TimeScale = 1f;
    }

    protected override void OnDisable()
    {
        if (World.Current is { } w) w.Time.TimeScale = 1f;
    }

    private void ShowTapEffects(InputState input)
    {
        if (input.TouchCount == 0) ShowTapEffect(input.PointerPosition);
        else
            for (int i = 0; i < input.TouchCount; i++) ShowTapEffect(input.GetTouch(i).Position);
    }

    private void ShowTapEffect(Vector2 screen)
    {
        pulse?.Play(screen, GameObject.World.Time.TimeScale);
        if (tapEffect == null || Camera.Main is not { } cam) return;
        GameObject go = ObjectPool.Instance.Pick(tapEffect);
        ParticleBurst? burst = go.GetComponent<ParticleBurst>();
        if (burst == null)
        {
            go.SetActive(false);
            return;
        }
        go.Transform.Position = cam.ScreenToWorldPoint(new Vector3(screen, cam.NearClipPlane + 1f));
        burst.Play();
    }
}
