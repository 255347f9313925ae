using System.Collections;
using System.Numerics;
using Fringe.Engine.Cameras;
using Fringe.Engine.Core;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Cameras;

/// <summary>
/// Turns the view around the head with a dragged finger: where the finger is on the screen picks
/// the angle (left edge: most yaw, bottom edge: least pitch). When the finger lifts, the view
/// springs back to the rotator's default in real time. The shape-change and braid tools keep the
/// finger for themselves, so the view holds still while they are in hand.
/// </summary>
public sealed class TouchCameraController : Behaviour
{
    /// <summary>Speed of the return to the default view, per second of real time.</summary>
    public float restoreSpeed = 5f;
    public PitchYawRotator? pitchYaw;
    /// <summary>Returns to its starting local position while no finger drags.</summary>
    public Transform? followTarget;
    /// <summary>Only y is used: added to the finger's y before it is mapped to pitch.</summary>
    public Vector2 screenPositionOffset;
    /// <summary>The point the camera looks at; shifted by the level's camera offset when cutting starts.</summary>
    public Transform? cameraLookPoint;
    /// <summary>Seconds (real time) after "ready-to-cut" before the look point shifts.</summary>
    public float cameraLookOffsetDelay = 0.5f;

    private Vector3 _startPos;
    private bool _draggingCamera;
    private Tool _currentTool;
    private bool _subscribed;
    private readonly Action<Finger> _onDown, _onUp, _onUpdate;
    private readonly Action<GameObject?> _onReadyToCut;
    private readonly Action<EventManager.BaseEvent> _onToolChanged;

    public TouchCameraController()
    {
        _onDown = _ => _draggingCamera = true;
        _onUp = _ => _draggingCamera = false;
        _onUpdate = OnFingerUpdate;
        _onReadyToCut = _ => StartCoroutine(ShiftLookPoint());
        _onToolChanged = e => { if (e is EventManager.IntEvent t) _currentTool = (Tool)t.argument; };
    }

    public bool IsDragging => _draggingCamera;

    protected override void Awake()
    {
        if (followTarget != null) _startPos = followTarget.LocalPosition;
        GameInput.OnFingerDown += _onDown;
        GameInput.OnFingerUp += _onUp;
        GameInput.OnFingerUpdate += _onUpdate;
        EventDispatcher.Instance.Subscribe("ready-to-cut", _onReadyToCut);
        _subscribed = true;
        EventManager.Instance?.RegisterForEvent(EventManager.Events.OnToolChanged, _onToolChanged);
    }

    protected override void Update()
    {
        if (_draggingCamera) return;
        float f = restoreSpeed * Time.UnscaledDeltaTime;
        if (followTarget != null) followTarget.LocalPosition = VectorX.Lerp(followTarget.LocalPosition, _startPos, f);
        if (pitchYaw == null) return;
        pitchYaw.Pitch = MathX.Lerp(pitchYaw.Pitch, pitchYaw.DefaultRotation.X, f);
        pitchYaw.Yaw = MathX.Lerp(pitchYaw.Yaw, pitchYaw.DefaultRotation.Y, f);
    }

    // Subscribed once at creation; a disabled controller no longer shifts the look point, and
    // enabling it again does not bring the subscription back.
    protected override void OnDisable()
    {
        if (!_subscribed || EventDispatcher.IsShuttingDown) return;
        EventDispatcher.Instance.Unsubscribe("ready-to-cut", _onReadyToCut);
        _subscribed = false;
    }

    protected override void OnDestroy()
    {
        GameInput.OnFingerDown -= _onDown;
        GameInput.OnFingerUp -= _onUp;
        GameInput.OnFingerUpdate -= _onUpdate;
        if (!EventDispatcher.IsShuttingDown) EventManager.UnRegisterForEvent(EventManager.Events.OnToolChanged, _onToolChanged);
    }

    /// <summary>Yaw from 0 (yaw maximum) to 1 (yaw minimum).</summary>
    public void SetCameraYaw(float t)
    {
        if (pitchYaw != null) pitchYaw.Yaw = MathX.Lerp(pitchYaw.YawMax, pitchYaw.YawMin, t);
    }

    /// <summary>Pitch from 0 (pitch minimum) to 1 (pitch maximum).</summary>
    public void SetCameraPitch(float t)
    {
        if (pitchYaw != null) pitchYaw.Pitch = MathX.Lerp(pitchYaw.PitchMin, pitchYaw.PitchMax, t);
    }

    public void SetCameraRotation(float tx, float ty)
    {
        SetCameraYaw(tx);
        SetCameraPitch(ty);
    }

    private void OnFingerUpdate(Finger finger)
    {
        if (!IsActiveAndEnabled || !_draggingCamera) return;
        if (_currentTool is Tool.BlendShape or Tool.Braid) return;
        if (GameObject.World.GetService<EventSystem>().HasSelection) return;
        if (finger.StartedOverGui || finger.IsOverGui) return;
        SetCameraYaw(finger.ScreenPosition.X / Math.Max(1, Screen.Width));
        // The pitch follows where the tool works: a finger works below it, the mouse at it, so the
        // mouse is taken as the finger would be for the same place on the head.
        float toFinger = HairToolManager.Instance is { } m ? m.PointerOffset.Y - m.EffectivePointerOffset.Y : 0f;
        SetCameraPitch((finger.ScreenPosition.Y - toFinger + screenPositionOffset.Y) / Math.Max(1, Screen.Height));
    }

    private IEnumerator ShiftLookPoint()
    {
        yield return new WaitForSecondsRealtime(cameraLookOffsetDelay);
        if (cameraLookPoint != null) cameraLookPoint.LocalPosition += LevelsData.CurrentLevelVariant.cameraOffset;
    }
}
