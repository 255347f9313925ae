using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Game.Core;

namespace Fringe.Game.Tools;

/// <summary>
/// The tool in hand: while the finger is down it moves onto the point of the head under the tool
/// ray, leans along the surface there and the camera zooms in a little; off the head it floats by
/// the follow target; released, it glides back to its rest pose. Nothing moves before cutting
/// starts, and the shape-change tool has its own body.
/// </summary>
public sealed class HairTool : Behaviour
{
    public bool canCut;
    public HairToolManager? hairToolManager;
    /// <summary>Camera whose field of view zooms; the main camera when unset.</summary>
    public Camera? targetCamera;
    /// <summary>Follow rate while the finger is down, per second of real time.</summary>
    public float holdDampening = 50f;
    /// <summary>Return rate after release, and the zoom rate.</summary>
    public float releaseDampening = 10f;
    /// <summary>Rest orientation, Euler angles in radians.</summary>
    public Vector3 originRotation;
    /// <summary>Rest position, local to the parent.</summary>
    public Vector3 originPosition;
    public Transform? followTarget;
    public Vector3 followTargetOffset;
    /// <summary>The visible model, a child that slides along its local z.</summary>
    public Transform? model;
    public float modelHoldDistance = -0.3f;
    public float modelReleaseDistance = -0.67f;
    /// <summary>Field of view while the finger is down / up, degrees.</summary>
    public float activeFOV = 40f;
    public float inactiveFOV = 35f;
    public readonly CallbackList onActive = new();
    public readonly CallbackList onInactive = new();
    public readonly CallbackList onOverHair = new();
    public readonly CallbackList onOutHair = new();

    private bool _isOn;
    private bool _outHair;
    private bool _overHair;
    private bool _skipFirstFrame = true;
    private Collider? _lastHairHit;
    private readonly Action<GameObject?> _onReadyToCut;

    public HairTool() => _onReadyToCut = _ => canCut = true;

    public Vector3 OriginPosition => originPosition;
    public Vector3 OriginRotation => originRotation;
    public float ActiveFOV => activeFOV;
    public float InactiveFOV => inactiveFOV;
    public bool IsOn => _isOn;
    public bool IsOverHair => _overHair;

    protected override void OnEnable() => EventDispatcher.Instance.Subscribe("ready-to-cut", _onReadyToCut);

    protected override void OnDisable()
    {
        if (!EventDispatcher.IsShuttingDown) EventDispatcher.Instance.Unsubscribe("ready-to-cut", _onReadyToCut);
    }

    protected override void Update()
    {
        HairToolManager? m = hairToolManager ??= HairToolManager.Instance;
        Camera? cam = targetCamera ?? Camera.Main;
        if (m == null || m.CurrentTool == Tool.BlendShape || !canCut || cam == null) return;
        if (_skipFirstFrame)
        {
            _skipFirstFrame = false;
            return;
        }
        if (GameObject.World.GetService<EventSystem>().HasSelection) return;
        float dt = Time.UnscaledDeltaTime;
        float hold = MathX.Clamp01(dt * holdDampening), release = MathX.Clamp01(dt * releaseDampening);

        if (GameInput.PointerReleased)
        {
            _isOn = _outHair = _overHair = false;
            onInactive.Invoke();
        }
        if (GameInput.PointerHeld)
        {
            cam.FieldOfView = MathX.Lerp(cam.FieldOfView, activeFOV, dt * releaseDampening);
            if (!_isOn)
            {
                _isOn = true;
                onActive.Invoke();
            }
            if (m.HitHair || m.EditedThisFrame)
            {
                ref RaycastHit hit = ref m.HairRayResult[0];
                // Where the tool works: the hair it edits (also hanging lengths past the head), else the head.
                Transform.Position = Vector3.Lerp(Transform.Position, m.EditedThisFrame ? m.ToolPosition : hit.Point, hold);
                if (m.HitHair && hit.Collider != null && hit.Collider.GameObject.Layer == GameLayers.Hair)
                {
                    m.DrawBrush(hit.Point);
                    TurnToward(-hit.Normal, dt * holdDampening);
                    _lastHairHit = hit.Collider;
                }
                else if (_lastHairHit is { IsDestroyed: false })
                {
                    TurnToward(_lastHairHit.Transform.Position - Transform.Position, dt * holdDampening);
                }
                SlideModel(modelHoldDistance, hold);
                if (!_overHair)
                {
                    _overHair = true;
                    _outHair = false;
                    onOverHair.Invoke();
                }
            }
            else
            {
                if (!_outHair)
                {
                    _outHair = true;
                    _overHair = false;
                    onOutHair.Invoke();
                }
                if (followTarget != null) Transform.Position = Vector3.Lerp(Transform.Position, followTarget.Position + followTargetOffset, hold);
            }
            return;
        }
        cam.FieldOfView = MathX.Lerp(cam.FieldOfView, inactiveFOV, dt * releaseDampening);
        SlideModel(modelReleaseDistance, release);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, originPosition, release);
        Transform.LocalRotation = Rotations.Slerp(Transform.LocalRotation, Rotations.EulerRadians(originRotation), dt * releaseDampening);
    }

    private void TurnToward(Vector3 forward, float t)
    {
        if (forward.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.LookRotation(forward), t);
    }

    private void SlideModel(float z, float f)
    {
        if (model == null) return;
        Vector3 p = model.LocalPosition;
        model.LocalPosition = new Vector3(p.X, p.Y, MathX.Lerp(p.Z, z, f));
    }
}
